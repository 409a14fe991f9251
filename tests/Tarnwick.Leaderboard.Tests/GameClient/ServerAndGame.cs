namespace Tarnwick.Leaderboard.Tests.GameClient;

/// <summary>
/// The real server in this process with a data folder of its own, the game's data folder, and the line between them
/// (which a test can cut or make lose answers). Restarting keeps the server's data.
/// </summary>
public abstract class ServerAndGame : IDisposable
{
    private protected readonly TempFolder serverData = new(), gameData = new();
    private protected readonly ServerLine line = new();
    private protected InProcessServer server;

    protected ServerAndGame()
    {
        server = new InProcessServer(serverData.Path);
        line.Target = server.Server.CreateHandler();
    }

    protected void RestartServer()
    {
        line.Target = null;
        server.Dispose();
        server = new InProcessServer(serverData.Path);
        line.Target = server.Server.CreateHandler();
    }

    public void Dispose()
    {
        server.Dispose();
        serverData.Dispose();
        gameData.Dispose();
        GC.SuppressFinalize(this);
    }
}
