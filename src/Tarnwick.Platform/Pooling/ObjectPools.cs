using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Platform.Pooling;

/// <summary>
/// Object pools by name. A pool makes copies of its template with a factory; copies live in the
/// current scene and go with it.
/// </summary>
public sealed class ObjectPools
{
    sealed class Pool
    {
        public required string Name;
        public required Func<GameHost, GameObject> Factory;
        public required bool FixedSize;
        public readonly List<GameObject> Copies = new();
        public readonly Stack<GameObject> Idle = new();
    }

    sealed class Ticket(Pool pool)
    {
        public readonly Pool Pool = pool;
        public bool InPool;
    }

    readonly Dictionary<string, Pool> pools = new(StringComparer.Ordinal);
    readonly GameHost host;
    ILog Log => host.Log;

    internal ObjectPools(GameHost host) => this.host = host;

    /// <summary>Creates pool <paramref name="name"/> with <paramref name="size"/> inactive copies made by <paramref name="factory"/>.</summary>
    public void Create(string name, Func<GameHost, GameObject> factory, int size, bool fixedSize)
    {
        if (pools.ContainsKey(name)) throw new InvalidOperationException($"Pool '{name}' exists already.");
        var pool = new Pool { Name = name, Factory = factory, FixedSize = fixedSize };
        pools[name] = pool;
        for (int i = 0; i < size; i++)
        {
            var copy = MakeCopy(pool);
            pool.Idle.Push(copy);
        }
    }

    public bool Has(string name) => pools.ContainsKey(name);

    public int CountOf(string name) => pools.TryGetValue(name, out var p) ? p.Copies.Count : 0;

    public int IdleCountOf(string name) => pools.TryGetValue(name, out var p) ? p.Idle.Count : 0;

    GameObject MakeCopy(Pool pool)
    {
        var copy = pool.Factory(host);
        copy.Active = false;
        copy.PoolTicket = new Ticket(pool) { InPool = true };
        pool.Copies.Add(copy);
        return copy;
    }

    /// <summary>
    /// Hands out a copy: activates it (its activation hooks run), then places it.
    /// Null, with a log line, for an unknown pool or an exhausted fixed-size one.
    /// </summary>
    public GameObject? Take(string name, Vector3 position, float rotation)
    {
        if (!pools.TryGetValue(name, out var pool))
        {
            Log.Warn($"No pool named '{name}'.");
            return null;
        }
        GameObject? copy = null;
        while (pool.Idle.Count > 0 && copy is null)
        {
            var c = pool.Idle.Pop();
            if (!c.IsDestroyed) copy = c;
        }
        if (copy is null)
        {
            if (pool.FixedSize)
            {
                Log.Warn($"Pool '{name}' has no free object.");
                return null;
            }
            copy = MakeCopy(pool);
        }
        ((Ticket)copy.PoolTicket!).InPool = false;
        copy.Active = true;
        copy.Position = position;
        copy.Rotation = rotation;
        return copy;
    }

    /// <summary>Deactivates a copy and keeps it. Refuses, with a log line, objects not from a pool or already back.</summary>
    public bool Return(GameObject obj)
    {
        if (obj.PoolTicket is not Ticket ticket || !pools.TryGetValue(ticket.Pool.Name, out var pool) || pool != ticket.Pool)
        {
            Log.Warn($"'{obj.Name}' is not from a pool.");
            return false;
        }
        if (ticket.InPool)
        {
            Log.Warn($"'{obj.Name}' is already in pool '{pool.Name}'.");
            return false;
        }
        ticket.InPool = true;
        obj.Active = false;
        pool.Idle.Push(obj);
        return true;
    }

    /// <summary>Is this a copy of a pool that is currently out of it?</summary>
    public bool IsOut(GameObject obj) => obj.PoolTicket is Ticket t && !t.InPool;

    internal void Clear() => pools.Clear();
}
