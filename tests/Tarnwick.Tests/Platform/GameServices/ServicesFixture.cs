/*
 * Starts the game services on a headless host and gives tests short ways to sign in, wait and
 * click. Launch builds the log, host, service and client in that order, and Relaunch disposes them
 * and builds new ones over the same folder. Nothing advances by itself: callbacks are answered
 * only while frames are stepped, so the helpers start a request and then run the host until it
 * answers.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.GameServices;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.GameServices;

/// <summary>A headless host with the service installed over a real store in a temp folder.</summary>
sealed class ServicesFixture : IDisposable
{
    public const string Board = "CgkITestBoardEAIQAQ";
    public static readonly LeaderboardInfo[] Boards = [new(Board, "Best")];

    /// <summary>
    /// A folder passed in may already hold files, but Dispose deletes it just like a generated one.
    /// </summary>
    public ServicesFixture(string? folder = null)
    {
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "tarnwick-gs-" + Guid.NewGuid().ToString("N"));
        Launch();
    }

    public string Folder { get; }
    public MemoryLog Log { get; private set; } = null!;
    public HeadlessHost Host { get; private set; } = null!;
    public GameServicesClient Client { get; private set; } = null!;
    public GameServicesSdk Sdk { get; private set; } = null!;
    public bool Online { get; set; } = true;

    internal ServiceRuntime Runtime => Sdk.Runtime;
    internal SignInView SignInScreen => Runtime.SignInScreen;
    internal LeaderboardView LeaderboardScreen => Runtime.LeaderboardScreen;
    internal LocalBoard LocalBoard => Runtime.LocalBoard;
    public string DbPath => Path.Combine(Folder, "gameservices.db");

    void Launch()
    {
        Log = new MemoryLog();
        // The delegate reads Online at each call, so a test can change the network in the middle
        // of a session.
        Host = TestHost.Create(log: Log, online: () => Online);
        Sdk = GameServicesSdk.Install(Host, Folder, Boards);
        Sdk.Initialise(ServiceSettings.CreateDefault());
        Sdk.SetDebugLog(true);
        Client = Sdk.Activate();
    }

    /// <summary>Ends this process's session and starts a new one over the same store.</summary>
    public void Relaunch()
    {
        // The service goes before the host it is installed in. Log, Host, Client and Sdk are
        // replaced afterwards, so references taken earlier belong to the ended session.
        Sdk.Dispose();
        Host.Dispose();
        Launch();
    }

    /// <summary>
    /// Counts 60 frames to the second and rounds up: 1.5 s is 90 frames, and any positive time is
    /// at least one.
    /// </summary>
    public void Wait(float seconds) => Host.Step((int)MathF.Ceiling(seconds * 60));

    /// <summary>Runs frames until the callback has answered (at most 2 s), then returns its answer.</summary>
    public bool Await(Action<Action<bool>> start)
    {
        var answers = new List<bool>();
        start(answers.Add);
        Assert.Empty(answers); // never answered inside the call
        Assert.True(Host.StepUntil(() => answers.Count > 0, 120), "the service did not answer within 2 s");
        // Sixty more frames give a mistaken second answer time to show up, which Single would then
        // catch.
        Wait(1);
        Assert.Single(answers);
        return answers[0];
    }

    /// <summary>Interactive sign-in typing <paramref name="name"/>; returns the callback's answer.</summary>
    public bool SignInAs(string name)
    {
        // Null means not answered yet, which keeps a refusal apart from a missing answer.
        bool? answer = null;
        Client.Authenticate(ok => answer = ok, silent: false);
        // The screen opens during this frame; the name is typed only once it is there to receive
        // it.
        Host.Step();
        Assert.True(SignInScreen.IsOpen, "the sign-in screen should be open");
        Host.Script.Type(name);
        Host.Script.Press(Key.Enter);
        Assert.True(Host.StepUntil(() => answer is not null, 120), "sign-in did not answer");
        return answer!.Value;
    }

    /// <summary>
    /// Layouts are in canvas coordinates but scripted clicks are in window coordinates, so the
    /// letterbox converts the point.
    /// </summary>
    public void ClickCanvas(Vector2 canvasPoint) => Host.Script.Click(Host.Canvas.Letterbox.CanvasToWindow(canvasPoint));

    public void Dispose()
    {
        Sdk.Dispose();
        Host.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
