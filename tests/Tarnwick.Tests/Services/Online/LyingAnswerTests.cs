using System.Numerics;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;
using Tarnwick.Services.Online;
using static Tarnwick.Tests.Services.Online.LyingServer;

namespace Tarnwick.Tests.Services.Online;

/// <summary>The client alone against answers that do not keep the contract: each is a failed read with a reason, never an exception.</summary>
public sealed class LyingAnswerTests : IDisposable
{
    readonly LyingServer server = new();
    readonly LeaderboardClient client;

    public LyingAnswerTests() => client = new LeaderboardClient(server.Address, timeout: TimeSpan.FromSeconds(1));

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
    }

    const string At = "\"at\": \"2026-01-01T00:00:00Z\"";

    static string Entry(string rank = "1", string name = "\"Ann\"", string score = "10", string accountId = "\"a-1\"", string runId = "\"r-1\"") =>
        $"{{\"rank\": {rank}, \"accountId\": {accountId}, \"name\": {name}, \"score\": {score}, \"runId\": {runId}, {At}}}";

    public static TheoryData<string, string> Malformed => new()
    {
        { "null entries", "{\"entries\": null}" },
        { "a null entry", "{\"entries\": [null]}" },
        { "entries of the wrong type", "{\"entries\": \"many\"}" },
        { "no entries at all", "{}" },
        { "an array", "[]" },
        { "null", "null" },
        { "not JSON", "<html><body>Please log in to the hotel network</body></html>" },
        { "a negative rank", $"{{\"entries\": [{Entry(rank: "-9223372036854775808")}]}}" },
        { "a 19-digit rank", $"{{\"entries\": [{Entry(rank: "9223372036854775807")}]}}" },
        { "a negative score", $"{{\"entries\": [{Entry(score: "-7")}]}}" },
        { "a 64-bit score", $"{{\"entries\": [{Entry(score: "9223372036854775807")}]}}" },
        { "a score of the wrong type", $"{{\"entries\": [{Entry(score: "\"ten\"")}]}}" },
        { "no name", $"{{\"entries\": [{Entry(name: "null")}]}}" },
        { "no account id", $"{{\"entries\": [{Entry(accountId: "null")}]}}" },
        { "an account id that is a path", $"{{\"entries\": [{Entry(accountId: "\"../../etc\"")}]}}" },
        { "no run id", $"{{\"entries\": [{Entry(runId: "null")}]}}" },
        { "a megabyte string", $"{{\"entries\": [{Entry(runId: "\"" + new string('r', 1 << 20) + "\"")}]}}" },
        { "more than a page", "{\"entries\": [" + string.Join(",", Enumerable.Repeat(Entry(), LeaderboardApi.MaxPageSize + 1)) + "]}" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_board_that_breaks_the_contract_is_a_failed_read(string what, string body)
    {
        server.Add(new Fault("GET", LeaderboardApi.Boards, new Body(body)));
        var answer = await client.Top(LeaderboardApi.AllTime, 10);
        Assert.False(answer.IsOk, what);
        Assert.Equal(ApiOutcome.Unreadable, answer.Outcome);
        Assert.False(string.IsNullOrWhiteSpace(answer.Reason));
        Assert.DoesNotContain('\n', answer.Reason!);
    }

    const string Lists = "\"redSpawns\": [\"redSquare\"], \"blueSpawns\": [\"blueSquare\"]";

    [Theory]
    [InlineData("no day", "{\"seed\": 1, \"redShape\": \"a\", \"blueShape\": \"b\", " + Lists + ", \"ticket\": \"d1\"}")]
    [InlineData("no ticket", "{\"day\": \"2027-01-02\", \"seed\": 1, \"redShape\": \"a\", \"blueShape\": \"b\", " + Lists + "}")]
    [InlineData("no shapes", "{\"day\": \"2027-01-02\", \"seed\": 1, " + Lists + ", \"ticket\": \"d1\"}")]
    [InlineData("no lists", "{\"day\": \"2027-01-02\", \"seed\": 1, \"redShape\": \"a\", \"blueShape\": \"b\", \"ticket\": \"d1\"}")]
    [InlineData("a null in a list", "{\"day\": \"2027-01-02\", \"seed\": 1, \"redShape\": \"a\", \"blueShape\": \"b\", \"redSpawns\": [null], \"blueSpawns\": [], \"ticket\": \"d1\"}")]
    [InlineData("a seed of the wrong type", "{\"day\": \"2027-01-02\", \"seed\": \"x\", \"redShape\": \"a\", \"blueShape\": \"b\", " + Lists + ", \"ticket\": \"d1\"}")]
    [InlineData("null", "null")]
    public async Task A_daily_course_that_breaks_the_contract_is_a_failed_read(string what, string body)
    {
        server.Add(new Fault("GET", LeaderboardApi.Daily, new Body(body)));
        var made = await client.CreateAccount("Ann");
        var answer = await client.Daily(made.Value!.Token);
        Assert.False(answer.IsOk, what);
        Assert.Equal(ApiOutcome.Unreadable, answer.Outcome);
        Assert.DoesNotContain('\n', answer.Reason!);
    }

    [Theory]
    [InlineData("{\"runId\": null, \"status\": \"pending\"}")]
    [InlineData("{\"status\": \"pending\"}")]
    [InlineData("{\"runId\": \"\", \"status\": \"pending\"}")]
    public async Task An_upload_answered_without_a_run_id_is_not_taken(string body)
    {
        server.Add(new Fault("POST", LeaderboardApi.Runs, new Body(body)));
        var made = await client.CreateAccount("Ann");
        var answer = await client.UploadRun(made.Value!.Token, [1, 2, 3]);
        Assert.Equal(ApiOutcome.Unreadable, answer.Outcome);
    }

    [Fact]
    public async Task Names_are_cut_to_what_can_be_shown_before_anything_lays_them_out()
    {
        string huge = "\"" + new string('W', 900_000) + "\"";
        server.Add(new Fault("GET", LeaderboardApi.Boards + "/all-time/top", new Body($"{{\"entries\": [{Entry(name: huge)}, {Entry(rank: "2", name: "\"Two\\r\\nLines\\u202E\"")}]}}")));
        var answer = await client.Top(LeaderboardApi.AllTime, 10);
        Assert.True(answer.IsOk, answer.Reason);
        Assert.Equal(new string('W', 16), answer.Value!.Entries[0].Name);
        Assert.Equal("TwoLines", answer.Value.Entries[1].Name);
    }

    [Fact]
    public async Task A_body_longer_than_any_answer_is_unreadable_and_not_read_to_its_end()
    {
        server.Add(new Fault("GET", LeaderboardApi.Boards, new Raw(200, "application/json", new byte[3 << 20])));
        var answer = await client.Top(LeaderboardApi.AllTime, 10);
        Assert.Equal(ApiOutcome.Unreadable, answer.Outcome);
    }

    [Fact]
    public async Task A_trickling_answer_ends_at_the_exchanges_deadline()
    {
        server.Add(new Fault("GET", LeaderboardApi.Boards, new Trickle()));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var answer = await client.Top(LeaderboardApi.AllTime, 10).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 5);
        Assert.Equal((ApiOutcome.Unreachable, "the server did not answer in time"), (answer.Outcome, answer.Reason));
    }

    [Theory]
    [InlineData(401, "text/html", ApiOutcome.Unreachable)]
    [InlineData(403, "text/html", ApiOutcome.Unreachable)]
    [InlineData(404, "text/html", ApiOutcome.Unreachable)]
    [InlineData(413, "text/html", ApiOutcome.Unreachable)]
    [InlineData(401, "application/json", ApiOutcome.Unauthorized)]
    [InlineData(401, "application/problem+json", ApiOutcome.Unauthorized)]
    [InlineData(404, "application/json", ApiOutcome.NotFound)]
    [InlineData(413, "application/json", ApiOutcome.Refused)]
    [InlineData(400, "application/problem+json", ApiOutcome.Refused)]
    [InlineData(502, "application/json", ApiOutcome.Unreachable)]
    public async Task Only_the_servers_own_error_says_what_a_refusal_means(int status, string type, ApiOutcome outcome)
    {
        string body = type == "text/html" ? "<html>Forbidden</html>" : "{\"type\": \"about:blank\", \"title\": \"x\", \"status\": " + status + ", \"error\": \"no valid token\"}";
        server.Add(new Fault("POST", LeaderboardApi.Tickets, new Raw(status, type, body)));
        var answer = await client.TakeTicket("token");
        Assert.Equal(outcome, answer.Outcome);
    }
}

/// <summary>Fitting text to a screen costs a few measurements, however long the text.</summary>
public class TextFitTests
{
    // Each character as wide as its size; counts what it is asked and stops a runaway loop.
    sealed class CountingPainter : IPainter
    {
        public int Measured;

        public Vector2 MeasureText(string text, float size)
        {
            Assert.True(++Measured < 200, "fitting the text measured it hundreds of times");
            return new Vector2(text.Length * size, size);
        }

        public void Clear(Color color) { }
        public void FillRect(RectF rect, Color color, float cornerRadius = 0) { }
        public void StrokeRect(RectF rect, float thickness, Color color, float cornerRadius = 0) { }
        public void FillCircle(Vector2 center, float radius, Color color) { }
        public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) { }
        public void Line(Vector2 a, Vector2 b, float thickness, Color color) { }
        public void FillTriangles(ReadOnlySpan<Vector2> triangles, Color color) { }
        public void Polyline(ReadOnlySpan<Vector2> points, bool closed, float thickness, Color color) { }
        public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) { }
        public void Picture(Tarnwick.Platform.Imaging.RgbImage image, RectF rect) { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }

    [Fact]
    public void A_900000_character_name_fits_in_a_few_measurements()
    {
        var p = new CountingPainter();
        string fitted = TextFit.Fit(p, new string('W', 900_000), 10, 1000);
        Assert.Equal(new string('W', 97) + "...", fitted);
        Assert.True(p.Measured <= 25, $"{p.Measured} measurements");
    }

    [Fact]
    public void Wrapping_a_long_text_keeps_words_whole_and_is_cheap()
    {
        var p = new CountingPainter();
        var lines = TextFit.Wrap(p, "one two three " + new string('x', 500_000), 10, 100, lines: 2).ToList();
        Assert.Equal(["one two", "three x..."], lines);
        Assert.True(p.Measured <= 60, $"{p.Measured} measurements");
        Assert.All(lines, l => Assert.True(l.Length * 10 <= 100, l));
    }
}
