namespace Tarnwick.Platform.Storage;

/// <summary>The records file cannot be opened or written at all; the message is meant for the player.</summary>
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException(string message, Exception? inner = null) : base(message, inner) { }
}
