namespace Tarnwick.Platform.GameServices;

/// <summary>The player signed in on this machine, as the service sees them.</summary>
public sealed class LocalPlayer
{
    readonly IGameServicesBackend backend;

    internal LocalPlayer(IGameServicesBackend backend) => this.backend = backend;

    public bool IsSignedIn => backend.IsSignedIn;

    /// <summary>The display name; empty while nobody is signed in.</summary>
    public string UserName => backend.PlayerName;

    /// <summary>The stable player id; empty while nobody is signed in.</summary>
    public string Id => backend.PlayerId;
}
