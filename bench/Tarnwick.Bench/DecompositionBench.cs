/*
 * Prints a table with a row per shape form, comparing the game's own convex split with five Aether
 * algorithms by number of parts and time per call. Run prepares each outline and passes a delegate
 * per column to Cell, which times it and formats the result.
 */
using System.Diagnostics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using Tarnwick.Art;
using Tarnwick.Platform.Rendering;
using Tarnwick.Shared;
using NVec = System.Numerics.Vector2;

namespace Tarnwick.Bench;

/// <summary>
/// Convex parts per shape outline: what the colliders use against each of Aether's decompositions
/// (part count: fewer is cheaper in the broad phase; µs per outline to make them). The argument sets
/// Aether's most points per piece for the comparison columns.
/// </summary>
static class DecompositionBench
{
    public static void Run(int maxVertices = Tarnwick.Platform.Physics.ConvexPieces.MaxVertices)
    {
        // This setting is global to Aether, so it must be in place before the first decomposition.
        nkast.Aether.Physics2D.Settings.MaxPolygonVertices = maxVertices;
        Console.WriteLine($"Aether MaxPolygonVertices = {nkast.Aether.Physics2D.Settings.MaxPolygonVertices}");
        var algorithms = new[] { TriangulationAlgorithm.Bayazit, TriangulationAlgorithm.Earclip, TriangulationAlgorithm.Flipcode, TriangulationAlgorithm.Seidel, TriangulationAlgorithm.Delauny };
        Console.Write($"{"form",-9} {"points",6} {"used",10}");
        foreach (var a in algorithms) Console.Write($" {a,14}");
        Console.WriteLine();
        foreach (ShapeForm form in Enum.GetValues<ShapeForm>())
        {
            var (outline, _) = ShapeArt.Outline(form);
            var ccw = Geometry.CounterClockwise(outline);
            Console.Write($"{form,-9} {ccw.Length,6} {Cell(() => Tarnwick.Platform.Physics.ConvexPieces.Split(ccw).Count()),10}");
            foreach (var a in algorithms)
                Console.Write($" {Cell(() => Aether(ccw, a)),14}");
            Console.WriteLine();
        }
        Console.WriteLine("cells: parts / µs per decomposition");
    }

    /// <summary>
    /// The copy into Aether's vertex type happens on every call, so each algorithm gets a fresh
    /// list and the copying counts towards its time.
    /// </summary>
    static int Aether(NVec[] ccw, TriangulationAlgorithm a)
    {
        var v = new Vertices(ccw.Length);
        foreach (var p in ccw) v.Add(new nkast.Aether.Physics2D.Common.Vector2(p.X, p.Y));
        return Triangulate.ConvexPartition(v, a).Count;
    }

    static string Cell(Func<int> make)
    {
        try
        {
            // The first call supplies the part count and 50 more warm the code up before the clock
            // starts. If the 300 timed calls take 3,000 µs, the cell shows 10.
            int parts = make();
            for (int i = 0; i < 50; i++) make();
            const int n = 300;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) make();
            return $"{parts} / {sw.Elapsed.TotalMicroseconds / n:0}";
        }
        catch (Exception e)
        {
            // An algorithm that throws on an outline shows the exception's type in its cell, and
            // the table goes on.
            return e.GetType().Name;
        }
    }
}
