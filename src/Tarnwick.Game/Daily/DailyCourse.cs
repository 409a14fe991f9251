using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tarnwick.Replays;
using Tarnwick.Shared;

namespace Tarnwick.Daily;

/// <summary>
/// One UTC day's course: the seed, the two player shapes and the two spawn lists everyone plays that day.
/// Derived from the day and a secret key, so nobody without the key knows a day's course before it is handed out,
/// and every process holding the key gives the same one. Published in a host, it makes the next runs daily runs.
/// </summary>
public sealed class DailyCourse
{
    public DateOnly Day { get; }
    public long Seed { get; }
    public string RedShape { get; }
    public string BlueShape { get; }
    public IReadOnlyList<string> RedSpawns { get; }
    public IReadOnlyList<string> BlueSpawns { get; }

    public DailyCourse(DateOnly day, long seed, string redShape, string blueShape, IReadOnlyList<string> redSpawns, IReadOnlyList<string> blueSpawns)
    {
        Day = day;
        Seed = seed;
        RedShape = redShape;
        BlueShape = blueShape;
        RedSpawns = [.. redSpawns];
        BlueSpawns = [.. blueSpawns];
    }

    /// <summary>The day as the server and the replays name it: yyyy-MM-dd.</summary>
    public string DayText => Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static DateOnly Today(DateTime utcNow) => DateOnly.FromDateTime(utcNow.ToUniversalTime());

    public static bool TryParseDay(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    /// <summary>The course of <paramref name="day"/> under <paramref name="key"/> (the server's ticket key).</summary>
    public static DailyCourse For(DateOnly day, ReadOnlySpan<byte> key)
    {
        if (key.Length < 16) throw new ArgumentException("the daily course's key must be at least 16 bytes", nameof(key));
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(key, Encoding.ASCII.GetBytes("tarnwick daily course " + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)), mac);
        long seed = BinaryPrimitives.ReadInt64LittleEndian(mac);
        var (red, redList) = Lane(ShapeColour.Red, mac.Slice(8, 8));
        var (blue, blueList) = Lane(ShapeColour.Blue, mac.Slice(16, 8));
        return new DailyCourse(day, seed, red, blue, redList, blueList);
    }

    // The lane's shape, then three other shapes of its colour in a drawn order: a list the menu could draw.
    static (string Shape, string[] List) Lane(ShapeColour colour, ReadOnlySpan<byte> bytes)
    {
        var shapes = ShapeCatalog.OfColour(colour);
        var keys = new string[shapes.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = shapes[i].Key;
        // A partial shuffle of the catalogue's order: place k takes one of the shapes not placed yet.
        for (int k = 0; k < RecordKeys.SpawnListLength; k++)
        {
            int pick = k + bytes[k] % (keys.Length - k);
            (keys[k], keys[pick]) = (keys[pick], keys[k]);
        }
        return (keys[0], keys[..RecordKeys.SpawnListLength]);
    }

    /// <summary>The course a server's answer names; null, with why, for an answer that is no course the game can play.</summary>
    public static DailyCourse? FromAnswer(Leaderboard.Contracts.DailyCourseAnswer answer, out string? reason)
    {
        reason = null;
        if (!TryParseDay(answer.Day, out var day)) reason = $"the server's daily course names no day (\"{answer.Day}\")";
        else if (!StartingRecordsCheck.Drawn(ShapeColour.Red, answer.RedShape, answer.RedSpawns ?? [])
            || !StartingRecordsCheck.Drawn(ShapeColour.Blue, answer.BlueShape, answer.BlueSpawns ?? [])
            || answer.RedSpawns!.Count != RecordKeys.SpawnListLength || answer.BlueSpawns!.Count != RecordKeys.SpawnListLength)
            reason = "the server's daily course has shapes this game does not know";
        else return new DailyCourse(day, answer.Seed, answer.RedShape, answer.BlueShape, answer.RedSpawns, answer.BlueSpawns);
        return null;
    }

    /// <summary>The answer a server gives for this course with <paramref name="ticket"/>.</summary>
    public Leaderboard.Contracts.DailyCourseAnswer ToAnswer(string ticket) => new(DayText, Seed, RedShape, BlueShape, RedSpawns, BlueSpawns, ticket);

    /// <summary>The course a daily replay says it played (its header's seed, shapes and lists); null for an ordinary replay.</summary>
    public static DailyCourse? Claimed(ReplayHeader header) => header.Day is { } day
        ? new DailyCourse(day, header.Seed, header.RedShape, header.BlueShape, header.RedSpawns, header.BlueSpawns)
        : null;

    /// <summary>Null when <paramref name="header"/> is a daily replay played on its day's course under <paramref name="key"/>; otherwise why not, in one line.</summary>
    public static string? Mismatch(ReplayHeader header, ReadOnlySpan<byte> key)
    {
        if (Claimed(header) is not { } claimed) return "not a daily run: the replay names no day";
        var course = For(claimed.Day, key);
        return course.SameAs(claimed) ? null : $"not the day's course: the replay claims {claimed.DayText} but its seed, shapes or spawn lists are another course";
    }

    /// <summary>True when <paramref name="header"/> is a daily replay of the day's course under <paramref name="key"/>.</summary>
    public static bool Matches(ReplayHeader header, ReadOnlySpan<byte> key) => Mismatch(header, key) is null;

    public bool SameAs(DailyCourse other) => Day == other.Day && Seed == other.Seed && RedShape == other.RedShape && BlueShape == other.BlueShape
        && RedSpawns.SequenceEqual(other.RedSpawns) && BlueSpawns.SequenceEqual(other.BlueSpawns);

    public override string ToString() => $"{DayText}: seed {Seed}, {RedShape} ({string.Join(", ", RedSpawns)}), {BlueShape} ({string.Join(", ", BlueSpawns)})";
}
