namespace Tarnwick.Platform.Ads;

/// <summary>Reads an <see cref="AdsMode"/> from its command-line word.</summary>
public static class AdsModes
{
    public const string Choices = "fill, nofill or slow";

    public static bool TryParse(string? text, out AdsMode mode)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "fill": mode = AdsMode.Fill; return true;
            case "nofill": mode = AdsMode.NoFill; return true;
            case "slow": mode = AdsMode.Slow; return true;
            default: mode = AdsMode.Fill; return false;
        }
    }

    /// <summary>The message for a word that is not a mode.</summary>
    public static string Unknown(string? text) => $"Unknown ads mode '{text}': use {Choices}.";

    public static string ToWord(AdsMode mode) => mode switch
    {
        AdsMode.NoFill => "nofill",
        AdsMode.Slow => "slow",
        _ => "fill",
    };
}
