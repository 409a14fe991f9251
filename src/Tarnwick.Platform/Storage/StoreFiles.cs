using System.Globalization;

namespace Tarnwick.Platform.Storage;

/// <summary>The database file and its side files, and how an unreadable one is kept out of the way.</summary>
static class StoreFiles
{
    // SQLite's side files: a stale one would be replayed into the fresh database.
    static readonly string[] SideSuffixes = ["-wal", "-journal"];

    /// <summary>
    /// Renames the file to "NAME.corrupt-yyyyMMdd-HHmmss" (plus "-n" if taken), its write-ahead log and journal
    /// alongside, and drops the shared-memory index, which SQLite rebuilds. Returns the new name.
    /// </summary>
    public static string MoveAside(string path, DateTime now)
    {
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; Taken(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";

        if (File.Exists(path)) File.Move(path, aside);
        foreach (string suffix in SideSuffixes)
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        if (File.Exists(path + "-shm")) File.Delete(path + "-shm");
        return aside;
    }

    static bool Taken(string aside) =>
        File.Exists(aside) || SideSuffixes.Any(s => File.Exists(aside + s));
}
