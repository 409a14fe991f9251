using Tarnwick.Platform.Core;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Tarnwick.Platform.Physics;

/// <summary>
/// Which objects overlap a trigger, step to step, so that an entry is reported once when the overlap
/// begins and again only after the two have parted (or one was switched off in between).
/// </summary>
internal sealed class TriggerPairs
{
    readonly struct Entry(PhysicsBody trigger, PhysicsBody other)
    {
        public readonly PhysicsBody Trigger = trigger;
        public readonly PhysicsBody Other = other;
    }

    HashSet<(long, long)> touching = new();
    HashSet<(long, long)> next = new();
    // A plain array: a standard list over this struct is code the JIT compiles at start, even in a precompiled build.
    Entry[] entries = new Entry[8];
    int entryCount;
    readonly Predicate<(long, long)> involvesForgotten;
    long forgotten;

    public TriggerPairs() => involvesForgotten = k => k.Item1 == forgotten || k.Item2 == forgotten;

    /// <summary>Starts a step's count of who touches whom.</summary>
    public void Begin()
    {
        next.Clear();
        ClearEntries();
    }

    /// <summary>A trigger touches <paramref name="other"/> in this step.</summary>
    public void Touch(PhysicsBody trigger, PhysicsBody other)
    {
        var key = trigger.Id < other.Id ? (trigger.Id, other.Id) : (other.Id, trigger.Id);
        if (next.Add(key) && !touching.Contains(key)) AddEntry(new Entry(trigger, other));
    }

    /// <summary>Adds the touching trigger contacts of the engine's world and ends the step's count.</summary>
    public void Collect(AetherWorld world)
    {
        var head = world.ContactList;
        for (var c = head.Next; c is not null && c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            bool ta = Collider.IsTriggerFixture(fa);
            if (!ta && !Collider.IsTriggerFixture(fb)) continue;
            if (fa.Body.Tag is not PhysicsBody a || fb.Body.Tag is not PhysicsBody b) continue;
            var key = a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
            // Several pieces of one object may touch at once: one entry per pair of objects.
            if (!next.Add(key) || touching.Contains(key)) continue;
            AddEntry(ta ? new Entry(a, b) : new Entry(b, a));
        }
        (touching, next) = (next, touching);
    }

    public void Deliver(GameHost host)
    {
        // A handler may switch objects off or destroy them; the list was taken before any ran.
        for (int i = 0; i < entryCount; i++)
        {
            var e = entries[i];
            host.DeliverTrigger(e.Trigger.Owner, e.Other.Owner);
            host.DeliverTrigger(e.Other.Owner, e.Trigger.Owner);
        }
        ClearEntries();
    }

    void AddEntry(Entry e)
    {
        if (entryCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        entries[entryCount++] = e;
    }

    void ClearEntries()
    {
        Array.Clear(entries, 0, entryCount); // the bodies may go
        entryCount = 0;
    }

    /// <summary>A body switched off or removed: its next overlap is a new entry.</summary>
    public void Forget(PhysicsBody b)
    {
        forgotten = b.Id;
        touching.RemoveWhere(involvesForgotten); // one cached predicate: pools switch copies off often
    }
}
