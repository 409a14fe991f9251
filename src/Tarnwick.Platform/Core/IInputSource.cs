namespace Tarnwick.Platform.Core;

/// <summary>Where a host's input comes from: the window (raylib) or a script (tests, bots).</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> for this frame; <see cref="InputFrame.BeginFrame"/> has been called.</summary>
    void Poll(InputFrame frame);
}
