using Tarnwick.Platform.UI;
using Tarnwick.Shared;

namespace Tarnwick.Menu;

public sealed partial class MenuSceneUIController
{
    public UILabel? gamesPlayedText, totalScoreText, bestScoreText, averageScoreText, lastFiveAverageScoresText, centuryCountText, totalPlayedMinutesText;

    /// <summary>Writes the seven statistics texts from what the loader holds; opening the panel does not call it.</summary>
    public void UpdateStatistics()
    {
        var m = MenuSceneController.instance;
        if (m is null) return;
        Set(gamesPlayedText, NumberText.Of(m.gamesPlayed));
        Set(totalScoreText, NumberText.Of(m.totalScore));
        Set(bestScoreText, NumberText.Of(m.highScore));
        Set(averageScoreText, m.averageScore == 0f ? "0" : AverageText.Of(m.averageScore));
        Set(lastFiveAverageScoresText, m.isNegative ? "0" : AverageText.Of(m.lastFiveAverage));
        Set(centuryCountText, NumberText.Of(m.centuryCount));
        Set(totalPlayedMinutesText, PlayingTime(m.totalPlayedMinutes));
    }

    /// <summary>Whole seconds as "hH:mM:sS"; hours are not wrapped into days.</summary>
    public static string PlayingTime(int seconds)
    {
        int h = seconds / 3600, m = seconds % 3600 / 60, s = seconds % 60;
        return NumberText.Of(h) + "H:" + NumberText.Of(m) + "M:" + NumberText.Of(s) + "S";
    }

    static void Set(UILabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
