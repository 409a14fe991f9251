/*
 * Answers sign-in, score reports and leaderboard queries from a store on this machine, after short
 * delays that stand for a network. Requests put their work in Queue, and Pump advances it, so the
 * checks and store calls inside that work see the state at the end of the delay. ReadBoard is the
 * exception and reads at once. Player is the session that the paths share: sign-in sets it,
 * SignOut clears it, and scores and boards need it. Store may be null, and then requests fail with
 * a logged reason or a message on the board.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Storage;

namespace Tarnwick.Platform.GameServices;

/// <summary>
/// The installed service: the store, the signed-in session, the answers still on their way and the two
/// screens. Pumped by the host every frame; everything here runs on the main thread.
/// </summary>
sealed class ServiceRuntime : IGameServicesBackend
{
    // How long the "network" takes, in real seconds.
    internal const float SignInDelay = 0.8f;
    internal const float SilentSignInDelay = 0.5f;
    internal const float CancelDelay = 0.3f;
    internal const float ReportDelay = 0.3f;
    internal const float QueryDelay = 0.5f;
    internal const float ScreenLoadDelay = 0.4f;
    const int TopCount = 10;

    /// <summary>
    /// Callers of the interactive sign-in wait here for one shared outcome; silent requests, and
    /// those made while signed in, are answered straight from the queue.
    /// </summary>
    readonly SignInWaiters signInWaiters = new();
    // What the local sign-in says; the online service's own sign-in says what it does with the name.
    static readonly SignInTexts SignInTexts = new(PanelHeight: 880, Intro: ["Type a player name."],
        IntroWithAccounts: ["Pick an account or type a new player name."], FieldLabel: "New player",
        NoName: "Type a name or pick an account.", RowsTop: 210);

    readonly SignInView signInScreen;
    readonly LeaderboardView leaderboardScreen;
    bool disposed;

    public ServiceRuntime(GameHost host, ServiceStore? store, IReadOnlyList<LeaderboardInfo> boards)
    {
        Host = host;
        Store = store;
        // A copy, so later changes to the caller's list do not alter which boards are known.
        Boards = [.. boards];
        signInScreen = new SignInView(SignInTexts, ConfirmSignIn, CancelSignIn);
        // Made after Host, Store and Boards are set, since it is handed this object, and before
        // the leaderboard view, which takes it as an argument.
        LocalBoard = new LocalBoard(this);
        leaderboardScreen = new LeaderboardView(LocalBoard, LocalBoard.Layout);
    }

    public GameHost Host { get; }
    public ServiceStore? Store { get; }
    public IReadOnlyList<LeaderboardInfo> Boards { get; }
    public CompletionQueue Queue { get; } = new();

    /// <summary>The signed-in account of this session; after a launch nobody is signed in.</summary>
    public ServiceAccount? Player { get; private set; }

    public bool IsSignedIn => Player is not null;
    public string PlayerName => Player?.DisplayName ?? "";
    public string PlayerId => Player?.Id ?? "";

    internal SignInView SignInScreen => signInScreen;
    internal LeaderboardView LeaderboardScreen => leaderboardScreen;
    internal LocalBoard LocalBoard { get; }

    public void Pump(GameHost host, float realSeconds)
    {
        // Dispose closes the store, so queued work must not run after it.
        if (!disposed) Queue.Advance(realSeconds);
    }

    bool Reachable => Host.Device.IsNetworkReachable;

    public bool DebugLog { get; set; }

    public void Debug(string line)
    {
        if (DebugLog) Host.Log.Write("GameServices: " + line);
    }

    // ---------------- sign-in ----------------

    public void Authenticate(bool silent, Action<bool> done)
    {
        // An existing session answers true, still through the queue, so the caller gets its answer
        // the same way as for a real sign-in.
        if (Player is not null)
        {
            Queue.Enqueue(CancelDelay, () => done(true));
            return;
        }
        if (silent)
        {
            Queue.Enqueue(SilentSignInDelay, () => done(SignInSilently()));
            return;
        }
        // Added before the check for an open screen: two requests made while it is up both get the
        // result of the one confirmation or cancel.
        signInWaiters.Add(done);
        if (signInScreen.IsOpen) return; // a second request shares the screen that is already up
        if (!Reachable || Store is null)
        {
            Debug(Store is null ? "sign-in failed: the service is unavailable" : "sign-in failed: the service cannot be reached");
            Queue.Enqueue(SignInDelay, () => signInWaiters.Finish(false));
            return;
        }
        // A failed read gives an empty list, so the screen still opens with just the name field.
        var accounts = Guard(() => Store.DeviceAccounts()) ?? [];
        Debug("showing the sign-in screen");
        signInScreen.Open(accounts);
        Bring(signInScreen);
    }

    bool SignInSilently()
    {
        // An interactive sign-in may have finished during the delay; that player is kept.
        if (Player is not null) return true;
        if (!Reachable || Store is null)
        {
            Debug("silent sign-in failed: the service cannot be reached");
            return false;
        }
        var account = Guard(() => Store.RememberedAccount());
        if (account is null)
        {
            Debug("silent sign-in failed: no remembered player");
            return false;
        }
        Player = account;
        Debug($"signed in silently as {account.DisplayName}");
        return true;
    }

    /// <summary>The sign-in screen was confirmed with an existing account or a new name.</summary>
    internal void ConfirmSignIn(ServiceAccount? existing, string newName)
    {
        Queue.Enqueue(SignInDelay, () =>
        {
            // Checked again because the connection may have gone since the screen was opened. Each
            // way out of this work calls Finish, or the waiting callers would get no answer.
            if (!Reachable || Store is null)
            {
                Debug("sign-in failed: the service cannot be reached");
                signInWaiters.Finish(false);
                return;
            }
            // Both store steps share one Guard: if remembering fails, account is null, Player
            // stays as it was and the waiters get false. A newly created account stays in the
            // store even then, as it was written by its own statement. The returned record was
            // made before the sign-in was remembered, so its RememberedSignedIn can still be
            // false.
            var account = Guard(() =>
            {
                var a = existing ?? Store.FindOrCreateDeviceAccount(newName);
                Store.RememberSignedIn(a.Id);
                return a;
            });
            if (account is not null)
            {
                Player = account;
                Debug($"signed in as {account.DisplayName}");
            }
            signInWaiters.Finish(account is not null);
        });
    }

    internal void CancelSignIn()
    {
        Debug("sign-in cancelled");
        Queue.Enqueue(CancelDelay, () => signInWaiters.Finish(false));
    }

    public void SignOut()
    {
        if (Player is not { } p) return;
        // Cleared before the store is touched, so the session ends even when that write fails.
        // Reports and queries still queued then fail in CanServe.
        Player = null;
        if (Store is not null) Guard(() => { Store.ForgetSignIn(p.Id); return true; });
        Debug($"signed out {p.DisplayName}");
    }

    // ---------------- scores ----------------

    public void ReportScore(long score, string boardId, Action<bool> done) =>
        Queue.Enqueue(ReportDelay, () =>
        {
            if (!CanServe(boardId, "score report", out var player)) { done(false); return; }
            // True means the store ran the statement, not that the best score changed: with 120
            // stored, a report of 90 gives true and 120 stays. A store failure gives false, the
            // default of bool.
            bool ok = Guard(() => { Store!.SubmitScore(boardId, player.Id, score); return true; });
            if (ok) Debug($"score {score} reported to {boardId}");
            done(ok);
        });

    public void LoadScores(LeaderboardQuery query, Action<bool> done)
    {
        // Read at the call, so giving the query another Id during the delay does not change which
        // board is loaded.
        string boardId = query.Id;
        var filter = query.UserFilter;
        Queue.Enqueue(QueryDelay, () =>
        {
            if (!CanServe(boardId, "leaderboard query", out var player)) { done(false); return; }
            // A filter replaces the top ten and is not cut to ten: three ids, one of them without
            // a score here, give two entries. Both reads share one Guard, so they succeed or fail
            // together.
            var result = Guard(() => (
                Scores: filter.Count > 0 ? Store!.Entries(boardId, filter) : Store!.Top(boardId, TopCount),
                Local: Store.Entry(boardId, player.Id)));
            // Null scores mean the store failed, as Guard then returns a tuple of nulls. An empty
            // list is a success, and Local may be null when the player has no score on this board.
            if (result.Scores is null) { done(false); return; }
            query.SetResult(result.Scores, result.Local);
            Debug($"leaderboard {boardId} loaded: {result.Scores.Count} scores");
            done(true);
        });
    }

    bool CanServe(string boardId, string what, out ServiceAccount player)
    {
        // Null when nobody is signed in, so callers may use it only after a true result.
        player = Player!;
        // The first problem found is the one logged: offline and signed out together report only
        // the connection.
        string? problem =
            !Reachable ? "the service cannot be reached" :
            Store is null ? "the service is unavailable" :
            Player is null ? "nobody is signed in" :
            !IsKnownBoard(boardId) ? $"there is no leaderboard '{boardId}'" : null;
        if (problem is null) return true;
        Debug($"{what} failed: {problem}");
        return false;
    }

    bool IsKnownBoard(string id)
    {
        // Ids must match exactly, including case.
        foreach (var b in Boards) if (b.Id == id) return true;
        return false;
    }

    // ---------------- the leaderboard screen ----------------

    public void ShowLeaderboards()
    {
        Debug("showing the leaderboards");
        // Opens even when offline or signed out; ReadBoard then supplies the message to show.
        leaderboardScreen.Open();
        Bring(leaderboardScreen);
    }

    /// <summary>What the leaderboard screen shows for board <paramref name="index"/>, read now.</summary>
    internal BoardRead ReadBoard(int index)
    {
        // Must come before the clamp, which throws when its upper bound is -1. With three boards,
        // index 5 reads the last and -1 the first.
        if (Boards.Count == 0) return BoardRead.Message("This game has no leaderboards.");
        var board = Boards[Math.Clamp(index, 0, Boards.Count - 1)];
        if (!Reachable) return BoardRead.Message("You are offline. Connect to the internet to see the leaderboard.", board.Title);
        if (Store is null) return BoardRead.Message("The game service is unavailable right now.", board.Title);
        if (Player is not { } p) return BoardRead.Message("Sign in to see the leaderboard.", board.Title);
        var read = Guard(() => (Top: Store.Top(board.Id, TopCount), Local: Store.Entry(board.Id, p.Id)));
        if (read.Top is null) return BoardRead.Message("The leaderboard could not be loaded.", board.Title);
        return new BoardRead(board.Title, null, read.Top, read.Local, p.Id);
    }

    // ---------------- plumbing ----------------

    void Bring(Platform.UI.IOverlay overlay)
    {
        // Taken out first because a closed screen is not removed from the overlays here; adding it
        // again would list it twice.
        Host.Overlays.Remove(overlay);
        Host.Overlays.Add(overlay);
    }

    /// <summary>Runs a store operation; a failing disk or file becomes a logged failure, never a crash.</summary>
    T? Guard<T>(Func<T> work)
    {
        // On failure the result is the default of T: null for an account or list, false for a
        // bool, a tuple of nulls for the paired reads. Callers test for that value, so work
        // returning a bool must return true on success. Other kinds of exception pass through.
        try { return work(); }
        // A hand-edited file can hold values of any type: a read that cannot convert one fails like the disk.
        catch (Exception e) when (e is SqliteError or InvalidOperationException or InvalidCastException or FormatException or OverflowException)
        {
            Host.Log.Warn($"GameServices: the store failed: {e.Message}");
            return default;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Queued work and waiting callers are cleared before the store is closed, since that work
        // uses the store.
        Queue.Clear();
        signInWaiters.Clear();
        Host.Overlays.Remove(signInScreen);
        Host.Overlays.Remove(leaderboardScreen);
        Store?.Dispose();
    }
}
