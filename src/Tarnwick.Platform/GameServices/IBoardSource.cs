using Tarnwick.Platform.Rendering;

namespace Tarnwick.Platform.GameServices;

/// <summary>
/// What feeds a <see cref="LeaderboardView"/>: the boards, their reads and what can be done with a row. The local
/// stand-in reads its store; the online service its server, with extras of its own drawn over the view.
/// </summary>
public interface IBoardSource
{
    int BoardCount { get; }

    /// <summary>A board's name, as its tab shows it.</summary>
    string BoardTitle(int board);

    /// <summary>The view opened: before its first read.</summary>
    void Opened();

    /// <summary>Starts reading <paramref name="board"/>; the answer goes to <paramref name="reply"/> on the frame thread, in a later frame.</summary>
    void Read(int board, BoardReply reply);

    /// <summary>Every frame while the view is open, before its input.</summary>
    void Tick(float realSeconds);

    /// <summary>Rows can be chosen (arrows, pointer) and Enter acts on the chosen one; otherwise Enter closes the view.</summary>
    bool ChoosesRows { get; }

    /// <summary>The chosen row can be acted on now (the act button shows).</summary>
    bool CanAct { get; }

    void Act(int row);

    /// <summary>Another row was chosen, or the same one again with the keys.</summary>
    void Chosen(int row);

    /// <summary>Drawn after the view's rows or notice, before its buttons.</summary>
    void DrawExtras(IPainter p);
}
