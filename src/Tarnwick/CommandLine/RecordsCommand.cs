using System.Text;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;

namespace Tarnwick.CommandLine;

/// <summary>The "records" command: every stored record, one per line, "key TAB int|string TAB value", by key.</summary>
public static class RecordsCommand
{
    /// <summary>
    /// Writes the listing. Backslash, tab and line breaks in keys and values are written as \\, \t, \n and \r,
    /// so that each record stays on one line of three fields.
    /// </summary>
    public static void Print(IPreferences store, TextWriter output) => Print(store.All(), output);

    static void Print(IReadOnlyList<PreferenceRecord> records, TextWriter output)
    {
        foreach (var record in records.OrderBy(r => r.Key, StringComparer.Ordinal))
        {
            string kind = record.Kind == PreferenceKind.Int ? "int" : "string";
            output.WriteLine($"{Escape(record.Key)}\t{kind}\t{Escape(record.ValueText)}");
        }
    }

    /// <summary>
    /// Lists the records of the folder's records file and returns the exit code: 0, or 1 with one line on
    /// <paramref name="error"/> when the file is damaged or cannot be opened. Read-only: the file, damaged or
    /// not, is left as it is, and a missing folder or file lists nothing and is not created.
    /// </summary>
    public static int Run(string dataDir, TextWriter output, TextWriter error, ILog log)
    {
        string path = Path.Combine(Path.GetFullPath(dataDir), DataFolder.RecordsFileName);
        if (!Path.Exists(path)) return 0;
        IReadOnlyList<PreferenceRecord> records;
        try
        {
            records = SqlitePreferences.ReadAll(path, log);
        }
        catch (StoreUnavailableException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
        Print(records, output);
        return 0;
    }

    static string Escape(string text)
    {
        if (text.AsSpan().IndexOfAny("\\\t\n\r") < 0) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            sb.Append(c switch
            {
                '\\' => @"\\",
                '\t' => @"\t",
                '\n' => @"\n",
                '\r' => @"\r",
                _ => c.ToString(),
            });
        }
        return sb.ToString();
    }
}
