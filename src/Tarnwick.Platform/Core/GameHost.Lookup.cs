using System.Runtime.CompilerServices;
using System.Threading;

namespace Tarnwick.Platform.Core;

// The game's controllers are found through their host: each publishes itself when it is created, and
// GameHost.Current says which host the code on this thread belongs to. That pointer is the only per-thread
// state: hosts on other threads (replays verified in parallel) never see each other's objects.
public abstract partial class GameHost
{
    [ThreadStatic] static GameHost? current;

    // The host that was current when this one was made: it is current again once this one is disposed.
    readonly GameHost? outer;
    object?[] published = new object?[8];
    int framesRunning;
    bool disposed;

    /// <summary>
    /// The host this thread runs a frame or a scene load of; outside those, the host made or run last on it
    /// (null once that one is disposed and no host made before it is left).
    /// </summary>
    public static GameHost? Current => current;

    /// <summary>The object of type <typeparamref name="T"/> published last in this host, or null.</summary>
    // Inlined where T is known, so the slot is a plain static read: the run's code looks controllers up every frame.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? Find<T>() where T : class
    {
        int id = Slot<T>.Id;
        var all = published;
        return id < all.Length ? all[id] as T : null;
    }

    /// <summary>Makes <paramref name="item"/> what <see cref="Find{T}"/> returns (null forgets it).</summary>
    public void Publish<T>(T? item) where T : class
    {
        int id = Slot<T>.Id;
        if (id >= published.Length) Array.Resize(ref published, Math.Max(id + 1, published.Length * 2));
        published[id] = item;
    }

    /// <summary>Makes this host current for a frame or a load; <see cref="Leave"/> gives the thread back.</summary>
    internal GameHost? Enter()
    {
        var previous = current;
        current = this;
        framesRunning++;
        return previous;
    }

    // Back to the host whose frame this one ran inside (a replay verified within a game's frame); at the top
    // level this host stays current, so code between frames (a test, the bot) finds its objects.
    internal void Leave(GameHost? previous)
    {
        framesRunning--;
        if (previous is not null && previous != this && previous.framesRunning > 0) current = previous;
    }

    void ForgetAsCurrent()
    {
        disposed = true;
        if (current != this) return;
        var back = outer;
        while (back is not null && back.disposed) back = back.outer;
        current = back;
    }

    static int slots;

    static class Slot<T>
    {
        public static readonly int Id = Interlocked.Increment(ref slots) - 1;
    }
}
