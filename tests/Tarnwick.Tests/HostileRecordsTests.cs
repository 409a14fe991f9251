/*
 * Fills a records database with one kind of odd value under the listed integer and string keys,
 * then puts it through three stages: the menu, a bot's run through Program.Main, and the records
 * listing. WriteHostile builds the file from the Row table, and the theory snapshots what the
 * store can read before the game starts, to compare with the file after the run. Each stage closes
 * its store before the next one opens the same file. Launch swaps the console of the whole
 * process, so it must not overlap with tests that do the same.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Tarnwick.CommandLine;
using Tarnwick.Menu;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.Storage;
using Tarnwick.Shared;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests;

/// <summary>
/// Every record key holding a hostile value at once: the game starts, shows sane figures, plays, and keeps
/// every value it could read; `records` lists it all without a control character reaching the terminal.
/// </summary>
[Collection(Tarnwick.Tests.Support.ProcessWide.Name)]
public sealed partial class HostileRecordsTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose()
    {
        folder.Dispose();
    }

    /// <summary>
    /// These keys get the integer arms of Row. The key column is a primary key, so a name repeated
    /// here or shared with StringKeys would make the insert in WriteHostile fail.
    /// </summary>
    public static readonly string[] IntKeys =
    [
        RecordKeys.GamesPlayed, RecordKeys.HighScore, RecordKeys.TotalScore, RecordKeys.CenturyCount, RecordKeys.FiftyCount,
        RecordKeys.GameOverCount, RecordKeys.IsVibrate, RecordKeys.SoundMute, RecordKeys.MusicMute, RecordKeys.SignedIn,
        .. Enumerable.Range(0, RecordKeys.ScoreSlotCount).Select(RecordKeys.LastFiveScores),
        .. ShapeCatalog.All.Select(s => s.UnlockFlag),
    ];

    /// <summary>
    /// Spawn keys are numbered from 1, unlike the score slots above, which start at 0; each number
    /// gives one red and one blue key.
    /// </summary>
    public static readonly string[] StringKeys =
    [
        RecordKeys.RedShape, RecordKeys.BlueShape, RecordKeys.TotalPlayedMinutes, RecordKeys.PlayerName,
        RecordKeys.LeaderBoardLoaded, RecordKeys.ShapeUnlocked, RecordKeys.Rate,
        .. Enumerable.Range(1, RecordKeys.SpawnListLength).SelectMany(n => new[] { RecordKeys.NthRedSpawningShape(n), RecordKeys.NthBlueSpawningShape(n) }),
    ];

    // Counters never go below what was read; these are never written by a run, so they stay exactly.
    static readonly string[] Counters = [RecordKeys.GamesPlayed, RecordKeys.TotalScore, RecordKeys.CenturyCount, RecordKeys.FiftyCount, RecordKeys.HighScore];
    static readonly string[] Untouched = [RecordKeys.IsVibrate, RecordKeys.SoundMute, RecordKeys.MusicMute, RecordKeys.PlayerName];

    /// <summary>
    /// Terminal sequences that set the title and clear the screen, then a right-to-left override.
    /// The IsControl checks below react to the ESC and BEL characters in it.
    /// </summary>
    const string Escapes = "\u001b]0;owned\u0007\u001b[2J\u202E";
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 characters, one byte each when stored as UTF-8.
    /// </summary>
    static readonly string Megabyte = new('x', 1 << 20);

    // The row each key gets: kind, int cell, text cell (null is SQL NULL).
    static (string Kind, object? Int, object? Text) Row(string hostile, bool intKey) => (hostile, intKey) switch
    {
        ("wrong kind", true) => ("string", 0L, "7"),
        ("wrong kind", false) => ("int", 5000L, ""),
        ("negative", true) => ("int", -5L, ""),
        ("negative", false) => ("string", 0L, "-5"),
        ("max then a game", true) => ("int", (long)int.MaxValue, ""),
        ("max then a game", false) => ("string", 0L, "2147483647"),
        ("empty", _) => ("string", 0L, ""),
        ("1 MB", _) => ("string", 0L, Megabyte),
        ("NULL", true) => ("int", null, null),
        ("NULL", false) => ("string", 0L, null),
        ("control characters", _) => ("string", 0L, Escapes),
        _ => throw new ArgumentOutOfRangeException(nameof(hostile)),
    };

    /// <summary>
    /// Each name has to match an arm of Row, which throws for an unknown one; the windowed tests
    /// pass two of these names as well.
    /// </summary>
    public static TheoryData<string> Hostiles => ["wrong kind", "negative", "max then a game", "empty", "1 MB", "NULL", "control characters"];

    /// <summary>
    /// Uses the name the program itself looks for, so that the run started with --data-dir on this
    /// folder opens the prepared file.
    /// </summary>
    string RecordsFile => folder.File(DataFolder.RecordsFileName);

    /// <summary>A records file by hand, as an editor or an older build could leave it (no NOT NULL).</summary>
    internal static void WriteHostile(string path, string hostile)
    {
        // Without pooling, disposing the connection really closes the file, so no idle handle
        // remains when the game opens it or the folder is deleted.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using (var create = c.CreateCommand())
        {
            create.CommandText = "CREATE TABLE records (key TEXT PRIMARY KEY, kind TEXT, int_value INTEGER, text_value TEXT)";
            create.ExecuteNonQuery();
        }
        // One transaction spares a separate commit per row, and a failure before Commit rolls back
        // every insert rather than leaving a half-filled table.
        using var tx = c.BeginTransaction();
        using var insert = c.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = "INSERT INTO records VALUES ($k, $kind, $i, $t)";
        // The flag picks the arm of Row: for "negative", an integer key gets kind int with -5, a
        // string key gets kind string with the text "-5".
        foreach (var (key, intKey) in IntKeys.Select(k => (k, true)).Concat(StringKeys.Select(k => (k, false))))
        {
            var (kind, i, t) = Row(hostile, intKey);
            // AddWithValue appends instead of replacing, so the previous row's parameters must go
            // before the command is used again.
            insert.Parameters.Clear();
            insert.Parameters.AddWithValue("$k", key);
            insert.Parameters.AddWithValue("$kind", kind);
            // A parameter needs DBNull.Value to store SQL NULL; a plain null counts as a value
            // that was not set.
            insert.Parameters.AddWithValue("$i", i ?? DBNull.Value);
            insert.Parameters.AddWithValue("$t", t ?? DBNull.Value);
            insert.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>
    /// No sign is accepted, so a stored -5 shown as it stands would fail.
    /// </summary>
    [GeneratedRegex(@"^\d+$")] private static partial Regex Whole();
    /// <summary>
    /// Accepts a bare 0 or exactly one decimal: "12.5" passes, while "12", "12.50" and "-2.5" fail.
    /// </summary>
    [GeneratedRegex(@"^(0|\d*\.\d)$")] private static partial Regex Average();
    /// <summary>
    /// Hours, minutes and seconds without a sign, such as "1H:23M:45S"; the ranges of minutes and
    /// seconds are not checked.
    /// </summary>
    [GeneratedRegex(@"^\d+H:\d+M:\d+S$")] private static partial Regex Time();

    [Theory]
    [MemberData(nameof(Hostiles))]
    public void Every_record_holding_a_hostile_value_starts_shows_sane_figures_plays_and_keeps_what_it_could_read(string hostile)
    {
        WriteHostile(RecordsFile, hostile);
        var log = new MemoryLog();
        Dictionary<string, PreferenceRecord> read;

        // The menu as it starts on that file.
        using (var store = SqlitePreferences.Open(RecordsFile, log))
        {
            // Taken before the game starts, because playing may rewrite rows. A key the store does
            // not return is absent here, and the comparisons after the run skip it.
            read = store.All().ToDictionary(r => r.Key);
            using var host = TestHost.Create(new CachedPreferences(store), log, seed: 3);
            TarnwickGame.Start(host, new GameOptions { DataDir = folder.Path, Seed = 3 });
            host.Step(3);
            var ui = MenuSceneUIController.instance!;
            foreach (var label in new[] { ui.gamesPlayedText, ui.totalScoreText, ui.bestScoreText, ui.centuryCountText })
                Assert.Matches(Whole(), label!.Text);
            Assert.Matches(Average(), ui.averageScoreText!.Text);
            Assert.Matches(Average(), ui.lastFiveAverageScoresText!.Text);
            Assert.Matches(Time(), ui.totalPlayedMinutesText!.Text);
            // The name label has to stay within 16 characters even when a megabyte is stored as
            // the name.
            Assert.InRange(ui.playerNameText!.Text.Length, 0, 16);
            // The painter collects the drawn texts, so the limits apply to everything drawn in
            // this frame and not just to the labels checked above. A newline is allowed because a
            // text may have several lines.
            var painter = new RecordingPainter();
            host.Draw(painter);
            Assert.All(painter.Texts, t =>
            {
                Assert.DoesNotContain(t, c => char.IsControl(c) && c != '\n');
                Assert.True(t.Length <= 200, $"a text of {t.Length} characters is drawn");
            });
            // Log lines are held to stricter rules than drawn text: not even a newline may appear
            // inside one.
            Assert.DoesNotContain(log.Lines, l => l.Length > 600 || l.Any(c => char.IsControl(c)));
        }

        // A few games by the bot, through the program as a player starts it.
        var (code, error) = Launch("--headless", "--autoplay", "--frames", "2400", "--seed", "3", "--data-dir", folder.Path);
        Assert.True(code == 0, $"exit {code}: {error}");

        using (var after = SqlitePreferences.Open(RecordsFile, new MemoryLog()))
        {
            // Holds for a negative start too: a count stored as -5 must end above zero.
            Assert.True(after.GetInt(RecordKeys.GamesPlayed) > 0);
            // Only values read as integers are compared. With 2147483647 stored, one more game
            // that wrapped round to -2147483648 would fail, while a count that stays at the
            // maximum passes.
            foreach (var key in Counters)
                if (read.TryGetValue(key, out var r) && r.Kind == PreferenceKind.Int)
                    Assert.True(after.GetInt(key) >= r.IntValue, $"{key} went from {r.IntValue} to {after.GetInt(key)}");
            // Checked only if the earlier text was a whole number of at least 0, so "2147483647"
            // counts and "-5" does not. If the new text cannot be parsed, the comparison with null
            // is false and the test fails.
            if (StoredRow.ParseWhole(read.GetValueOrDefault(RecordKeys.TotalPlayedMinutes).StringValue ?? "") is { } seconds and >= 0)
                Assert.True(StoredRow.ParseWhole(after.GetString(RecordKeys.TotalPlayedMinutes)) >= seconds);
            // Comparing ValueText covers integer and string rows alike, and Single also fails if
            // the row has disappeared.
            foreach (var key in Untouched)
                if (read.TryGetValue(key, out var r))
                    Assert.True(r.ValueText == after.All().Single(x => x.Key == key).ValueText, $"{key} was rewritten");
            foreach (var shape in ShapeCatalog.All)
                if (read.ContainsKey(shape.UnlockFlag)) Assert.True(after.HasKey(shape.UnlockFlag), $"{shape.UnlockFlag} was lost");
        }

        // And the listing: every row, nothing raw for the terminal.
        var output = new StringWriter();
        // Takes both the command's error output and its log, so the checks below see messages from
        // either.
        var errors = new StringWriter();
        Assert.Equal(0, RecordsCommand.Run(folder.Path, output, errors, new WriterLog(errors)));
        string listed = output.ToString() + errors;
        Assert.DoesNotContain(listed, c => char.IsControl(c) && c is not '\n' and not '\r' and not '\t');
        // A key may be listed as a row or be named in quotes among the errors. The tab marks the
        // key's end, so a longer key that merely begins with this one does not count.
        foreach (var key in IntKeys.Concat(StringKeys))
            Assert.True(output.ToString().Contains(key + "\t") || errors.ToString().Contains($"\"{key}\""), $"{key} is not listed");
    }

    /// <summary>
    /// Runs the program inside the test process, dropping its normal output and returning its error
    /// text with the exit code. The finally block restores the console even if Main throws;
    /// otherwise later tests would write into these buffers.
    /// </summary>
    static (int code, string error) Launch(params string[] args)
    {
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var error = new StringWriter();
        Console.SetOut(new StringWriter());
        Console.SetError(error);
        try
        {
            return (Program.Main(args), error.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }
}
