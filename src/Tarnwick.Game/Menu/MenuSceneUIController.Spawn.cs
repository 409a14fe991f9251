using Tarnwick.Scenes;
using Tarnwick.Services;
using Tarnwick.Shared;

namespace Tarnwick.Menu;

public sealed partial class MenuSceneUIController
{
    /// <summary>The pool names of the eight red and the eight blue shapes; the scene fills them.</summary>
    public string[] redPoolName = new string[8];
    public string[] bluePoolName = new string[8];

    public MenuSceneUIController()
    {
        Array.Fill(redPoolName, "");
        Array.Fill(bluePoolName, "");
        Array.Fill(howToPlaySprites, null);
    }

    /// <summary>Makes sure a playing choice exists before the menu is used.</summary>
    public void SetPlayingShapes()
    {
        if (Host.Store.HasKey(RecordKeys.RedShape)) return;
        SetRedShapeAsCircle(true);
        SetBlueShapeAsSquare(true);
    }

    public void Play()
    {
        // A new player's first run teaches the lanes; one who played before this record existed is not taught.
        var store = Host.Store;
        if (!store.HasKey(RecordKeys.FirstRunTaught)) store.SetInt(RecordKeys.FirstRunTaught, store.GetInt(RecordKeys.GamesPlayed) == 0 ? 0 : 1);
        Click();
        Tarnwick.Daily.DailyRuns.Leave(Host);
        selectSpawningShapeRandomly();
        Host.Scenes.Load(GameScene.Name);
    }

    /// <summary>How to play's "Show me": the next run teaches the lanes again.</summary>
    public void ShowMe()
    {
        Host.Store.SetInt(RecordKeys.FirstRunTaught, 0);
        Play();
    }

    /// <summary>
    /// The daily run: the day's course from the leaderboard server (kept for the day), racing the player's own best
    /// attempt of the day; the player's shapes and lists stay as they are. Without a server, or signed out, it says why.
    /// </summary>
    public void DailyRun() => StartDaily(firstPlace: false);

    /// <summary>The daily run racing the ghost of the day's first place; when it cannot be had, says why and races the player's own best.</summary>
    public void DailyRunFirstPlace() => StartDaily(firstPlace: true);

    void StartDaily(bool firstPlace)
    {
        Click();
        if (Services.Online.OnlineGameServices.Of(Host) is not { } online)
        {
            Host.Notices.Post("The daily run needs an online leaderboard: start the game with --leaderboard URL and sign in.");
            return;
        }
        online.FetchDaily((course, reason) =>
        {
            if (course is null) { Host.Notices.Post($"The daily run cannot start: {reason}."); return; }
            if (!StillHere()) return;
            if (!firstPlace) { PlayDaily(course, null); return; }
            Tarnwick.Daily.FirstPlaceGhost.Fetch(online, course, (ghost, why) =>
            {
                if (ghost is null)
                {
                    Host.Log.Write($"The first place's ghost: {why}");
                    Host.Notices.Post($"The first place's ghost cannot be raced ({why}): racing your own best instead.");
                }
                if (StillHere()) PlayDaily(course, ghost);
            });
        });
    }

    bool StillHere() => Host.Find<MenuSceneUIController>() == this && GameObject.ActiveInHierarchy; // the menu may have been left meanwhile

    void PlayDaily(Tarnwick.Daily.DailyCourse course, Replays.Replay? ghost)
    {
        var folder = Replays.ReplayRecorder.Of(Host)?.Folder;
        ghost ??= folder is null ? null : Tarnwick.Daily.DailyRuns.BestOfDay(folder, course);
        Tarnwick.Daily.DailyRuns.Play(Host, course, ghost);
    }

    /// <summary>Entry 1 of each lane is the player's shape; entries 2 to 4 three others of its colour, all red draws first.</summary>
    void selectSpawningShapeRandomly()
    {
        var store = Host.Store;
        var taken = new HashSet<string>(StringComparer.Ordinal);
        string red = store.GetString(RecordKeys.RedShape);
        store.SetString(RecordKeys.NthRedSpawningShape(1), red);
        taken.Add(red);
        string blue = store.GetString(RecordKeys.BlueShape);
        store.SetString(RecordKeys.NthBlueSpawningShape(1), blue);
        taken.Add(blue);
        Draw(redPoolName, ShapeColour.Red, taken);
        Draw(bluePoolName, ShapeColour.Blue, taken);
    }

    void Draw(string[] names, ShapeColour colour, HashSet<string> taken)
    {
        for (int n = 2; n < 5;)
        {
            string name = names[Host.Random.Range(0, 8)];
            if (taken.Contains(name)) continue;
            taken.Add(name);
            Host.Store.SetString(RecordKeys.NthSpawningShape(colour, n), name);
            n++;
        }
    }
}
