using System.Globalization;
using System.Text;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;

namespace Tarnwick.CommandLine;

/// <summary>
/// The "records" command: every stored record, one per line, "key TAB int|string TAB value", by key.
/// Keys and values go through <see cref="Escape"/>, so a stored value can neither break a line nor reach
/// the terminal as a control sequence.
/// </summary>
public static class RecordsCommand
{
    public static void Print(IPreferences store, TextWriter output)
    {
        foreach (var record in store.All().OrderBy(r => r.Key, StringComparer.Ordinal))
            output.WriteLine(Line(record.Key, record.Kind, record.ValueText));
    }

    static string Line(string key, PreferenceKind kind, string value) =>
        $"{Escape(key)}\t{(kind == PreferenceKind.Int ? "int" : "string")}\t{Escape(value)}";

    /// <summary>
    /// Lists the records of the folder's records file and returns the exit code: 0, or 1 with one line on
    /// <paramref name="error"/> when the file is damaged or cannot be opened. Read-only: the listing reads a
    /// private copy, so the folder gains no file (it may be read-only), and a missing folder or file lists
    /// nothing, with one line on <paramref name="error"/> naming the path. A row the game reads other than as stored, or cannot read, is named on <paramref name="error"/>.
    /// </summary>
    public static int Run(string dataDir, TextWriter output, TextWriter error, ILog log)
    {
        string path = Path.Combine(Path.GetFullPath(dataDir), DataFolder.RecordsFileName);
        if (!Path.Exists(path))
        {
            // Nothing stored is not a failure, but a mistyped folder must not pass for an empty one.
            error.WriteLine(Escape($"No records file at {path}: nothing is stored there yet."));
            return 0;
        }
        IReadOnlyList<(StoredRow Row, StoredRow.Reading Reading)> rows;
        try
        {
            rows = SqlitePreferences.ReadRows(path, log);
        }
        catch (StoreUnavailableException e)
        {
            error.WriteLine(Escape(e.Message));
            return 1;
        }
        foreach (var (row, reading) in rows.OrderBy(r => r.Row.Key, StringComparer.Ordinal))
        {
            if (reading.Record is { } record) output.WriteLine(Line(row.Key, record.Kind, row.ValueText(record)));
            if (reading.Repair is { } repair)
                error.WriteLine(Escape(reading.Record is null ? $"Could not read the record \"{row.Key}\": it {repair}." : $"The record \"{row.Key}\" {repair}."));
        }
        return 0;
    }

    /// <summary>The listing's escapes; see <see cref="TextEscape.Escape"/>.</summary>
    public static string Escape(string text) => TextEscape.Escape(text);
}
