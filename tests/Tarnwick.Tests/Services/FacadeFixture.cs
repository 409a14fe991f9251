/*
 * Gives tests a headless host with the game services installed over a temp folder of its own, plus
 * helpers to sign in and to read back a stored score. Answers arrive only as frames run, so each
 * helper starts a request and steps the host until the callback has filled a nullable result.
 * InitializeGooglePlayService has to be called before SignIn or StoredBest, because both use the
 * static platform client, which is null until then.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Platform.GameServices;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Services;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Services;

/// <summary>A headless host installed the way the game starts, with the store in a temp folder.</summary>
sealed class FacadeFixture : IDisposable
{
    public FacadeFixture()
    {
        // Online is passed as a lambda, so a test can change the connection while the host is
        // running.
        Host = TestHost.Create(log: Log, online: () => Online);
        GameServicesSetup.Install(Host, Folder);
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tarnwick-gsf-" + Guid.NewGuid().ToString("N"));
    public MemoryLog Log { get; } = new();
    public HeadlessHost Host { get; }
    public bool Online { get; set; } = true;

    public static GooglePlayServiceManager Manager => GooglePlayServiceManager.instance;
    public GameServicesSdk Sdk => Host.GetService<GameServicesSdk>()!;
    public static GameServicesClient Platform => GooglePlayServiceManager.platform!;

    /// <summary>
    /// Rounds up to whole frames at 60 a second, so 2 s is 120 frames.
    /// </summary>
    public void Wait(float seconds) => Host.Step((int)MathF.Ceiling(seconds * 60));

    public void SignIn(string name)
    {
        bool? answer = null;
        Platform.Authenticate(ok => answer = ok, silent: false);
        // Gives the sign-in prompt a frame to open before the name is typed into it.
        Host.Step();
        Host.Script.Type(name);
        Host.Script.Press(Key.Enter);
        Assert.True(Host.StepUntil(() => answer is not null, 120));
        Assert.True(answer);
    }

    /// <summary>The signed-in player's best on the high-score board, read through a query as the menu would.</summary>
    public long? StoredBest()
    {
        var q = Platform.CreateLeaderboardQuery();
        q.SetId(GPGSIds.leaderboard_high_score);
        q.SetUserFilter([Platform.LocalPlayer.Id]);
        bool? ok = null;
        q.LoadScores(r => ok = r);
        Assert.True(Host.StepUntil(() => ok is not null, 120));
        Assert.True(ok);
        // Null means the player has no entry; a failed query has already failed the assertion
        // above.
        return q.LocalPlayerScore?.Value;
    }

    public void Dispose()
    {
        Host.Dispose();
        // Runs after the host is disposed. A folder that was never made or is still in use raises
        // an IOException, which must not fail the test.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
