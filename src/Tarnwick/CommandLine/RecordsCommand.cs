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
    public static void Print(IPreferences store, TextWriter output)
    {
        foreach (var record in store.All().OrderBy(r => r.Key, StringComparer.Ordinal))
        {
            string kind = record.Kind == PreferenceKind.Int ? "int" : "string";
            output.WriteLine($"{Escape(record.Key)}\t{kind}\t{Escape(record.ValueText)}");
        }
    }

    /// <summary>
    /// Lists the records of the folder's records file and returns the exit code: 0, or 1 with a message on
    /// <paramref name="error"/> when the file cannot be opened. A folder without a records file lists nothing
    /// and is left untouched.
    /// </summary>
    public static int Run(string dataDir, TextWriter output, TextWriter error, ILog log)
    {
        string path = Path.Combine(Path.GetFullPath(dataDir), DataFolder.RecordsFileName);
        if (!Path.Exists(path)) return 0;
        try
        {
            using var store = SqlitePreferences.Open(path, log);
            Print(store, output);
            return 0;
        }
        catch (StoreUnavailableException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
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
