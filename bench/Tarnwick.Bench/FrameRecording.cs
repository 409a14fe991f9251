using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Bench;

/// <summary>
/// Painter calls of many frames, kept in a small binary file so a bare raylib process (bench/Tarnwick.Bare,
/// which reads it) can replay the game's primitives without loading the game.
/// </summary>
static class FrameRecording
{
    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="host"/> and writes what each one drew.</summary>
    public static void Record(HeadlessHost host, string file, int frames)
    {
        var painter = new RecordingPainter();
        var list = new List<IReadOnlyList<PaintCall>>();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            painter.Reset();
            host.Draw(painter);
            list.Add(painter.Calls.ToArray());
        }
        Write(file, list);
    }

    public static void Write(string file, IReadOnlyList<IReadOnlyList<PaintCall>> frames)
    {
        // The kinds go by number: the replaying side must list them in the same order.
        if (!Enum.GetNames<PaintKind>().SequenceEqual(Enum.GetNames<Tarnwick.Bare.CallKind>()))
            throw new InvalidOperationException("Tarnwick.Bare's CallKind no longer lists the painter's kinds in order");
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
}
