/*
 * Checks the list of refused words at three levels: RefusedWords alone, the HTTP endpoints that
 * create and rename accounts, and the start of the server process. The first test gives the
 * matcher names that hide a word by case, digits, separators or look-alike letters, and the second
 * shows that the server applies the same list from a file.
 */
using System.Net;
using System.Net.Http.Json;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Endpoints;

namespace Tarnwick.Leaderboard.Tests;

public class RefusedNameTests
{
    [Theory]
    [InlineData("B4dW0rd", true)]
    [InlineData("x.b.a.d.w.o.r.d.x", true)]
    [InlineData("ｂａｄｗｏｒｄ", true)] // full-width
    [InlineData("Ьаdwоrd", true)] // Cyrillic soft sign, a and o
    [InlineData("bädwörd", true)]
    [InlineData("Rude-Phrase!", true)]
    [InlineData("rudeness", false)]
    [InlineData("Goodname", false)]
    [InlineData("bad word", true)]
    public void Names_are_matched_case_blind_after_folding_look_alikes(string name, bool refused)
    {
        // Four lines give two words: the comment and the empty line do not count. "Rude Phrase"
        // must match "Rude-Phrase!", while "rudeness" holds only its beginning and passes.
        var words = new RefusedWords(["badword", "  Rude Phrase ", "# a comment", ""]);
        Assert.Equal(2, words.Count);
        Assert.Equal(refused, words.Refuse(name) is not null);
    }

    [Fact]
    public async Task The_server_refuses_such_names_at_creation_and_rename_with_400_and_a_reason()
    {
        using var folder = new TempFolder();
        var file = folder.File("refused.txt");
        File.WriteAllLines(file, ["badword"]);
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string> { ["Leaderboard:Names:RefusedWordsFile"] = file });
        var created = await server.Client.PostAsJsonAsync(LeaderboardApi.Accounts, new CreateAccountRequest("B4DW0RD"), LeaderboardJson.Default.CreateAccountRequest);
        Assert.Equal(HttpStatusCode.BadRequest, created.StatusCode);
        Assert.Contains("refuses", (await created.Content.ReadFromJsonAsync(LeaderboardJson.Default.ApiError))!.Error);

        var account = await server.CreateAccountAsync("Fine");
        // The word stands inside a longer name, which must be refused too.
        var renamed = await server.NewClient(account.Token).PatchAsJsonAsync(LeaderboardApi.Me, new RenameRequest("my badword"), LeaderboardJson.Default.RenameRequest);
        Assert.Equal(HttpStatusCode.BadRequest, renamed.StatusCode);
        // Read from the store itself, to show that the refused rename changed nothing.
        Assert.Equal("Fine", await server.Store.AccountNameAsync(account.AccountId, default));

        // A list that is configured but missing must stop the server with exit code 1 and a
        // message naming the setting, so it never runs with the filter silently off.
        var (code, output) = await ServerProcess.RunToEndAsync("--data-dir", folder.Path, "--Leaderboard:Names:RefusedWordsFile=" + folder.File("missing.txt"));
        Assert.Equal(1, code);
        Assert.Contains("Cannot read Names:RefusedWordsFile", output);
    }
}
