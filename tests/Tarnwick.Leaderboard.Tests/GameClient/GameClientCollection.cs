namespace Tarnwick.Leaderboard.Tests.GameClient;

/// <summary>
/// The game keeps its game-services facade for the whole process, so a game host of these tests must not run
/// beside another test's (the server's tests record runs with the game too): this collection runs on its own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameClientCollection
{
    public const string Name = "Game client";
}
