/*
 * Runs SqliteFile against real database files in a temporary folder, checking error codes, lock
 * waits, statement reuse, value round trips, transactions and the release of the file on close.
 * Tests reach the database through Open, whose default name is the same each time, so a second
 * Open call within a test gives a rival connection to one file. The lock tests depend on that: the
 * rival starts BEGIN IMMEDIATE first, and then the connection under test tries to write.
 * Connections are closed by using or by an explicit Dispose before the folder itself is disposed.
 */
using System.Diagnostics;
using Tarnwick.Platform.Storage;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Storage;

/// <summary>The stores' own SQLite connection: what they rely on beyond what the store tests reach.</summary>
public sealed class SqliteFileTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Leaving the name out twice in one test gives two connections to the same file. The short
    /// busy time keeps the tests that must run into a lock quick.
    /// </summary>
    SqliteFile Open(string name = "t.db", SqliteOpen mode = SqliteOpen.ReadWriteCreate, int busySeconds = 1) =>
        SqliteFile.Open(folder.File(name), mode, busySeconds);

    /// <summary>
    /// These are SQLite's primary result codes. A duplicate primary key is therefore expected as
    /// 19, not as the extended code 1555 (19 + 6 * 256).
    /// </summary>
    public static TheoryData<string, int> Failures => new()
    {
        { "syntax", 1 },
        { "duplicate key", 19 },
        { "not a database", 26 },
        { "read-only", 8 },
        { "locked", 5 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_carry_the_result_code_that_SQLite_gave(string what, int code)
    {
        // Closed again before the case begins, so that the read-only case finds an existing table
        // and the row 'a' is there for the insert to collide with.
        using (var setup = Open())
            setup.Execute("CREATE TABLE t (k TEXT PRIMARY KEY, v); INSERT INTO t VALUES ('a', 1);");
        File.WriteAllText(folder.File("junk.db"), new string('x', 4096));

        // These opens stand outside Assert.Throws, so even the junk file must open without an
        // error. SQLite reads the header at first use, and the failure belongs to the statement
        // below.
        using var db = what switch
        {
            "not a database" => Open("junk.db"),
            "read-only" => Open(mode: SqliteOpen.ReadOnly),
            _ => Open(),
        };
        using var other = Open();
        // IMMEDIATE takes the write lock at once; a plain BEGIN would hold nothing until its first
        // write, and the insert below would not be blocked.
        if (what == "locked") other.Execute("BEGIN IMMEDIATE");

        var error = Assert.Throws<SqliteError>(() =>
        {
            switch (what)
            {
                case "syntax": db.Execute("SELEC 1"); break;
                case "not a database": db.Scalar("PRAGMA quick_check"); break;
                // One insert serves three cases, and the state of the connection decides the
                // outcome. Read-only and locked fail when the write starts, before the duplicate
                // key can be noticed.
                default: db.Execute("INSERT INTO t VALUES ('a', 2)"); break;
            }
        });

        Assert.Equal(code, error.Code);
        Assert.StartsWith($"SQLite Error {code}: '", error.Message);
    }

    [Fact]
    public void A_locked_file_is_waited_for_the_busy_time_once_not_twice()
    {
        // As the stores open it: SQLite's own wait and the retries share one busy time.
        using var db = Open(busySeconds: 1);
        // Both waits are set to one second. If they ran one after the other, the insert would take
        // about 2000 ms.
        db.Execute("PRAGMA busy_timeout = 1000");
        db.Execute("CREATE TABLE t (k)");
        using var other = Open();
        other.Execute("BEGIN IMMEDIATE");

        var clock = Stopwatch.StartNew();
        var error = Assert.Throws<SqliteError>(() => db.Execute("INSERT INTO t VALUES (1)"));

        Assert.Equal(5, error.Code);
        // The lower bound shows that the insert did wait, and the upper one lies below the 2000 ms
        // of two full waits while leaving room for a slow machine.
        Assert.InRange(clock.ElapsedMilliseconds, 900, 1800);
    }

    [Fact]
    public void A_statement_runs_again_after_reset_with_new_values_and_from_its_first_row()
    {
        using var db = Open();
        db.Execute("CREATE TABLE t (k INTEGER, v TEXT)");
        using var insert = db.Prepare("INSERT INTO t VALUES ($k, $v)");
        // Parameter numbers are looked up once and stay valid for each later run of the same
        // statement.
        int k = insert.Parameter("$k"), v = insert.Parameter("$v");
        for (int i = 1; i <= 3; i++)
        {
            // No reset is called between rounds, so a statement that has just run must accept new
            // values as it is.
            insert.Bind(k, i);
            insert.Bind(v, "row " + i);
            insert.Run();
        }

        using var select = db.Prepare("SELECT k, v FROM t WHERE k >= $min ORDER BY k");
        int min = select.Parameter("$min");
        select.Bind(min, 2);
        using (var rows = select.Rows())
        {
            Assert.True(rows.Next());
            Assert.Equal(2, select.Int64(0)); // left after one row of two
        }
        // Disposing the half-read rows has to free the statement for this new value. Had it gone
        // on from where it stood, "row 1" would be missing from the list.
        select.Bind(min, 1);
        var seen = new List<string>();
        using (var rows = select.Rows())
            while (rows.Next()) seen.Add(select.Text(1));

        Assert.Equal(["row 1", "row 2", "row 3"], seen);
        Assert.Throws<ArgumentException>(() => select.Parameter("$nothing"));
    }

    [Fact]
    public void Every_kind_of_value_comes_back_as_it_went_in()
    {
        using var db = Open();
        db.Execute("CREATE TABLE t (n INTEGER, v)");
        // Column v has no declared type, so SQLite applies no conversion and keeps the kind of
        // each value. The index goes into n to give the rows a fixed order to be read back in.
        object?[] values = [long.MaxValue, -0.5, "é, 日本 and 🎮", new byte[] { 0, 1, 255 }, null, ""];
        for (int i = 0; i < values.Length; i++)
            db.Execute("INSERT INTO t VALUES ($n, $v)", ("$n", i), ("$v", values[i]));

        using var select = db.Prepare("SELECT v FROM t ORDER BY n");
        var back = new List<object?>();
        using (var rows = select.Rows())
            while (rows.Next()) back.Add(select.Value(0));

        Assert.Equal(values, back);
        Assert.Equal("blob", db.Scalar("SELECT typeof(v) FROM t WHERE n = 3"));
        // The stores read numbers as text and text as numbers the way SQLite converts them.
        db.Execute("INSERT INTO t VALUES (10, '17')");
        using var cross = db.Prepare("SELECT n, v FROM t WHERE n = 10");
        using (var rows = cross.Rows())
        {
            Assert.True(rows.Next());
            Assert.Equal("10", cross.Text(0));
            Assert.Equal(17, cross.Int64(1));
            Assert.False(cross.IsNull(1));
        }
        // A query without a row gives null instead of throwing.
        Assert.Null(db.Scalar("SELECT v FROM t WHERE n = 99"));
    }

    [Fact]
    public void A_transaction_left_uncommitted_is_undone_and_a_committed_one_kept()
    {
        using var db = Open();
        db.Execute("CREATE TABLE t (k)");
        // The using ends without Commit, and it is this disposal that rolls the insert back.
        using (db.Begin()) db.Execute("INSERT INTO t VALUES (1)");
        using (var tx = db.Begin())
        {
            db.Execute("INSERT INTO t VALUES (2)");
            tx.Commit();
        }

        // The count alone would not tell which insert survived; the value 2 below shows that it
        // was the committed one.
        Assert.Equal(1L, db.Scalar("SELECT count(*) FROM t"));
        Assert.Equal(2L, db.Scalar("SELECT k FROM t"));
    }

    [Fact]
    public void Disposing_lets_go_of_the_file_even_with_a_statement_still_prepared()
    {
        string path = folder.File("t.db");
        var db = Open();
        // WAL mode makes an open connection visible from outside, as a "-wal" file beside the
        // database.
        db.Execute("PRAGMA journal_mode = WAL");
        db.Execute("CREATE TABLE t (k); INSERT INTO t VALUES (1)");
        // Deliberately not in a using: its rows are disposed below, but the statement is still
        // prepared when the connection closes.
        var forgotten = db.Prepare("SELECT k FROM t");
        using (var rows = forgotten.Rows()) Assert.True(rows.Next());
        Assert.True(File.Exists(path + "-wal"));

        db.Dispose();

        // The last connection to close checkpoints and removes the log: one left half-open would keep it.
        Assert.False(File.Exists(path + "-wal"));
        // Both the old statement and the connection must refuse further use with a managed
        // exception instead of reaching for a closed native handle.
        Assert.Throws<ObjectDisposedException>(() => forgotten.Step());
        Assert.Throws<ObjectDisposedException>(() => db.Prepare("SELECT 1"));
    }
}
