namespace Tarnwick.Shared;

/// <summary>Every key of the preferences store. Nothing else spells a key.</summary>
public static class RecordKeys
{
    // integers
    public const string GamesPlayed = "gamesPlayed";
    public const string HighScore = "highScore";
    public const string TotalScore = "totalScore";
    public const string CenturyCount = "centuryCount";
    public const string FiftyCount = "fiftyCount";
    public const string GameOverCount = "gameOverCount";
    public const string IsVibrate = "isVibrate";
    public const string SoundMute = "SoundMute";
    public const string MusicMute = "MusicMute";
    public const string SignedIn = "signedIn";
    /// <summary>1: daily runs draw no ghost.</summary>
    public const string HideGhosts = "hideGhosts";

    // Records of this desktop game's own (none of them changes what the records above mean).
    /// <summary>0: the next run teaches the lanes (a new player's first, or one asked for with "Show me"); 1: taught.</summary>
    public const string FirstRunTaught = "firstRunTaught";
    /// <summary>The count of games played when the rating prompt was last considered: it is considered once per count.</summary>
    public const string RateAskedAt = "rateAskedAt";
    // The two pair-score shapes keep a score in their unlock record: these say they were announced, once.
    public const string BlueHexagonAnnounced = "blueHexagonAnnounced";
    public const string BlueHeartAnnounced = "blueHeartAnnounced";
    /// <summary>Sound effects' and music's loudness, 0 to 100 (missing: 100); the mute switches still silence them.</summary>
    public const string SoundVolume = "soundVolume";
    public const string MusicVolume = "musicVolume";
    /// <summary>1: no camera shake, no lane flashing, no colour cycling on buttons.</summary>
    public const string ReducedMotion = "reducedMotion";
    /// <summary>1: every moving shape also shows its corners as dots.</summary>
    public const string ShapeMarks = "shapeMarks";
    /// <summary>The window as it was left: fullscreen (0 or 1), and its windowed size and position in pixels.</summary>
    public const string Fullscreen = "fullscreen";
    public const string WindowWidth = "windowWidth";
    public const string WindowHeight = "windowHeight";
    public const string WindowX = "windowX";
    public const string WindowY = "windowY";
    /// <summary>The run's bound keys and pad buttons, each a comma-separated list of names, the first one shown on the button.</summary>
    public const string RedJumpKeys = "redJumpKeys";
    public const string RedJumpPads = "redJumpPads";
    public const string BlueJumpKeys = "blueJumpKeys";
    public const string BlueJumpPads = "blueJumpPads";
    public const string PauseKeys = "pauseKeys";
    public const string PausePads = "pausePads";

    /// <summary>Number of score slots; slot n is <see cref="LastFiveScores"/>(n).</summary>
    public const int ScoreSlotCount = 5;

    /// <summary>A score slot holding -1 is empty.</summary>
    public const int EmptyScoreSlot = -1;

    static readonly string[] ScoreSlots = ["lastFiveScores0", "lastFiveScores1", "lastFiveScores2", "lastFiveScores3", "lastFiveScores4"];

    /// <summary>"lastFiveScores" followed by n (0 to 4).</summary>
    public static string LastFiveScores(int n) => ScoreSlots[n];

    // strings
    public const string RedShape = "redShape";
    public const string BlueShape = "blueShape";
    public const string TotalPlayedMinutes = "totalPlayedMinutes"; // counts seconds
    public const string PlayerName = "playerName";
    public const string LeaderBoardLoaded = "leaderBoardLoaded";
    public const string ShapeUnlocked = "shapeUnlocked";
    public const string Rate = "Rate";

    /// <summary>Entries per spawn list.</summary>
    public const int SpawnListLength = 4;

    static readonly string[] RedSpawn = ["1thRedSpawningShape", "2thRedSpawningShape", "3thRedSpawningShape", "4thRedSpawningShape"];
    static readonly string[] BlueSpawn = ["1thBlueSpawningShape", "2thBlueSpawningShape", "3thBlueSpawningShape", "4thBlueSpawningShape"];

    /// <summary>n (1 to 4) followed by "thRedSpawningShape".</summary>
    public static string NthRedSpawningShape(int n) => RedSpawn[n - 1];

    /// <summary>n (1 to 4) followed by "thBlueSpawningShape".</summary>
    public static string NthBlueSpawningShape(int n) => BlueSpawn[n - 1];

    public static string NthSpawningShape(ShapeColour c, int n) => c == ShapeColour.Red ? NthRedSpawningShape(n) : NthBlueSpawningShape(n);

    // values
    public const string RateLater = "Later";
    public const string RateDone = "Done";
    public const string RateNever = "Never";
    public const string True = "true";
    public const string False = "false";
}
