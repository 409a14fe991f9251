namespace Tarnwick.Platform.Ads;

/// <summary>How the desktop ad service answers loads (command line: --ads fill|nofill|slow).</summary>
public enum AdsMode
{
    /// <summary>Every load succeeds after a short delay.</summary>
    Fill,

    /// <summary>Every load fails with "No fill.".</summary>
    NoFill,

    /// <summary>Loads succeed, but take about six seconds.</summary>
    Slow,
}
