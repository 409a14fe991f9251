using Tarnwick.Platform.Core;

namespace Tarnwick.Effects;

/// <summary>Small operations the scenes share.</summary>
public static class OlverinLibrary
{
    /// <summary>Turns <paramref name="Object"/> by <paramref name="speed"/> degrees about its own z axis, once per call.</summary>
    public static void RotateObject(GameObject Object, float speed) => Object.Rotate(speed);

    /// <summary>
    /// True when the platform reports the internet reachable by any means; nothing is sent, so a local network
    /// without internet counts. The game has no global device, so the caller passes its host.
    /// </summary>
    public static bool IsConnectedToNetwork(GameHost host) => host.Device.IsNetworkReachable;
}
