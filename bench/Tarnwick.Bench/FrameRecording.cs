using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Bench;

/// <summary>
/// Painter calls of many frames, kept in a small binary file so a bare raylib process can replay the
/// game's primitives without loading the game.
/// </summary>
static class FrameRecording
{
    public static void Write(string file, IReadOnlyList<IReadOnlyList<PaintCall>> frames)
    {
        using var w = new BinaryWriter(File.Create(file));
        w.Write(frames.Count);
        foreach (var frame in frames)
        {
            w.Write(frame.Count);
            foreach (var c in frame)
            {
                w.Write((byte)c.Kind);
                w.Write(c.Color.R); w.Write(c.Color.G); w.Write(c.Color.B); w.Write(c.Color.A);
                w.Write(c.Rect.X); w.Write(c.Rect.Y); w.Write(c.Rect.Width); w.Write(c.Rect.Height);
                w.Write(c.Radius); w.Write(c.Thickness); w.Write(c.Closed); w.Write(c.Size); w.Write((byte)c.Align);
                w.Write(c.Text);
                w.Write(c.Points.Length);
                foreach (var p in c.Points) { w.Write(p.X); w.Write(p.Y); }
            }
        }
    }

    public static List<PaintCall[]> Read(string file)
    {
        using var r = new BinaryReader(File.OpenRead(file));
        var frames = new List<PaintCall[]>();
        int n = r.ReadInt32();
        for (int f = 0; f < n; f++)
        {
            var calls = new PaintCall[r.ReadInt32()];
            for (int i = 0; i < calls.Length; i++)
            {
                var kind = (PaintKind)r.ReadByte();
                var color = new Color(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
                var rect = new RectF(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                float radius = r.ReadSingle(), thickness = r.ReadSingle();
                bool closed = r.ReadBoolean();
                float size = r.ReadSingle();
                var align = (TextAlign)r.ReadByte();
                string text = r.ReadString();
                var points = new Vector2[r.ReadInt32()];
                for (int k = 0; k < points.Length; k++) points[k] = new Vector2(r.ReadSingle(), r.ReadSingle());
                calls[i] = new PaintCall(kind, color)
                {
                    Rect = rect, Radius = radius, Thickness = thickness, Closed = closed, Size = size, Align = align, Text = text, Points = points,
                };
            }
            frames.Add(calls);
        }
        return frames;
    }
}
