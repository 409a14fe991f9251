namespace Tarnwick.Platform.GameServices;

/// <summary>The callers waiting on one interactive sign-in: a second request shares the one under way, and each hears its end once.</summary>
public sealed class SignInWaiters
{
    readonly List<Action<bool>> waiting = new();

    public int Count => waiting.Count;

    public void Add(Action<bool> done) => waiting.Add(done);

    public void Finish(bool success)
    {
        // A callback may ask to sign in again: it waits for the next sign-in, not this one.
        var now = waiting.ToArray();
        waiting.Clear();
        foreach (var done in now) done(success);
    }

    public void Clear() => waiting.Clear();
}
