using System.Numerics;
using Tarnwick.CommandLine;
using Tarnwick.Menu;
using Tarnwick.Platform.Audio;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.GameServices;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Platform.UI;
using Tarnwick.Run;
using Tarnwick.Services;
using Tarnwick.Shared;
using Tarnwick.Tests.Run;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Menu;

/// <summary>
/// The whole game on a headless host, opened on the menu as a player opens it, with its records in a
/// real SQLite file. <paramref name="named"/> makes a returning player (a stored name).
/// </summary>
sealed class MenuFixture : IDisposable
{
    readonly TempFolder folder = new();

    public MenuFixture(Action<IPreferences>? seed = null, bool named = true, bool online = true, long rngSeed = 3,
        Tarnwick.Platform.Audio.AudioSystem? audio = null)
    {
        this.audio = audio;
        Online = online;
        Store = SqlitePreferences.Open(folder.File("records.db"), Log);
        if (named) Store.SetString(RecordKeys.PlayerName, "Tester");
        seed?.Invoke(Store);
        this.rngSeed = rngSeed;
        Host = Launch();
    }

    readonly long rngSeed;
    readonly Tarnwick.Platform.Audio.AudioSystem? audio;

    HeadlessHost Launch()
    {
        var host = TestHost.Create(Store, Log, rngSeed, online: () => Online, audio: audio);
        TarnwickGame.Start(host, new GameOptions { DataDir = folder.Path, Seed = rngSeed });
        host.Step();
        return host;
    }

    /// <summary>Quits and starts the game again on the same data folder: nobody is signed in at first.</summary>
    public void Relaunch()
    {
        Host.Dispose();
        Host = Launch();
    }

    public MemoryLog Log { get; } = new();
    public SqlitePreferences Store { get; }
    public HeadlessHost Host { get; private set; }
    public volatile bool Online;

    public MenuSceneUIController Ui => MenuSceneUIController.instance!;
    public MenuSceneController Stats => MenuSceneController.instance!;
    public GameServicesClient Services => GooglePlayServiceManager.platform!;

    public static bool Shown(GameObject? o) => o is { ActiveInHierarchy: true };

    /// <summary>Click sounds (every one-shot of the effects source) played so far.</summary>
    public int Clicks => AudioManager.instance!.audioSources[1]!.OneShotsPlayed;

    public void Seconds(double s) => Host.Step((int)Math.Round(s / Host.FrameSeconds));

    public void Press(Key key)
    {
        Host.Script.Press(key);
        Host.Step();
    }

    /// <summary>Clicks the middle of a shown button through the pointer, as a player does.</summary>
    public void Click(GameObject button)
    {
        var rect = button.Get<UIElement>()!.CanvasRect;
        Host.Script.Click(Host.Canvas.CanvasToWindow(rect.Center));
        Host.Step();
    }

    public UIButton Button(string name) => Host.Find(name)!.Get<UIButton>()!;

    /// <summary>Reloads the menu scene, as a return from a run does.</summary>
    public void Revisit()
    {
        Host.Scenes.Load(Tarnwick.Scenes.MenuScene.Name);
        Host.Step();
        Host.Step();
    }

    /// <summary>Signs in through the service's screen with <paramref name="name"/>, from the menu's sign-in button.</summary>
    public void SignInAs(string name)
    {
        Ui.SignIn();
        Host.Step();
        Host.Script.Type(name);
        Host.Script.Press(Key.Enter);
        Assert.True(Host.StepUntil(() => Services.LocalPlayer.IsSignedIn && !Shown(Ui.SigningInText), 240), "the sign-in never finished");
        Host.Step();
    }

    /// <summary>Steps until the leaderboard read has come back (the waiting panel hides).</summary>
    public void UntilLeaderboardRead()
    {
        Assert.True(Host.StepUntil(() => Shown(Ui.waitingPanel), 120), "the leaderboard read never started");
        Assert.True(Host.StepUntil(() => !Shown(Ui.waitingPanel), 240), "the leaderboard read never came back");
    }

    public int Int(string key) => Store.GetInt(key);

    public void Dispose()
    {
        Host.Dispose();
        Store.Dispose();
        folder.Dispose();
    }
}
