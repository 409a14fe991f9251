namespace Tarnwick.Platform.Sharing;

/// <summary>The identifiers the desktop share sheet reports for the target the player chose.</summary>
public static class ShareTargets
{
    public const string SaveToPictures = "pictures-folder";
    public const string CopyText = "clipboard";
    public const string OpenFolder = "file-manager";

    /// <summary>Reported with <see cref="ShareResult.NotShared"/>: no target was chosen.</summary>
    public const string None = "";
}
