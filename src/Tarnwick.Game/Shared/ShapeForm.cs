namespace Tarnwick.Shared;

/// <summary>The eight forms, in catalogue order.</summary>
public enum ShapeForm { Circle, Square, Ring, Heart, Diamond, Star, Pentagon, Hexagon }
