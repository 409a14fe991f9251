/*
 * Works on polygons given as point arrays whose last point joins back to the first. Triangulate
 * first has CounterClockwise put the points in order by the sign of SignedArea, then cuts off
 * corners using Cross and PointInTriangle. IsConvex and PointInPolygon accept either winding.
 * Nothing is kept between calls, and input arrays are never written to.
 */
using System.Numerics;

namespace Tarnwick.Platform.Rendering;

/// <summary>Polygon helpers shared by drawing (fills) and physics (convexity).</summary>
public static class Geometry
{
    /// <summary>
    /// Shoelace sum over each edge j to i, positive when counter-clockwise with y up: the square
    /// (0,0), (1,0), (1,1), (0,1) sums to 2 and gives 1.
    /// </summary>
    public static float SignedArea(ReadOnlySpan<Vector2> poly)
    {
        float a = 0;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            a += poly[j].X * poly[i].Y - poly[i].X * poly[j].Y;
        return a / 2f;
    }

    /// <summary>Returns the polygon counter-clockwise (positive area).</summary>
    public static Vector2[] CounterClockwise(Vector2[] poly)
    {
        // The caller's own array comes back here, not a copy; only a reversed polygon is a new
        // array.
        if (SignedArea(poly) >= 0) return poly;
        var copy = (Vector2[])poly.Clone();
        Array.Reverse(copy);
        return copy;
    }

    /// <summary>Ear-clipping triangulation of a simple polygon; three points per triangle.</summary>
    public static Vector2[] Triangulate(Vector2[] polygon)
    {
        // The corner test below reads a positive cross product as convex, which holds only in
        // counter-clockwise order.
        var poly = CounterClockwise(polygon);
        var idx = Enumerable.Range(0, poly.Length).ToList();
        var tris = new List<Vector2>();
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10_000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = poly[ia], b = poly[ib], c = poly[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue; // reflex or flat
                bool inside = false;
                foreach (int k in idx)
                {
                    if (k == ia || k == ib || k == ic) continue;
                    if (PointInTriangle(poly[k], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                tris.Add(a); tris.Add(b); tris.Add(c);
                idx.RemoveAt(i);
                clipped = true;
                // Removal shifts the indices, so the scan restarts; five points take two cuts plus
                // the final triangle, three in all.
                break;
            }
            if (!clipped) break; // degenerate input: keep what we have
        }
        if (idx.Count == 3)
        {
            tris.Add(poly[idx[0]]); tris.Add(poly[idx[1]]); tris.Add(poly[idx[2]]);
        }
        return tris.ToArray();
    }

    public static bool IsConvex(ReadOnlySpan<Vector2> poly)
    {
        if (poly.Length < 3) return false;
        bool? sign = null;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var c = poly[(i + 2) % poly.Length];
            float cr = Cross(b - a, c - b);
            // Nearly straight corners have no reliable sign, so they don't count against
            // convexity.
            if (MathF.Abs(cr) < 1e-7f) continue;
            bool s = cr > 0;
            if (sign is null) sign = s;
            else if (sign != s) return false;
        }
        return true;
    }

    public static bool PointInPolygon(Vector2 p, ReadOnlySpan<Vector2> poly)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            // Counts edges crossed by a ray towards +x; an odd count means inside. The one-sided
            // height test skips horizontal edges, so the division is never by zero, and counts a
            // shared vertex once.
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool PointInTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        // A zero is neither sign, so a point on an edge counts as inside and blocks that cut.
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
