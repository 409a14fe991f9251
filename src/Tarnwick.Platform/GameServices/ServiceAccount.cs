namespace Tarnwick.Platform.GameServices;

/// <summary>A player account of the service. Device accounts were used on this machine; rivals were not.</summary>
public sealed record ServiceAccount(string Id, string DisplayName, bool OnDevice, bool RememberedSignedIn);
