namespace Tarnwick.Platform.Ads;

/// <summary>What a load asks for. The house ads need nothing, so a default request is all there is.</summary>
public sealed class LoadRequest
{
    public static LoadRequest Default { get; } = new();

    /// <summary>Free-form words that would steer targeting; the stand-in ignores them.</summary>
    public IReadOnlyList<string> Keywords { get; init; } = Array.Empty<string>();
}
