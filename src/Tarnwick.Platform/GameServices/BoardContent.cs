namespace Tarnwick.Platform.GameServices;

/// <summary>
/// What a board view shows once a read has answered: rows, or a notice saying why there are none; a notice with a
/// caption is a board that could not be read now, shown as it was last read (the caption says when).
/// </summary>
/// <param name="Title">The panel's title where the board names it (null: the layout's).</param>
/// <param name="Warn">The notice is about the service being away, not about the board.</param>
/// <param name="Notes">A note for each column, drawn under its rows; null where there is none.</param>
public sealed record BoardContent(IReadOnlyList<BoardRow> Rows, string? Title = null, string? Notice = null, bool Warn = false,
    string? Caption = null, IReadOnlyList<BoardNote?>? Notes = null)
{
    public static BoardContent Message(string notice, string? title = null, bool warn = false) => new([], title, notice, warn);
}
