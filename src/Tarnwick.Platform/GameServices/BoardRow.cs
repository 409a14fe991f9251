using System.Globalization;
using Tarnwick.Platform.UI;

namespace Tarnwick.Platform.GameServices;

/// <summary>One line of a board view, its texts made once when the board is read; a gap stands for the ranks between two rows.</summary>
public sealed class BoardRow
{
    public static readonly BoardRow Gap = new();

    BoardRow()
    {
        Rank = Name = Score = "";
        IsGap = true;
    }

    /// <param name="column">Which of the view's columns the row is drawn in.</param>
    public BoardRow(long rank, string name, long score, bool mine, int column = 0)
    {
        Rank = rank.ToString(CultureInfo.InvariantCulture);
        // Names from a server or a file may be anything: shown by the names' one rule.
        string shown = DisplayName.Clean(name);
        Name = mine ? shown + " (you)" : shown;
        Score = score.ToString(CultureInfo.InvariantCulture);
        Mine = mine;
        Column = column;
    }

    public string Rank { get; }
    public string Name { get; }
    public string Score { get; }
    public bool Mine { get; }
    public int Column { get; }
    public bool IsGap { get; }
}
