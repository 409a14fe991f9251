/*
 * Pins down what GetInt, GetString, HasKey and All answer after a given series of writes. The
 * table in Cases runs against SqlitePreferences, both live and after reopening, and against
 * MemoryPreferences, which holds the two stores to the same rules. Each case gives the writes, one
 * key and the three answers expected for it, and AssertReads compares them. A separate test covers
 * the order and the exact content of All.
 */
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Storage;

public sealed class SqlitePreferencesSemanticsTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly MemoryLog log = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// These three only describe a write, so that a case fits on one line; nothing happens until
    /// ApplyTo runs it on a store.
    /// </summary>
    static StoreOp I(string key, int value) => StoreOp.SetInt(key, value);
    static StoreOp S(string key, string value) => StoreOp.SetString(key, value);
    static StoreOp D(string key) => StoreOp.Remove(key);

    // writes, the key read back, and what GetInt / GetString / HasKey give for it
    public static TheoryData<StoreOp[], string, int, string, bool> Cases => new()
    {
        { [], "highScore", 0, "", false },
        { [I("highScore", 42)], "highScore", 42, "42", true },
        { [S("playerName", "Ada")], "playerName", 0, "Ada", true },
        { [I("lastFiveScores0", -1)], "lastFiveScores0", -1, "-1", true },
        { [I("m", int.MinValue)], "m", int.MinValue, "-2147483648", true },
        { [I("m", int.MaxValue)], "m", int.MaxValue, "2147483647", true },
        { [I("zero", 0)], "zero", 0, "0", true },
        // an empty string is a record; a missing one is not
        { [S("Rate", "")], "Rate", 0, "", true },
        // one key, one type: the last write wins; the other type reads what the value spells
        { [S("k", "text"), I("k", 7)], "k", 7, "7", true },
        { [I("k", 7), S("k", "text")], "k", 0, "text", true },
        { [I("k", 1), I("k", 2), I("k", 3)], "k", 3, "3", true },
        { [S("gamesPlayed", "500")], "gamesPlayed", 500, "500", true },
        { [S("t", " -12 ")], "t", -12, " -12 ", true },
        { [S("t", "99999999999")], "t", int.MaxValue, "99999999999", true },
        { [S("t", "-99999999999999999999999")], "t", int.MinValue, "-99999999999999999999999", true },
        { [S("t", "12a")], "t", 0, "12a", true },
        { [S("t", "1.5")], "t", 0, "1.5", true },
        { [I("signedIn", 1), D("signedIn")], "signedIn", 0, "", false },
        { [D("never")], "never", 0, "", false },
        { [I("k", 1), D("k"), S("k", "back")], "k", 0, "back", true },
        // keys are case-sensitive
        { [S("Rate", "Done")], "rate", 0, "", false },
        { [I("Key", 1), I("key", 2)], "Key", 1, "1", true },
        { [I("Key", 1), I("key", 2)], "key", 2, "2", true },
        { [S("名前", "Zoë ☃ 😀")], "名前", 0, "Zoë ☃ 😀", true },
        { [S("lines", "a\tb\nc\r\n")], "lines", 0, "a\tb\nc\r\n", true },
        // text that looks like SQL is only ever data
        { [S("x'); DROP TABLE records; --", "'; DELETE FROM records; --")], "x'); DROP TABLE records; --", 0, "'; DELETE FROM records; --", true },
    };

    /// <summary>
    /// GetInt reads text as a number when it spells a whole one: " -12 " gives -12, and 99999999999
    /// is cut to int.MaxValue. Text such as "12a" or "1.5" gives 0. GetString returns the text
    /// unchanged in each of these cases, spaces included.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Reads_follow_the_writes_live_and_after_reopening(StoreOp[] writes, string key, int expectedInt, string expectedString, bool expectedHas)
    {
        string path = folder.File("records.db");
        using (var store = SqlitePreferences.Open(path, log))
        {
            // The order counts: text then number under one key leaves the number, and the reverse
            // leaves the text.
            foreach (var op in writes) op.ApplyTo(store);
            AssertReads(store, key, expectedInt, expectedString, expectedHas);
        }
        // The first store is closed by now, so these answers can only come from the file.
        using (var reopened = SqlitePreferences.Open(path, log))
            AssertReads(reopened, key, expectedInt, expectedString, expectedHas);
        // Only a read with the other type is a repair worth a line, and it is named once per store.
        Assert.All(log.Lines, l => Assert.Matches("^The record \".*\" holds the (number|text) .* where (text|a number) belongs; it reads as ", l));
        // AssertReads asks for each type once, so at most one read per store has the wrong type.
        // Both stores write to the same log: for I("k", 7), GetString logs once live and once
        // after reopening, which makes two.
        Assert.True(log.Lines.Count <= 2);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_memory_store_agrees(StoreOp[] writes, string key, int expectedInt, string expectedString, bool expectedHas)
    {
        // Runs the same cases as the SQLite test, so a rule changed in one store has to be changed
        // in the other.
        var store = new MemoryPreferences();
        foreach (var op in writes) op.ApplyTo(store);
        AssertReads(store, key, expectedInt, expectedString, expectedHas);
    }

    static void AssertReads(IPreferences store, string key, int expectedInt, string expectedString, bool expectedHas)
    {
        Assert.Equal(expectedInt, store.GetInt(key));
        Assert.Equal(expectedString, store.GetString(key));
        Assert.Equal(expectedHas, store.HasKey(key));
        // Ties All to HasKey: a present key is listed exactly once, and a missing or deleted one
        // not at all.
        Assert.Equal(expectedHas ? 1 : 0, store.All().Count(r => r.Key == key));
    }

    [Fact]
    public void All_lists_every_record_once_in_ordinal_key_order()
    {
        using var store = SqlitePreferences.Open(folder.File("records.db"), log);
        // U+FF61 sorts after a surrogate pair in UTF-16 but before it in UTF-8 bytes.
        string[] keys = ["b", "B", "a", "A", "_", "10", "9", "\uFF61", "😀", "é"];
        // "b" is then overwritten with a number and "9" deleted, so the list must show a replaced
        // record once and leave out a removed one.
        foreach (var k in keys) store.SetString(k, "first " + k);
        store.SetInt("b", 5);
        store.DeleteKey("9");

        var all = store.All();

        // In UTF-16 the emoji starts with D83D and comes before FF61; in UTF-8 it starts with F0
        // and comes after EF. A list sorted by the database's bytes would have these two the wrong
        // way round.
        var expectedKeys = keys.Where(k => k != "9").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(expectedKeys, all.Select(r => r.Key).ToArray());
        // The field for the other type is 0 or empty, so nothing of the earlier "first b" may
        // remain once the number is written.
        Assert.Equal(new PreferenceRecord("b", PreferenceKind.Int, 5, ""), all.Single(r => r.Key == "b"));
        Assert.Equal(new PreferenceRecord("😀", PreferenceKind.String, 0, "first 😀"), all.Single(r => r.Key == "😀"));
    }
}
