using System.Numerics;
using Raylib_cs;

namespace Tarnwick.Bare;

/// <summary>The game's paint call kinds, in the order of its own enum (the bench checks the two agree when it records).</summary>
public enum CallKind : byte { Clear, FillRect, StrokeRect, FillCircle, StrokeCircle, Line, FillTriangles, Polyline, Text, Picture, PushClip, PopClip }

/// <summary>One recorded paint call, in canvas pixels; fields that the call does not use stay default.</summary>
public sealed record RecordedCall(CallKind Kind, Color Color, Rectangle Rect, float Radius, float Thickness, bool Closed,
    float Size, byte Align, string Text, Vector2[] Points);

/// <summary>Reads the frames that the bench's FrameRecording writes.</summary>
public static class Recording
{
    public static List<RecordedCall[]> Read(string file)
    {
        using var r = new BinaryReader(File.OpenRead(file));
        var frames = new List<RecordedCall[]>();
        int n = r.ReadInt32();
        for (int f = 0; f < n; f++)
        {
            var calls = new RecordedCall[r.ReadInt32()];
            for (int i = 0; i < calls.Length; i++)
            {
                var kind = (CallKind)r.ReadByte();
                var color = new Color(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
                var rect = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                float radius = r.ReadSingle(), thickness = r.ReadSingle();
                bool closed = r.ReadBoolean();
                float size = r.ReadSingle();
                byte align = r.ReadByte();
                string text = r.ReadString();
                var points = new Vector2[r.ReadInt32()];
                for (int k = 0; k < points.Length; k++) points[k] = new Vector2(r.ReadSingle(), r.ReadSingle());
                calls[i] = new RecordedCall(kind, color, rect, radius, thickness, closed, size, align, text, points);
            }
            frames.Add(calls);
        }
        return frames;
    }
}
