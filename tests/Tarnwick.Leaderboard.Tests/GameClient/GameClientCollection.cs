namespace Tarnwick.Leaderboard.Tests.GameClient;

/// <summary>
/// The game's tests against a server: one after another among themselves (each starts servers and games of its own),
/// beside the server's other tests, since every game host keeps its state to itself.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameClientCollection
{
    public const string Name = "Game client";
}
