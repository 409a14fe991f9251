namespace Tarnwick.CommandLine;

/// <summary>What the process is asked to do: play, or print the stored records and exit.</summary>
public enum GameCommand { Play, Records }
