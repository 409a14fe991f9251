namespace Tarnwick.Platform.GameServices;

/// <summary>How the client talks to the service. The game uses the defaults; nothing here needs setting.</summary>
public sealed class ServiceSettings
{
    ServiceSettings() { }

    /// <summary>The default client configuration.</summary>
    public static ServiceSettings CreateDefault() => new();
}
