namespace Tarnwick.Platform.GameServices;

/// <summary>Players already on every leaderboard of a fresh store, so the first look at a board is not empty.</summary>
static class RivalPlayers
{
    public static readonly (string Id, string Name, long Score)[] All =
    [
        ("rival-01", "Mira Vale", 148),
        ("rival-02", "Oskar Brandt", 96),
        ("rival-03", "Juno Park", 63),
        ("rival-04", "Teodor Lind", 41),
        ("rival-05", "Ada Quill", 22),
        ("rival-06", "Rafe Okoro", 9),
    ];
}
