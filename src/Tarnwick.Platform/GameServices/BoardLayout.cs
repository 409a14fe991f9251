using Tarnwick.Platform.Rendering;

namespace Tarnwick.Platform.GameServices;

/// <summary>Where a board view puts things: the panel, the columns of rows, the notice and the buttons.</summary>
/// <param name="NoticeY">Where a notice shown instead of the rows stands (canvas pixels).</param>
public sealed record BoardLayout(RectF Panel, IReadOnlyList<BoardColumn> Columns, BoardRowStyle Rows, float NoticeY, float NoticeSize, RectF CloseButton)
{
    /// <summary>The panel's title while a board is read, and on a board that does not name itself.</summary>
    public string Title { get; init; } = LeaderboardView.DefaultTitle;

    /// <summary>The boards' names as tabs in the title bar; without, the board's own name is the title.</summary>
    public bool Tabs { get; init; }

    /// <summary>"Rank", "Player" and "Score" over the first column.</summary>
    public bool ColumnHeads { get; init; }

    /// <summary>The button that acts on the chosen row, where the board's rows can be acted on.</summary>
    public RectF ActButton { get; init; }

    public string ActLabel { get; init; } = "";

    /// <summary>A line of key hints at the bottom left.</summary>
    public string? Footer { get; init; }
}

/// <summary>A column of rows; its heading stands above it.</summary>
public sealed record BoardColumn(float X, float Y, float Width, string? Heading = null);

/// <summary>How rows are drawn: their height and pitch, the text's size and where rank, name and score sit in a row.</summary>
/// <param name="FillEvery">Every row on a band of its own; without, only the player's row is.</param>
/// <param name="NoteOffset">How far below the last row's top a column's note begins.</param>
public sealed record BoardRowStyle(float Height, float Pitch, float GapPitch, float TextSize, float RankInset, float NameInset,
    float ScoreInset, bool FillEvery, float NoteOffset);
