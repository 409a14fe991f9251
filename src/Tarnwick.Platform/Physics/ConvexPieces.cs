using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Common.Decomposition;
using Tarnwick.Platform.Rendering;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Tarnwick.Platform.Physics;

/// <summary>
/// A sprite outline as the fewest convex pieces the physics world takes: a convex outline is one
/// piece; a concave one goes through Aether's Bayazit decomposition, which beat our own
/// triangulate-and-merge on every outline the game has (bench: decompose). Made once per sprite.
/// </summary>
internal static class ConvexPieces
{
    /// <summary>Most points a piece may have; the physics world is told so (Aether's default is 8).</summary>
    public const int MaxVertices = 32;

    static readonly ConditionalWeakTable<Sprite, Vector2[][]> made = new();

    public static Vector2[][] Of(Sprite sprite) => made.GetValue(sprite, static s => Split(s.Outline));

    /// <summary>Counter-clockwise convex pieces of a simple counter-clockwise polygon.</summary>
    public static Vector2[][] Split(Vector2[] outline)
    {
        if (Geometry.IsConvex(outline) && outline.Length <= MaxVertices) return [outline];
        var verts = new Vertices(outline.Length);
        foreach (var p in outline) verts.Add(new AVec(p.X, p.Y));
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
