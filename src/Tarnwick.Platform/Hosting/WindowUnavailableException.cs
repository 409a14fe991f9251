namespace Tarnwick.Platform.Hosting;

/// <summary>The window could not be opened; the message says why and what to do instead.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
