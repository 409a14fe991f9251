namespace Tarnwick.Platform.Core;

/// <summary>Scenes registered by name; a load requested during a frame happens between frames.</summary>
public sealed class SceneManager
{
    readonly Dictionary<string, Action<GameHost>> builders = new(StringComparer.Ordinal);
    readonly GameHost host;
    string? pending;

    internal SceneManager(GameHost host) => this.host = host;

    public string? Current { get; private set; }

    /// <summary>How many scenes have been built so far (a reload counts).</summary>
    public int LoadCount { get; private set; }

    public void Register(string name, Action<GameHost> build) => builders[name] = build;

    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>Asks for <paramref name="name"/> to replace the current scene after this frame.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            host.Log.Warn($"No scene named '{name}'.");
            return;
        }
        pending = name;
    }

    internal void ApplyPending()
    {
        if (pending is null) return;
        string name = pending;
        pending = null;
        LoadNow(name);
    }

    /// <summary>Builds <paramref name="name"/> right away (start-up and tests).</summary>
    public void LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var build))
            throw new InvalidOperationException($"No scene named '{name}'.");
        var previous = host.Enter();
        try
        {
            host.UnloadScene();
            Current = name;
            LoadCount++;
            host.BuildScene(build);
            Loaded?.Invoke(name);
        }
        finally { host.Leave(previous); }
    }

    /// <summary>Raised once a scene is built, its creation hooks run, before its first frame.</summary>
    public event Action<string>? Loaded;
}
