namespace Tarnwick.Platform.GameServices;

/// <summary>A line under a column's rows (or in place of them): why there is nothing, or where the player stands.</summary>
public sealed record BoardNote(string Text, float Size, bool Centred = false);
