/*
 * Puts three verified runs on a server and reads its pages through Chromium, so the assertions see
 * the document as a browser has parsed it. The board page must list each player in both sections,
 * and a player's page must link to the replay of that player's run.
 */
using System.Text.RegularExpressions;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Tests;

public class PageTests
{
    [ChromiumFact]
    public async Task The_board_page_reads_in_a_real_browser_without_script_and_links_each_name_to_its_runs()
    {
        await using var server = await TestServer.StartAsync();
        // One plain name, one that would turn into markup if it were not escaped, and one with
        // characters outside ASCII.
        var names = new[] { "Ann", "<b>Bold</b>", "Zoë 😀" };
        var runs = new List<(AccountCreated Account, string RunId)>();
        for (var i = 0; i < names.Length; i++)
        {
            var account = await server.CreateAccountAsync(names[i]);
            // The index picks the recording, so Ann, at index 0, has the score that
            // Recordings.Score(0) gives for her page below.
            var run = await server.SubmitOkAsync(account.Token, await Recordings.OnTicketAsync(server, account.AccountId, i));
            await server.DecidedAsync(run.RunId, account.Token);
            runs.Add((account, run.RunId));
        }

        var home = await Chromium.DumpDomAsync(server.Address);
        Assert.Contains("<h1>Tarnwick leaderboard</h1>", home);
        Assert.DoesNotContain("<script", home);
        foreach (var board in new[] { "all-time", "weekly" })
        {
            // The lazy match stops at the first closing tag, so the rows of one board are not
            // counted for the other; Singleline lets it run across line breaks.
            var section = Regex.Match(home, $"<section id=\"{board}\">(.*?)</section>", RegexOptions.Singleline);
            Assert.True(section.Success, board);
            Assert.Equal(3, Regex.Matches(section.Value, "<tr><td class=\"rank\">").Count);
            foreach (var (account, _) in runs) Assert.Contains($"href=\"/players/{account.AccountId}\"", section.Value);
        }
        // A name is shown as its text, never as markup.
        Assert.Contains("&lt;b&gt;Bold&lt;/b&gt;", home);
        Assert.DoesNotContain("<b>Bold</b>", home);
        Assert.Contains("Zoë 😀", home);

        var (ann, annRun) = runs[0];
        var player = await Chromium.DumpDomAsync(new Uri(server.Address, "/players/" + ann.AccountId));
        Assert.Contains("<h1>Ann</h1>", player);
        Assert.Contains($"href=\"{LeaderboardApi.RunReplay(annRun)}\"", player);
        Assert.Contains(Recordings.Score(0).ToString(), player);
        Assert.Contains("No such player", await Chromium.DumpDomAsync(new Uri(server.Address, "/players/000000000000000000000000")));

        // Pictures are taken only when the variable names a folder; unset or empty skips this
        // part, and the test's result does not depend on how they look.
        if (Environment.GetEnvironmentVariable("TARNWICK_PAGE_SHOTS") is { Length: > 0 } shots)
        {
            Directory.CreateDirectory(shots);
            await Chromium.ScreenshotAsync(server.Address, Path.Combine(shots, "board-1280x800.png"), 1280, 800);
            await Chromium.ScreenshotAsync(server.Address, Path.Combine(shots, "board-390x844.png"), 390, 844);
            await Chromium.ScreenshotAsync(new Uri(server.Address, "/players/" + ann.AccountId), Path.Combine(shots, "player-390x844.png"), 390, 844);
        }
    }
}
