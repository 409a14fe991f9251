namespace Tarnwick.Shared;

/// <summary>The sixteen shapes: eight forms, each red and blue. Every per-shape name comes from here.</summary>
public static class ShapeCatalog
{
    public static readonly IReadOnlyList<ShapeInfo> All =
        [.. Forms(ShapeColour.Red), .. Forms(ShapeColour.Blue)];

    public static readonly IReadOnlyList<ShapeInfo> Red = All.Where(s => s.Colour == ShapeColour.Red).ToArray();
    public static readonly IReadOnlyList<ShapeInfo> Blue = All.Where(s => s.Colour == ShapeColour.Blue).ToArray();

    public static readonly string DefaultRed = Get(ShapeColour.Red, ShapeForm.Circle).Key;
    public static readonly string DefaultBlue = Get(ShapeColour.Blue, ShapeForm.Square).Key;

    static readonly Dictionary<string, ShapeInfo> ByKey = All.ToDictionary(s => s.Key, StringComparer.Ordinal);

    static IEnumerable<ShapeInfo> Forms(ShapeColour c) =>
        Enum.GetValues<ShapeForm>().Select(f => new ShapeInfo(c, f));

    public static ShapeInfo Get(ShapeColour colour, ShapeForm form) => All[IndexOf(colour, form)];

    /// <summary>
    /// The way from a shape to the one of sixteen per-shape values (a sprite, a tile) that is its own;
    /// <paramref name="inCatalogueOrder"/> lists them red circle first, blue hexagon last.
    /// </summary>
    public static T Pick<T>(ShapeInfo shape, ReadOnlySpan<T> inCatalogueOrder) =>
        inCatalogueOrder.Length == All.Count
            ? inCatalogueOrder[IndexOf(shape.Colour, shape.Form)]
            : throw new ArgumentException($"{All.Count} values are needed, one per shape.", nameof(inCatalogueOrder));

    static int IndexOf(ShapeColour colour, ShapeForm form) => (int)colour * 8 + (int)form;

    /// <summary>Exact, case-sensitive lookup; null for anything that is not one of the sixteen keys.</summary>
    public static ShapeInfo? Find(string? key) => key is not null && ByKey.TryGetValue(key, out var s) ? s : null;

    /// <summary>
    /// The shape of <paramref name="colour"/> that a stored choice ("redShape", "blueShape") names, or null when
    /// the value is not a key of that colour (missing, hand-edited, or a key of the other colour).
    /// </summary>
    public static ShapeInfo? FindOfColour(ShapeColour colour, string? key) =>
        Find(key) is { } s && s.Colour == colour ? s : null;

    /// <summary>The shape a player of that colour starts with: "RedCircle" or "BlueSquare".</summary>
    public static string DefaultKey(ShapeColour colour) => colour == ShapeColour.Red ? DefaultRed : DefaultBlue;

    public static IReadOnlyList<ShapeInfo> OfColour(ShapeColour c) => c == ShapeColour.Red ? Red : Blue;
}
