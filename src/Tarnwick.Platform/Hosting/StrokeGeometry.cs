using System.Numerics;

namespace Tarnwick.Platform.Hosting;

/// <summary>
/// Turns a thick polyline into triangles: one quad per segment, mitred joins, and bevelled joins
/// where a mitre would spike out (sharp corners). Nothing is covered twice at ordinary joins, so
/// translucent outlines keep an even tint. Keeps its working buffers, so drawing allocates nothing after warm-up.
/// </summary>
public sealed class StrokeGeometry
{
    readonly List<Vector2> pts = new();
    Vector2[] dirs = [], entryL = [], entryR = [], exitL = [], exitR = [];
    float[] lens = [];

    /// <summary>Mitres longer than this many half-widths are bevelled instead.</summary>
    public const float MiterLimit = 2.5f;

    /// <summary>Appends the stroke's triangles (three points each) to <paramref name="output"/>.</summary>
    public void Build(ReadOnlySpan<Vector2> input, bool closed, float thickness, List<Vector2> output)
    {
        if (thickness <= 0 || input.Length < 2) return;
        Dedupe(input, closed);
        int n = pts.Count;
        if (n < 2) return;
        if (n == 2) closed = false;
        float hw = thickness / 2f;
        int segCount = closed ? n : n - 1;

        Reserve(n);
        for (int i = 0; i < segCount; i++)
        {
            var d = pts[(i + 1) % n] - pts[i];
            lens[i] = d.Length();
            dirs[i] = d / lens[i];
        }

        // Entry = where the incoming segment ends, exit = where the outgoing one starts; left/right of travel.
        for (int i = 0; i < n; i++)
        {
            var p = pts[i];
            bool hasIn = closed || i > 0, hasOut = closed || i < n - 1;
            Vector2 nIn = hasIn ? Left(dirs[(i - 1 + segCount) % segCount]) : Vector2.Zero;
            Vector2 nOut = hasOut ? Left(dirs[i % segCount]) : Vector2.Zero;
            if (!hasIn || !hasOut)
            {
                var nn = hasIn ? nIn : nOut; // butt end
                entryL[i] = exitL[i] = p + nn * hw;
                entryR[i] = exitR[i] = p - nn * hw;
                continue;
            }
            Join(p, nIn, nOut, hw, MathF.Min(lens[(i - 1 + segCount) % segCount], lens[i % segCount]),
                 out entryL[i], out entryR[i], out exitL[i], out exitR[i], output);
        }

        for (int i = 0; i < segCount; i++)
        {
            int j = (i + 1) % n;
            AddTriangle(output, exitL[i], exitR[i], entryR[j]);
            AddTriangle(output, exitL[i], entryR[j], entryL[j]);
        }
    }

    static void Join(Vector2 p, Vector2 nIn, Vector2 nOut, float hw, float shortest,
                     out Vector2 entryL, out Vector2 entryR, out Vector2 exitL, out Vector2 exitR, List<Vector2> output)
    {
        var sum = nIn + nOut;
        if (sum.LengthSquared() < 1e-8f)
        {
            // The line doubles back on itself: square off both ends.
            entryL = p + nIn * hw; entryR = p - nIn * hw;
            exitL = p + nOut * hw; exitR = p - nOut * hw;
            return;
        }
        var m = Vector2.Normalize(sum);
        float miter = hw / MathF.Max(Vector2.Dot(m, nIn), 1e-4f);
        if (miter <= MiterLimit * hw)
        {
            entryL = exitL = p + m * miter;
            entryR = exitR = p - m * miter;
            return;
        }
        // Sharp corner: the inner side meets at one point, the outer side gets a bevel triangle.
        float inner = MathF.Min(miter, MathF.Max(hw, shortest));
        bool turnsLeft = Cross(Right(nIn), Right(nOut)) > 0; // directions from normals
        if (turnsLeft)
        {
            var ip = p + m * inner;
            entryL = exitL = ip;
            entryR = p - nIn * hw;
            exitR = p - nOut * hw;
            AddTriangle(output, ip, entryR, exitR);
        }
        else
        {
            var ip = p - m * inner;
            entryR = exitR = ip;
            entryL = p + nIn * hw;
            exitL = p + nOut * hw;
            AddTriangle(output, ip, entryL, exitL);
        }
    }

    void Dedupe(ReadOnlySpan<Vector2> input, bool closed)
    {
        pts.Clear();
        foreach (var p in input)
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-6f) pts.Add(p);
        if (closed && pts.Count > 2 && Vector2.DistanceSquared(pts[0], pts[^1]) <= 1e-6f) pts.RemoveAt(pts.Count - 1);
    }

    void Reserve(int n)
    {
        if (dirs.Length >= n) return;
        int size = Math.Max(n, dirs.Length * 2);
        dirs = new Vector2[size]; lens = new float[size];
        entryL = new Vector2[size]; entryR = new Vector2[size];
        exitL = new Vector2[size]; exitR = new Vector2[size];
    }

    static void AddTriangle(List<Vector2> output, Vector2 a, Vector2 b, Vector2 c)
    {
        output.Add(a); output.Add(b); output.Add(c);
    }

    static Vector2 Left(Vector2 d) => new(-d.Y, d.X);
    static Vector2 Right(Vector2 n) => new(n.Y, -n.X); // inverse of Left: the travel direction
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
