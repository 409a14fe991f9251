using System.Collections.Concurrent;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.UI;
using Tarnwick.Platform.GameServices;
using Tarnwick.Shared;

namespace Tarnwick.Services.Online;

/// <summary>
/// The game services answered by the game's own leaderboard server. Requests run off the frame thread;
/// their answers wait in an inbox that the frame loop empties at its start, so every completion arrives on
/// the frame thread a few frames later and no frame ever waits on the network. Runs are ranked by their
/// replays: tickets fetched ahead give each run its seed, and each finished run on a ticket goes through the
/// outbox to the server. The upload half is in the other file of this class.
/// </summary>
public sealed partial class OnlineGameServices : IGameServicesBackend
{
    public const string AllTimeBoard = LeaderboardApi.AllTime;
    const int TopCount = 10;

    readonly GameHost host;
    readonly LeaderboardClient client;
    readonly ConcurrentQueue<Action> inbox = new();
    readonly SignInWaiters signInWaiters = new();
    // Asked once, the first time a player without a name signs in: the name the other players will see.
    static readonly SignInTexts SignInTexts = new(PanelHeight: 620,
        Intro: ["Your runs go to the online leaderboard under this name.", "Each run is checked by the server before it is ranked."],
        IntroWithAccounts: [], FieldLabel: "Player name", NoName: "Type the name other players will see.", RowsTop: 260);

    readonly SignInView signInScreen;
    readonly bool serverIsLocal;
    int inFlight, keptInFlight;
    bool disposed;

    public OnlineGameServices(GameHost host, string dataFolder, Uri server, HttpMessageHandler? handler = null)
    {
        this.host = host;
        Server = LeaderboardAddress.Key(server);
        client = new LeaderboardClient(server, handler);
        serverIsLocal = server.IsLoopback;
        Tokens = new TokenFile(dataFolder, host.Log, host.Notices.Post);
        Tickets = new TicketStore(dataFolder, host.Log, host.Notices.Post);
        DailyCourses = new DailyStore(dataFolder, host.Log, host.Notices.Post);
        Outbox = new Outbox(dataFolder, host.Log, notify: host.Notices.Post);
        Uploads = new UploadLog(dataFolder, host.Log, host.Notices.Post);
        signInScreen = new SignInView(SignInTexts, (_, name) => NameChosen(name), () => NameChosen(null));
        Screen = new OnlineLeaderboardScreen(this);
    }

    /// <summary>The online backend of <paramref name="host"/>'s game services, or null when the local stand-in answers.</summary>
    public static OnlineGameServices? Of(GameHost host) => host.GetService<GameServicesSdk>()?.Backend as OnlineGameServices;

    /// <summary>The server's address, as the game's files key it.</summary>
    public string Server { get; }

    public LeaderboardClient Client => client;
    public TokenFile Tokens { get; }
    public TicketStore Tickets { get; }
    public DailyStore DailyCourses { get; }
    public Outbox Outbox { get; }
    public UploadLog Uploads { get; }
    public OnlineLeaderboardScreen Screen { get; }
    internal SignInView SignInScreen => signInScreen;
    internal GameHost Host => host;

    /// <summary>Plays a downloaded replay (unpacked off the frame thread), as watching a replay file does; null while watching is not possible.</summary>
    public Action<Replays.Replay>? WatchReplay { get; set; }

    /// <summary>The account signed in this session.</summary>
    public StoredAccount? Session { get; private set; }

    public bool IsSignedIn => Session is not null;

    /// <summary>True when the next run would be played on a ticket.</summary>
    public bool HasTicket => Session is { } me && Tickets.Any(Server, me.AccountId, Now);
    public string PlayerName => Session?.Name ?? "";
    public string PlayerId => Session?.AccountId ?? "";
    public bool DebugLog { get; set; }

    /// <summary>Requests sent whose answers have not come back yet (answers waiting for the next frame do not count).</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    DateTimeOffset Now => DateTimeOffset.UtcNow;
    double RealNow => WallSeconds();

    static readonly System.Diagnostics.Stopwatch wall = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>
    /// The clock that retry delays and polls are counted on: the wall's, as the server's are, whatever the
    /// frames do (a headless game runs thousands of frames a second). Tests that count delays in frames set it.
    /// </summary>
    internal Func<double> WallSeconds { get; set; } = static () => wall.Elapsed.TotalSeconds;

    public void Pump(GameHost frameHost, float realSeconds)
    {
        if (disposed) return;
        // Only what had arrived when the frame began: an answer that starts another request waits for the next frame.
        for (int n = inbox.Count; n > 0 && inbox.TryDequeue(out var answer); n--) answer();
        if (Session is not null && Reachable) PumpUploads();
    }

    // The system's "network available" counts only interfaces beyond loopback; a server on this machine needs none.
    bool Reachable => serverIsLocal ? !host.Device.ForcedOffline : host.Device.IsNetworkReachable;

    internal bool IsReachable => Reachable;

    internal void Debug(string line)
    {
        if (DebugLog) host.Log.Write("GameServices: " + line);
    }

    /// <summary>Starts <paramref name="request"/> off the frame thread and hands its answer to <paramref name="then"/> on it.</summary>
    /// <param name="kept">What it brings must be on disk before the game ends (a ticket, a run sent, an account made): <see cref="Finish"/> waits for it.</param>
    internal void Send<T>(Func<Task<ApiAnswer<T>>> request, Action<ApiAnswer<T>> then, bool kept = false)
    {
        if (!Reachable)
        {
            inbox.Enqueue(() => then(ApiAnswer<T>.Failed(ApiOutcome.Unreachable, "the network cannot be reached")));
            return;
        }
        Interlocked.Increment(ref inFlight);
        if (kept) Interlocked.Increment(ref keptInFlight);
        Task.Run(request).ContinueWith(t =>
        {
            var answer = t.IsCompletedSuccessfully ? t.Result : ApiAnswer<T>.Failed(ApiOutcome.Unreachable, ServerText.Line(t.Exception?.GetBaseException().Message ?? "the request failed"));
            inbox.Enqueue(() => then(answer));
            // After the answer is in: a frame that sees none out finds it.
            if (kept) Interlocked.Decrement(ref keptInFlight);
            Interlocked.Decrement(ref inFlight);
        }, TaskScheduler.Default);
    }

    void Later(Action then) => inbox.Enqueue(then);

    // ---------------- sign-in ----------------

    public void Authenticate(bool silent, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (Session is not null) { Later(() => done(true)); return; }
        var stored = Tokens.For(Server);
        if (silent)
        {
            // The token is the identity: a remembered player is signed in even while the server is away,
            // so runs keep their tickets and are sent when it is back.
            bool ok = stored is { SignedIn: true };
            if (ok) Begin(stored!);
            else Debug("silent sign-in failed: no remembered player");
            Later(() => done(ok));
            return;
        }
        if (stored is not null)
        {
            Begin(stored with { SignedIn = true });
            Later(() => done(true));
            return;
        }
        signInWaiters.Add(done);
        if (signInWaiters.Count > 1) return; // a second request shares the one under way
        string known = host.Store.HasKey(RecordKeys.PlayerName) ? DisplayName.Clean(host.Store.GetString(RecordKeys.PlayerName)) : "";
        if (Tarnwick.Leaderboard.Contracts.PlayerName.IsUsable(known)) CreateAccount(known);
        else AskForName(known, "");
    }

    void AskForName(string suggestion, string hint)
    {
        Debug("asking for a player name");
        signInScreen.Open([], suggestion, hint);
        host.Overlays.Remove(signInScreen);
        host.Overlays.Add(signInScreen);
    }

    internal void NameChosen(string? name)
    {
        if (name is null)
        {
            Debug("sign-in cancelled");
            Later(() => signInWaiters.Finish(false));
            return;
        }
        CreateAccount(name);
    }

    void CreateAccount(string name)
    {
        Debug($"making an account for {name}");
        Send(() => client.CreateAccount(name), answer =>
        {
            if (answer.Outcome == ApiOutcome.Refused)
            {
                // The server would not take that name: the player may choose another, the sign-in still waits.
                host.Log.Warn($"Leaderboard: the name {name} was refused: {answer.Reason}.");
                AskForName(name, $"Not taken: {answer.Reason}");
                return;
            }
            if (!answer.IsOk)
            {
                host.Log.Warn($"Leaderboard: the account could not be made: {answer.Reason}.");
                // The player asked for this sign-in: without a word the panel they came from just comes back.
                host.Notices.Post($"Could not sign in: {answer.Reason}. Try again later.");
                signInWaiters.Finish(false);
                return;
            }
            Begin(new StoredAccount(Server, answer.Value!.AccountId, answer.Value.Token, name, SignedIn: true));
            signInWaiters.Finish(true);
        }, kept: true);
    }

    void Begin(StoredAccount account)
    {
        Session = account;
        Tokens.Save(account);
        ResetUploadTimers();
        Debug($"signed in as {account.Name}");
    }

    public void SignOut()
    {
        if (Session is not { } account) return;
        Session = null;
        Tokens.Save(account with { SignedIn = false });
        Debug($"signed out {account.Name}");
    }

    // The server no longer takes this token (its account was deleted, or its data started afresh).
    void TokenRefused(StoredAccount account)
    {
        if (Session?.Token != account.Token) return;
        Session = null;
        Tokens.Forget(Server);
        host.Log.Warn("Leaderboard: the server no longer knows this account; sign in again to make a new one.");
    }

    // ---------------- scores and reads ----------------

    /// <summary>The server ranks replays, not reported numbers: a report only completes, and the run's replay carries the score.</summary>
    public void ReportScore(long score, string boardId, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        bool ok = Session is not null;
        Debug(ok ? $"score {score}: posted by its run's replay" : "score report failed: nobody is signed in");
        Later(() => done(ok));
    }

    /// <summary>The players' verified bests on the all-time board (the game's one leaderboard).</summary>
    public void LoadScores(LeaderboardQuery query, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (Session is not { } me)
        {
            Debug("leaderboard query failed: nobody is signed in");
            Later(() => done(false));
            return;
        }
        var filter = query.UserFilter.Distinct(StringComparer.Ordinal).ToArray();
        Send(async () =>
        {
            var entries = new List<LeaderboardEntry>();
            if (filter.Length == 0)
            {
                var top = await client.Top(AllTimeBoard, TopCount).ConfigureAwait(false);
                if (!top.IsOk) return top.As<(List<LeaderboardEntry>, LeaderboardEntry?)>();
                entries.AddRange(top.Value!.Entries.Select(ToEntry));
            }
            LeaderboardEntry? local = null;
            foreach (string id in filter.Length == 0 ? [me.AccountId] : filter)
            {
                var one = await client.Entry(AllTimeBoard, id).ConfigureAwait(false);
                if (one.Outcome == ApiOutcome.NotFound) continue;
                if (!one.IsOk) return one.As<(List<LeaderboardEntry>, LeaderboardEntry?)>();
                var entry = ToEntry(one.Value!);
                if (filter.Length > 0) entries.Add(entry);
                if (id == me.AccountId) local = entry;
            }
            return ApiAnswer<(List<LeaderboardEntry>, LeaderboardEntry?)>.Ok((entries, local));
        }, answer =>
        {
            if (!answer.IsOk)
            {
                Debug($"leaderboard query failed: {answer.Reason}");
                done(false);
                return;
            }
            var (entries, local) = answer.Value;
            query.SetResult(entries, local);
            Debug($"leaderboard loaded: {entries.Count} scores");
            done(true);
        });
    }

    internal static LeaderboardEntry ToEntry(BoardEntry e) => new(e.AccountId, e.Name, e.Score, (int)Math.Min(int.MaxValue, e.Rank));

    public void ShowLeaderboards()
    {
        Debug("showing the leaderboards");
        Screen.Open();
        host.Overlays.Remove(Screen.View);
        host.Overlays.Add(Screen.View);
    }

    /// <summary>How long the end of the game waits for requests under way, so what they bring is on disk.</summary>
    public static readonly TimeSpan FinishBound = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Waits (at most <paramref name="bound"/>) for the requests under way whose answers are kept, and takes in every answer come, so tickets
    /// fetched are kept and runs the server took leave the outbox. The game calls it as it ends.
    /// </summary>
    public void Finish(TimeSpan bound)
    {
        if (disposed) return;
        var end = DateTime.UtcNow + bound;
        // Only requests whose answers are kept: a board being read is not worth waiting for.
        while (Volatile.Read(ref keptInFlight) > 0 && DateTime.UtcNow < end) Thread.Sleep(5);
        while (inbox.TryDequeue(out var answer))
        {
            // The scenes may be gone already: an answer that finds nothing to tell must not stop the game's end.
            try { answer(); }
            catch (Exception e) when (e is NullReferenceException or InvalidOperationException or ObjectDisposedException)
            {
                host.Log.Write($"Leaderboard: an answer that came in as the game ended was dropped ({e.Message}).");
            }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        Finish(FinishBound);
        disposed = true;
        Detach();
        signInWaiters.Clear();
        host.Overlays.Remove(signInScreen);
        host.Overlays.Remove(Screen.View);
        client.Dispose();
    }
}
