namespace Tarnwick.Platform.Core;

/// <summary>
/// Watches the frame loop at the points where the outside world comes in (a replay recorder), or takes
/// their place (a replay player). Called on the frame thread.
/// </summary>
public interface IFrameTap
{
    /// <summary>Before the clock advances; returns the real duration the frame runs with.</summary>
    float FrameStarting(GameHost host, float realSeconds);

    /// <summary>Right after the host sampled its input, before focus is taken from it: a player replaces it here.</summary>
    void InputPolled(GameHost host, InputFrame input);

    /// <summary>
    /// The frame's input as the game will read it (bots' presses included); <paramref name="platformScreen"/>
    /// is true when an open platform screen takes it. Returns false to keep it from the game's canvas.
    /// </summary>
    bool InputRead(GameHost host, InputFrame input, bool platformScreen);

    /// <summary>After the frame's end-of-frame routines, before a requested scene change.</summary>
    void FrameEnded(GameHost host);
}
