/*
 * Opens a real window, starts the game, switches to watching a replay and then stores the window's
 * place as if the game were closing. During the replay the host holds other records, so the test
 * reopens the player's database to see where the place went.
 */
using Tarnwick.CommandLine;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Replays;
using Tarnwick.Shared;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.CommandLine;

[Trait("Category", "Windowed")]
public class WindowPlaceWindowedTests
{
    /// <summary>
    /// A replay watched from the menu plays with records of its own; the window closed meanwhile is still the
    /// player's, and its place goes to the player's records.
    /// </summary>
    [WindowedFact]
    public void A_window_closed_while_a_replay_is_watched_keeps_its_place_in_the_players_records()
    {
        using var folder = new TempFolder();
        var log = new MemoryLog();
        string file = folder.File("records.db");
        using (var sqlite = SqlitePreferences.Open(file, log))
        {
            sqlite.SetString(RecordKeys.PlayerName, "Window");
            var records = new CachedPreferences(sqlite);
            using var host = new WindowedHost(TestHost.Options(records, log, seed: 3), new WindowOptions { Width = 800, Height = 600, Title = "Tarnwick place" });
            var options = new GameOptions { DataDir = folder.Path, Seed = 3 };
            // Taken before the replay swaps the host's store. The result is handed to Remember at
            // the end, when host.Store no longer leads to the player's records.
            var kept = WindowPlace.Restore(host, options);
            TarnwickGame.Start(host, options);
            host.Run(maxFrames: 2);
            var header = new ReplayHeader(ReplayFile.FormatVersion, SimulationIdentity.Current, 1, "Someone", DateTime.UtcNow, null, 1, 0);
            // A replay of zero frames is enough, since only the change of records matters here and
            // not the play.
            ReplayWatching.WatchThenMenu(host, ReplayFile.Write(header, 0, []));
            host.Run(maxFrames: 3);
            Assert.NotSame(records, host.Store); // watching, on the replay's records

            WindowPlace.Remember(host, kept);
        }
        // The first connection and the host are closed by now, so this reads what reached the
        // file.
        using var reopened = SqlitePreferences.Open(file, log);
        Assert.True(reopened.HasKey(RecordKeys.WindowWidth), "the window's place was not kept");
        Assert.Equal((0, 800, 600), (reopened.GetInt(RecordKeys.Fullscreen), reopened.GetInt(RecordKeys.WindowWidth), reopened.GetInt(RecordKeys.WindowHeight)));
    }
}
