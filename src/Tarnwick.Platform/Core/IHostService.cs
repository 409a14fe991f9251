namespace Tarnwick.Platform.Core;

/// <summary>
/// A platform service that needs the frame loop (the advertising and game-services stand-ins):
/// pumped once per frame on the main thread, right after the clock advances, with the real frame duration.
/// </summary>
public interface IHostService
{
    void Pump(GameHost host, float realSeconds);
}
