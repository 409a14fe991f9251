namespace Tarnwick.CommandLine;

/// <summary>The data folder cannot be created or written; the message is meant for the player (exit code 1).</summary>
public sealed class DataFolderException : Exception
{
    public DataFolderException(string message, Exception? inner = null) : base(message, inner) { }
}
