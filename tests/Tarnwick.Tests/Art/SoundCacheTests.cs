/*
 * Follows SoundBank.Load through its cache folder: making the sounds when there is no usable
 * entry, reading them when there is one, and still delivering them when the folder cannot be
 * written. Each test prepares a temporary folder, loads, waits for Ready, and then compares the
 * bank with one generated without any cache. The log lines tell which path was taken, since both
 * paths must give the same samples.
 */
using Tarnwick.Art;
using Tarnwick.Platform.Audio;
using Tarnwick.Platform.Logging;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Art;

public class SoundCacheTests
{
    /// <summary>
    /// The reference bank is generated on first use and then shared, because the tests only read
    /// from it.
    /// </summary>
    static readonly Lazy<SoundBank> made = new(SoundBank.Generate);

    /// <summary>
    /// The names are compared in order first, so that the loop may pair clips by index. Samples
    /// must match exactly, with no tolerance for loss in the cache.
    /// </summary>
    static void AssertSameSounds(SoundBank expected, SoundBank actual)
    {
        Assert.Equal(expected.All.Select(c => c.Name), actual.All.Select(c => c.Name));
        for (int i = 0; i < expected.All.Count; i++)
            Assert.True(expected.All[i].Samples.SequenceEqual(actual.All[i].Samples), expected.All[i].Name);
    }

    [Fact]
    public async Task The_first_load_makes_and_keeps_the_sounds_and_the_next_reads_them()
    {
        using var folder = new TempFolder();
        var log = new MemoryLog();
        // The name has the form of a cache entry but not the one CacheFile gives now, so the load
        // has to remove it as out of date.
        var stale = Path.Combine(folder.Path, "sounds-0000000000000000.pcm");
        File.WriteAllText(stale, "an earlier build's sounds");

        var first = SoundBank.Load(folder.Path, log);
        // The time limit turns a load that never finishes into a failed test instead of a hanging
        // one.
        await first.Ready.WaitAsync(TimeSpan.FromSeconds(30));
        AssertSameSounds(made.Value, first);
        Assert.Contains(log.Lines, l => l.StartsWith("Sounds made in", StringComparison.Ordinal));
        var file = SoundBank.CacheFile(folder.Path);
        Assert.True(File.Exists(file));
        Assert.False(File.Exists(stale), "an earlier build's entry stays behind");

        var second = SoundBank.Load(folder.Path, log);
        await second.Ready.WaitAsync(TimeSpan.FromSeconds(30));
        AssertSameSounds(made.Value, second);
        Assert.Contains(log.Lines, l => l.StartsWith($"Sounds read from {file}", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]   // the sounds are made again and kept
    [InlineData(false)]  // the entry is read
    public async Task Half_written_entries_left_by_a_game_that_quit_are_swept_but_not_one_being_written(bool fresh)
    {
        using var folder = new TempFolder();
        var log = new MemoryLog();
        // Writing a good entry first sends the load down the reading path, so the sweep is checked
        // both when the sounds are made and when they are read.
        if (!fresh) SoundBank.WriteCache(folder.Path, made.Value);
        var file = SoundBank.CacheFile(folder.Path);
        string quit = file + ".tmp";                                  // the name earlier builds wrote
        string quitToo = Path.Combine(folder.Path, "sounds-0000000000000000.pcm.4242.tmp");
        string busy = file + ".77.tmp";                               // another game writing right now
        string other = Path.Combine(folder.Path, "sound-settings.txt");
        foreach (var path in new[] { quit, quitToo, busy, other }) File.WriteAllBytes(path, new byte[4096]);
        // Age alone separates a leftover from a write in progress: these two are pushed one minute
        // past PartialWriteAge, while busy keeps the time it was written just now.
        foreach (var path in new[] { quit, quitToo })
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow - SoundBank.PartialWriteAge - TimeSpan.FromMinutes(1));

        var bank = SoundBank.Load(folder.Path, log);
        await bank.Ready.WaitAsync(TimeSpan.FromSeconds(30));

        AssertSameSounds(made.Value, bank);
        Assert.False(File.Exists(quit) || File.Exists(quitToo), "a half-written entry stays behind");
        Assert.True(File.Exists(busy), "a write in progress was taken away");
        Assert.True(File.Exists(other), "a file that is no entry was removed");
        // The pattern needs the text "sounds-", so sound-settings.txt is not listed. The entry
        // sorts before busy because its path is the beginning of the other.
        Assert.Equal([file, busy], Directory.GetFiles(folder.Path, "sounds-*").Order());
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("cut")]
    public async Task A_damaged_entry_is_made_again_and_replaced(string damage)
    {
        using var folder = new TempFolder();
        var log = new MemoryLog();
        SoundBank.WriteCache(folder.Path, made.Value);
        var file = SoundBank.CacheFile(folder.Path);
        // Garbage has no valid content from its first byte, while the cut entry begins correctly
        // and stops after 5000 bytes.
        if (damage == "garbage") File.WriteAllText(file, "not sound at all");
        else File.WriteAllBytes(file, File.ReadAllBytes(file)[..5000]);

        var bank = SoundBank.Load(folder.Path, log);
        await bank.Ready.WaitAsync(TimeSpan.FromSeconds(30));

        AssertSameSounds(made.Value, bank);
        Assert.Contains(log.Lines, l => l.StartsWith("Sounds made in", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.StartsWith($"Sound cache {file} could not be read", StringComparison.Ordinal));
        // The cut file is exactly 5000 bytes and the garbage is shorter, so a larger file can only
        // be a newly written entry.
        Assert.True(new FileInfo(file).Length > 5000, "the entry was not replaced");
    }

    [Fact]
    public async Task An_unwritable_cache_still_gives_the_sounds()
    {
        using var folder = new TempFolder();
        // A regular file stands where the cache folder should be, so no entry can be created
        // beneath it.
        var blocked = Path.Combine(folder.Path, "file-not-folder");
        File.WriteAllText(blocked, "");
        var log = new MemoryLog();

        var bank = SoundBank.Load(blocked, log);
        await bank.Ready.WaitAsync(TimeSpan.FromSeconds(30));

        AssertSameSounds(made.Value, bank);
        Assert.Contains(log.Lines, l => l.StartsWith("Could not keep the sounds in", StringComparison.Ordinal));
    }

    [Fact]
    public void Silent_sounds_have_the_real_names_and_lengths_and_hold_nothing()
    {
        var real = made.Value.All;
        var silent = SoundBank.Silent.All;
        Assert.Equal(real.Select(c => (c.Name, c.Channels, c.FrameCount)), silent.Select(c => (c.Name, c.Channels, c.FrameCount)));
        // The frame counts match the real clips although Samples is empty, so code that asks for a
        // length gets the same answer without any audio.
        Assert.All(silent, c => Assert.True(c.IsReady && c.IsSilent && c.Samples.IsEmpty, c.Name));
        Assert.True(SoundBank.Silent.Ready.IsCompleted);
    }
}
