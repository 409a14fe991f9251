namespace Tarnwick.Platform.Storage;

/// <summary>A private copy of a store file, open; disposing closes it and removes the copy.</summary>
sealed class StoreSnapshot(string folder) : IDisposable
{
    public SqliteFile Connection { get; internal set; } = null!;

    public void Dispose()
    {
        Connection?.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the temp folder is swept by the system */ }
    }
}
