using System.Globalization;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Platform.Storage;

/// <summary>
/// One row of the records table as SQLite holds it. SQLite keeps whatever a hand or an older build put in a
/// column, so a row is read leniently: every value that can be read is kept, and what had to be interpreted
/// is said in <see cref="Reading.Repair"/>.
/// </summary>
public readonly record struct StoredRow(string Key, string? Kind, object? IntCell, object? TextCell)
{
    public const string IntKind = "int";
    public const string StringKind = "string";

    /// <summary>What the game makes of a row: the record (null when nothing in it can be read) and a note when it was not as written.</summary>
    public readonly record struct Reading(PreferenceRecord? Record, string? Repair);

    /// <summary>
    /// The row <paramref name="reader"/> is on: key, kind, int value, text value from <paramref name="first"/> on
    /// (or no key column when <paramref name="key"/> is given); null for a row without a key.
    /// </summary>
    internal static StoredRow? From(SqliteStatement reader, string? key = null)
    {
        int first = key is null ? 1 : 0;
        if (key is null)
        {
            if (Cell(reader, 0) is not { } k) return null;
            key = Convert.ToString(k, CultureInfo.InvariantCulture)!;
        }
        return new StoredRow(key, Cell(reader, first) as string, Cell(reader, first + 1), Cell(reader, first + 2));
    }

    static object? Cell(SqliteStatement reader, int column) => reader.Value(column);

    public Reading Read()
    {
        switch (Kind)
        {
            case IntKind:
                if (Number(IntCell) is { } n) return Int(n, IntCell is long ? null : $"holds {Quote(IntCell)} as its number");
                if (Number(TextCell) is { } t) return Int(t, $"holds no number but the text {Quote(TextCell)}");
                return new(null, "holds no number");
            case StringKind:
                return TextCell switch
                {
                    string s => new(Text(s), null),
                    long or double => new(Text(Invariant(TextCell)), "holds its text as a number"),
                    byte[] b => new(Text(System.Text.Encoding.UTF8.GetString(b)), "holds its text as binary"),
                    _ when Number(IntCell) is { } v and not 0 => new(Text(Invariant(v)), "holds no text but the number " + Invariant(v)),
                    _ => new(Text(""), "holds no text; it reads as empty"),
                };
            default:
                string kind = Kind is null ? "no kind" : $"the unknown kind \"{Shorten(Kind)}\"";
                if (TextCell is string { Length: > 0 } text && Number(IntCell) is null or 0) return new(Text(text), $"has {kind}; it reads as text");
                if (Number(IntCell) is { } m) return Int(m, $"has {kind}; it reads as a number");
                if (TextCell is string empty) return new(Text(empty), $"has {kind}; it reads as text");
                return new(null, $"has {kind} and no value");
        }
    }

    /// <summary>The value as the records listing shows it: a number as stored (even beyond 32 bits), text as read.</summary>
    public string ValueText(PreferenceRecord read)
    {
        if (read.Kind == PreferenceKind.String) return read.StringValue;
        return (Number(IntCell) ?? Number(TextCell)) is { } n ? Invariant(n) : read.ValueText;
    }

    Reading Int(long value, string? repair)
    {
        int saturated = Saturate(value);
        if (saturated != value) repair = $"holds {Invariant(value)}, beyond what 32 bits hold; it reads as {Invariant(saturated)}";
        return new(new PreferenceRecord(Key, PreferenceKind.Int, saturated, ""), repair);
    }

    PreferenceRecord Text(string value) => new(Key, PreferenceKind.String, 0, value);

    /// <summary>A whole number in a cell: an integer, a real (truncated) or a decimal text; null for anything else.</summary>
    public static long? Number(object? cell) => cell switch
    {
        long l => l,
        double d when !double.IsNaN(d) => d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d,
        string s => ParseWhole(s),
        byte[] b => ParseWhole(System.Text.Encoding.UTF8.GetString(b)),
        _ => null,
    };

    /// <summary>A decimal integer text (sign and surrounding spaces allowed), saturated to 64 bits; null when it is not one.</summary>
    public static long? ParseWhole(string text)
    {
        var span = text.AsSpan().Trim();
        if (long.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value)) return value;
        // Too many digits for 64 bits: still a number, as large as it can be.
        bool negative = span.StartsWith("-");
        var digits = span.TrimStart("+-");
        if (digits.Length == 0 || span.Length - digits.Length > 1 || digits.ContainsAnyExceptInRange('0', '9')) return null;
        return negative ? long.MinValue : long.MaxValue;
    }

    public static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    static string Invariant(object cell) => cell switch
    {
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        byte[] b => $"{b.Length} byte(s) of binary",
        _ => Convert.ToString(cell, CultureInfo.InvariantCulture) ?? "",
    };

    static string Quote(object? cell) => cell switch
    {
        null => "nothing",
        string s => "the text \"" + Shorten(s) + "\"",
        byte[] b => $"{b.Length} byte(s) of binary",
        _ => Invariant(cell),
    };

    /// <summary>Log lines quote at most a line's worth of a value, escaped.</summary>
    public static string Shorten(string s) => TextEscape.Escape(s.Length <= 40 ? s : s[..40] + "…");
}
