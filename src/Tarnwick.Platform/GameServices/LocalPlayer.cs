namespace Tarnwick.Platform.GameServices;

/// <summary>The player signed in on this machine, as the service sees them.</summary>
public sealed class LocalPlayer
{
    readonly ServiceRuntime runtime;

    internal LocalPlayer(ServiceRuntime runtime) => this.runtime = runtime;

    ServiceAccount? Account => runtime.Player;

    public bool IsSignedIn => Account is not null;

    /// <summary>The display name; empty while nobody is signed in.</summary>
    public string UserName => Account?.DisplayName ?? "";

    /// <summary>The stable player id; empty while nobody is signed in.</summary>
    public string Id => Account?.Id ?? "";
}
