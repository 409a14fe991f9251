namespace Tarnwick.Platform.Rendering;

/// <summary>Which painter call a <see cref="PaintCall"/> records.</summary>
public enum PaintKind { Clear, FillRect, StrokeRect, FillCircle, StrokeCircle, Line, FillTriangles, Polyline, Text, Picture, PushClip, PopClip }
