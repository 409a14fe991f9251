using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Common.PolygonManipulation;
using Tarnwick.Platform.Rendering;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Tarnwick.Platform.Physics;

/// <summary>
/// A sprite outline as the fewest convex pieces the physics world takes: a convex outline is one
/// piece; a concave one is straightened where that changes nothing that shows, then goes through
/// Aether's Bayazit decomposition, which beat our own triangulate-and-merge on every outline the game
/// has (bench: decompose). Made once per sprite.
/// </summary>
internal static class ConvexPieces
{
    /// <summary>Most points a piece may have; the physics world is told so (Aether's default is 8).</summary>
    public const int MaxVertices = 32;

    /// <summary>How far a concave outline may be straightened, as a share of its radius.</summary>
    public const float Tolerance = 0.01f;

    static readonly ConditionalWeakTable<Sprite, Vector2[][]> made = new();

    public static Vector2[][] Of(Sprite sprite) => made.GetValue(sprite, static s => Split(s.Outline));

    /// <summary>Counter-clockwise convex pieces of a simple counter-clockwise polygon.</summary>
    public static Vector2[][] Split(Vector2[] outline)
    {
        if (Geometry.IsConvex(outline) && outline.Length <= MaxVertices) return [outline];
        var verts = new Vertices(outline.Length);
        foreach (var p in outline) verts.Add(new AVec(p.X, p.Y));
        // Points that lie within a hundredth of the size of the line through their neighbours add pieces,
        // not shape: dropped, the heart takes 5 pieces instead of 12 and no outline moves by more than a
        // tenth of what a shape travels in one physics step.
        float radius = 0;
        foreach (var p in outline) radius = MathF.Max(radius, p.Length());
        verts = SimplifyTools.DouglasPeuckerSimplify(verts, radius * Tolerance);
        // The decomposition caps pieces at the engine's global vertex limit. The physics world sets it too,
        // but sprites can be cut before any world exists (while the window opens), so say it here as well.
        nkast.Aether.Physics2D.Settings.MaxPolygonVertices = MaxVertices;
        var parts = Triangulate.ConvexPartition(verts, TriangulationAlgorithm.Bayazit);
        var result = new Vector2[parts.Count][];
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            part.ForceCounterClockWise();
            result[i] = new Vector2[part.Count];
            for (int k = 0; k < part.Count; k++) result[i][k] = new Vector2(part[k].X, part[k].Y);
        }
        return result;
    }
}
