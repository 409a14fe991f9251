using System.Numerics;

namespace Tarnwick.Platform.Rendering;

/// <summary>
/// A named vector shape in local units (about 1 unit across, centred on 0,0, y up).
/// The outline is drawn as a stroke, the fill comes from its triangulation, and the same outline
/// gives a polygon collider its shape. A ring has an inner hole.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Vector2[] outline, Vector2[]? hole = null)
    {
        if (outline.Length < 3) throw new ArgumentException("A sprite needs at least three outline points.", nameof(outline));
        Name = name;
        Outline = Geometry.CounterClockwise(outline);
        Hole = hole is null ? null : Geometry.CounterClockwise(hole);
        Fill = Hole is null ? Geometry.Triangulate(Outline) : RingFill(Outline, Hole);
        float r = 0;
        foreach (var p in Outline) r = MathF.Max(r, p.Length());
        Radius = r;
    }

    /// <summary>The name every other part uses to recognise the shape.</summary>
    public string Name { get; }

    public Vector2[] Outline { get; }
    public Vector2[]? Hole { get; }

    /// <summary>Fill triangles, three points each.</summary>
    public Vector2[] Fill { get; }

    /// <summary>Largest distance of an outline point from the centre.</summary>
    public float Radius { get; }

    // A ring with the same point count inside and out: two triangles per segment.
    static Vector2[] RingFill(Vector2[] outer, Vector2[] inner)
    {
        if (outer.Length != inner.Length) throw new ArgumentException("Ring outlines need the same number of points.");
        var tris = new Vector2[outer.Length * 6];
        for (int i = 0, t = 0; i < outer.Length; i++)
        {
            int j = (i + 1) % outer.Length;
            tris[t++] = outer[i]; tris[t++] = outer[j]; tris[t++] = inner[j];
            tris[t++] = outer[i]; tris[t++] = inner[j]; tris[t++] = inner[i];
        }
        return tris;
    }

    public override string ToString() => Name;
}
