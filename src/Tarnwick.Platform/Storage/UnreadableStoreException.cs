namespace Tarnwick.Platform.Storage;

/// <summary>The file is there but is not a records database we can read: it is to be moved aside.</summary>
sealed class UnreadableStoreException : Exception
{
    public UnreadableStoreException(string reason, Exception? inner = null) : base(reason, inner) { }
}
