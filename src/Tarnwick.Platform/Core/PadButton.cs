namespace Tarnwick.Platform.Core;

/// <summary>Gamepad buttons, named by position (the layout differs between pads).</summary>
public enum PadButton
{
    FaceDown, FaceRight, FaceLeft, FaceUp,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Start, Select,
    Count,
}
