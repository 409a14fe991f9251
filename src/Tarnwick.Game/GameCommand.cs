namespace Tarnwick.CommandLine;

/// <summary>What the process is asked to do: play, print the stored records and exit, or check replays and exit.</summary>
public enum GameCommand { Play, Records, Verify }
