namespace Tarnwick.Platform.Sharing;

/// <summary>How a share sheet ended, as the sheet reports it once to the request's callback.</summary>
public enum ShareResult
{
    /// <summary>The player picked a target and it took the share.</summary>
    Shared,

    /// <summary>The player closed the sheet without sharing.</summary>
    NotShared,

    /// <summary>The sheet went away without the player's answer.</summary>
    Undetermined,
}
