namespace Tarnwick.Platform.GameServices;

/// <summary>Where one read of a board view answers; once the view has closed or begun another read, the answer is dropped.</summary>
public readonly struct BoardReply
{
    readonly LeaderboardView view;
    readonly int generation;

    internal BoardReply(LeaderboardView view, int generation)
    {
        this.view = view;
        this.generation = generation;
    }

    /// <summary>The view is still open on the read this reply belongs to.</summary>
    public bool IsCurrent => view.IsCurrent(generation);

    /// <summary>Shows <paramref name="content"/>; false (and nothing shown) when the answer came too late.</summary>
    public bool Show(BoardContent content)
    {
        if (!IsCurrent) return false;
        view.Show(content);
        return true;
    }
}
