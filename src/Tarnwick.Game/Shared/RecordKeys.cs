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
