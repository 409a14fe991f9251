using System.Numerics;
using Tarnwick.CommandLine;
using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Physics;
using Tarnwick.Platform.Sharing;
using Tarnwick.Platform.Storage;
using Tarnwick.Menu;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Services;
using Tarnwick.Shared;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Run;

/// <summary>
/// The real game scene on a headless host, with its records in a real SQLite file.
/// Reachability is a switch; the ad stand-in fills by default.
/// </summary>
sealed class RunFixture : IDisposable
{
    readonly TempFolder folder = new();

    public RunFixture(Action<IPreferences>? seed = null, AdsMode ads = AdsMode.Fill, bool online = true, long rngSeed = 5, string? cacheFolder = null,
        int width = 1280, int height = 720)
    {
        Online = online;
        Store = SqlitePreferences.Open(folder.File("records.db"), Log);
        // A returning player: the menu opens on its main screen, not the first-launch panels.
        Store.SetString(RecordKeys.PlayerName, "Tester");
        // Taught already: the runs here play from the first shape on (FirstRunCoachTests seed otherwise).
        Store.SetInt(RecordKeys.FirstRunTaught, 1);
        seed?.Invoke(Store);
        Host = TestHost.Create(Store, Log, rngSeed, online: () => Online, width: width, height: height, cacheFolder: cacheFolder ?? folder.File("cache"));
        // Shares saved "to Pictures" stay in the test's folder.
        ShareSheet.For(Host).PicturesFolder = folder.File("Pictures");
        TarnwickGame.Start(Host, new GameOptions
        {
            DataDir = folder.Path,
            Ads = ads,
            Seed = rngSeed,
        });
        // The game opens on the menu; a run starts from its Play button.
        Host.Step();
        MenuSceneUIController.instance!.Play();
        Host.Step();
        Assert.Equal(GameScene.Name, Host.Scenes.Current);
    }

    public MemoryLog Log { get; } = new();
    public string Folder => folder.Path;
    public SqlitePreferences Store { get; }
    public HeadlessHost Host { get; }
    public volatile bool Online;

    public GameSceneController Run => GameSceneController.Instance!;
    public GameSceneUIController Ui => GameSceneUIController.instance!;
    public ObjectSpawner Spawner => ObjectSpawner.Instance!;
    public CameraShaker Shaker => CameraShaker.instance!;
    public GameObject Red => Run.redPlayer!;
    public GameObject Blue => Run.bluePlayer!;
    public RigidBody RedBody => Red.Get<RigidBody>()!;

    public void Seconds(double s) => Host.Step((int)Math.Round(s / Host.FrameSeconds));

    /// <summary>Lets players land and ads load; with <paramref name="quiet"/> the lanes stay empty.</summary>
    public void Settle(bool quiet = true)
    {
        Host.Step();
        if (quiet) Spawner.Enabled = false;
        Seconds(1.5);
    }

    public void Press(Key key)
    {
        // A player answers a panel that opened by itself only once it has armed.
        if (Offered || IsOverShown) Seconds(GameSceneValues.PanelArmingTime);
        Host.Script.Press(key);
        Host.Step();
    }

    /// <summary>Takes a copy of <paramref name="key"/> from its pool onto its lane.</summary>
    public SpawnedPrefabController Place(string key, float x, bool air)
    {
        var shape = ShapeCatalog.Find(key)!;
        float y = (shape.Colour == ShapeColour.Red ? GameSceneValues.RedRestY : GameSceneValues.BlueRestY) + (air ? GameSceneValues.AirLift : 0);
        var copy = Host.Pools.Take(key, new Vector3(x, y, 0), 0)!;
        return copy.Get<SpawnedPrefabController>()!;
    }

    public IEnumerable<SpawnedPrefabController> ShapesOut()
    {
        foreach (var r in Host.Roots)
            if (r.ActiveInHierarchy && r.Get<SpawnedPrefabController>() is { } s) yield return s;
    }

    /// <summary>Runs until the run has ended or been offered a continuation.</summary>
    public void UntilDecision(int maxFrames = 600)
    {
        Assert.True(Host.StepUntil(() => Ui.gameOverPanel!.ActiveSelf || Ui.WatchAdToContinuePanel!.ActiveSelf, maxFrames), "no decision came");
        Seconds(GameSceneValues.PanelArmingTime); // the panel takes presses from here
    }

    /// <summary>Ends the run on the red lane by a foreign shape touching the red player.</summary>
    public void LoseOnRed()
    {
        string foreign = ShapeCatalog.Red.First(s => s.Key != Run.redKey).Key;
        Place(foreign, GameSceneValues.PlayerX + 2f, air: false);
        Assert.True(Host.StepUntil(() => Run.isCollide, 120), "the foreign shape never hit");
        UntilDecision();
    }

    public int Int(string key) => Store.GetInt(key);

    /// <summary>Puts the run at <paramref name="score"/> as if it had been scored: the score text follows.</summary>
    public void SetScore(int score)
    {
        Run.score = score;
        Ui.UpdateScore(score);
    }

    public int[] ScoreSlots() => Enumerable.Range(0, RecordKeys.ScoreSlotCount).Select(n => Int(RecordKeys.LastFiveScores(n))).ToArray();

    public bool Offered => Ui.WatchAdToContinuePanel!.ActiveSelf;
    public bool IsOverShown => Ui.gameOverPanel!.ActiveSelf;

    public FullScreenAdOverlay? OpenAd => Host.Overlays.Top as FullScreenAdOverlay;

    /// <summary>Signs in to the game services the way a player does: the sign-in screen, a name, Enter.</summary>
    public void SignIn(string name = "Ann")
    {
        bool? answer = null;
        GooglePlayServiceManager.platform!.Authenticate(ok => answer = ok, silent: false);
        Host.Step();
        Host.Script.Type(name);
        Host.Script.Press(Key.Enter);
        Assert.True(Host.StepUntil(() => answer is not null, 120), "the sign-in never answered");
        Assert.True(answer, "the sign-in failed");
        Assert.True(GooglePlayServiceManager.platform.LocalPlayer.IsSignedIn);
        Host.Step();
    }

    /// <summary>From the continuation panel: watches the rewarded ad for <paramref name="seconds"/>, then closes it.</summary>
    public void WatchAd(double seconds, Key watch = Key.Y)
    {
        Assert.True(Offered, "no continuation is offered");
        Press(watch);
        Assert.True(Host.StepUntil(() => OpenAd is not null, 30), "the rewarded ad never opened");
        Seconds(seconds);
        Press(Key.Escape);
        Assert.True(OpenAd is null, "the rewarded ad did not close");
        Host.Step(); // the close event is handled at the next frame
    }

    /// <summary>The pause panel's resume control.</summary>
    public void Resume()
    {
        Assert.True(Ui.pausePanel!.ActiveSelf, "the pause panel is not shown");
        Press(Key.Escape);
    }

    /// <summary>Closes an interstitial once it may be closed; false if none is open.</summary>
    public bool CloseInterstitial()
    {
        if (OpenAd is not { } ad) return false;
        Assert.IsType<InterstitialUnit>(ad.Unit);
        Seconds(InterstitialUnit.SecondsBeforeClose + 0.1);
        Press(Key.Escape);
        Assert.Null(OpenAd);
        Host.Step();
        return true;
    }

    /// <summary>The game-over panel's restart; the new run is settled with quiet lanes.</summary>
    public void Restart()
    {
        Assert.True(IsOverShown, "restart needs the game-over panel");
        var old = Run;
        Press(Key.R);
        Assert.NotSame(old, Run);
        Settle();
    }

    public void Dispose()
    {
        Host.Dispose();
        Store.Dispose();
        folder.Dispose();
    }
}
