using Tarnwick.Platform.Core;

namespace Tarnwick.Effects;

/// <summary>Writes the screen's resolution to the log once, before its first frame (a diagnostic).</summary>
public sealed class Testing : Behaviour
{
    protected override void SetUp() => Host.Log.Write(Host.Screen.ToString());
}
