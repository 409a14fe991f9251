/*
 * Builds one vector sprite per catalog entry when the type is first used and keeps them in a
 * dictionary by shape key. Build asks Outline for the points of each shape's form, and Outline
 * hands the curved and regular forms to small generators. Lookups afterwards only read the
 * dictionary, so the same Sprite instance is shared by its users.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Shared;

namespace Tarnwick.Art;

/// <summary>
/// The sixteen shape sprites, drawn from code as vector outlines. Outlines are 10 sprite units across;
/// objects that show them are scaled by <see cref="ObjectScale"/>, so a shape is 1 world unit across and
/// the ring's collider radius of 5 sprite units meets its drawn outer edge.
/// </summary>
public static class ShapeArt
{
    public const float ObjectScale = 0.1f;
    const float R = 5f;

    static readonly Dictionary<string, Sprite> sprites = Build();

    /// <summary>The sprite named by a shape key; null for anything else.</summary>
    public static Sprite? Get(string key) => sprites.TryGetValue(key, out var s) ? s : null;

    /// <summary>
    /// Throws KeyNotFoundException for a shape whose key is not in the catalog, where Get returns
    /// null.
    /// </summary>
    public static Sprite Of(ShapeInfo shape) => sprites[shape.Key];

    public static IEnumerable<Sprite> All => sprites.Values;

    static Dictionary<string, Sprite> Build()
    {
        var map = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var shape in ShapeCatalog.All)
        {
            var (outline, hole) = Outline(shape.Form);
            map[shape.Key] = new Sprite(shape.Key, outline, hole);
        }
        return map;
    }

    /// <summary>
    /// Returns new arrays on each call. Only Ring has a hole: radius 3.1 inside 5 leaves a band 1.9
    /// wide. A catalog form without an arm here throws while the sprites are being built, which
    /// makes the whole type unusable.
    /// </summary>
    public static (Vector2[] outline, Vector2[]? hole) Outline(ShapeForm form) => form switch
    {
        ShapeForm.Circle => (Regular(48, R, 0), null),
        ShapeForm.Square => (RoundedSquare(8.4f, 1.1f), null),
        ShapeForm.Ring => (Regular(48, R, 0), Regular(48, 3.1f, 0)),
        ShapeForm.Heart => (Heart(), null),
        ShapeForm.Diamond => ([new(0, 5.2f), new(-3.7f, 0), new(0, -5.2f), new(3.7f, 0)], null),
        ShapeForm.Star => (Star(5, 5.3f, 2.3f), null),
        ShapeForm.Pentagon => (Regular(5, R, MathF.PI / 2), null),
        ShapeForm.Hexagon => (Regular(6, R, 0), null),
        _ => throw new ArgumentOutOfRangeException(nameof(form)),
    };

    static Vector2[] Regular(int n, float r, float start)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = start + i * MathF.Tau / n;
            pts[i] = new(r * ExactMath.Cos(a), r * ExactMath.Sin(a));
        }
        return pts;
    }

    /// <summary>
    /// Even points take the outer radius and odd ones the inner. The 0.3 shift down offsets a
    /// five-pointed star's uneven reach: with outer 5.3 the top lands at 5.0 and the lowest tips
    /// near -4.59.
    /// </summary>
    static Vector2[] Star(int points, float outer, float inner)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new(r * ExactMath.Cos(a), r * ExactMath.Sin(a) - 0.3f);
        }
        return pts;
    }

    static Vector2[] RoundedSquare(float side, float corner)
    {
        var pts = new List<Vector2>();
        // Arc centres sit one corner radius inside the sides: 8.4 / 2 - 1.1 = 3.1. Each arc turns
        // 90 degrees in five points, and the gaps between arcs form the straight sides.
        float h = side / 2 - corner;
        (float cx, float cy, float a0)[] corners = [(h, h, 0), (-h, h, MathF.PI / 2), (-h, -h, MathF.PI), (h, -h, 3 * MathF.PI / 2)];
        foreach (var (cx, cy, a0) in corners)
            for (int k = 0; k <= 4; k++)
            {
                float a = a0 + k * MathF.PI / 8;
                pts.Add(new(cx + corner * ExactMath.Cos(a), cy + corner * ExactMath.Sin(a)));
            }
        return pts.ToArray();
    }

    static float Cube(float v) => v * v * v;

    // The classic heart curve, scaled to about 10 units across and centred.
    static Vector2[] Heart()
    {
        const int n = 56;
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float t = i * MathF.Tau / n;
            float x = 16 * Cube(ExactMath.Sin(t));
            float y = 13 * ExactMath.Cos(t) - 5 * ExactMath.Cos(2 * t) - 2 * ExactMath.Cos(3 * t) - ExactMath.Cos(4 * t);
            // At i = 0 the curve gives y = 5, so the notch lands at 2.2; at i = 28 it gives -17,
            // so the tip lands at -4.18. Points run clockwise with y up, opposite to the other
            // outlines.
            pts[i] = new(x * 0.29f, y * 0.29f + 0.75f);
        }
        return pts;
    }
}
