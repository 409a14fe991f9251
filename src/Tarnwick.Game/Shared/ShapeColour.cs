/*
 * Splits the shapes into two colours.
 */
namespace Tarnwick.Shared;

/// <summary>
/// Order matters: ShapeCatalog indexes by colour * 8 + form, so Blue starts at 8.
/// </summary>
public enum ShapeColour { Red, Blue }
