using System.Data.Common;
using Tarnwick.Leaderboard;

try
{
    await using var app = LeaderboardServer.Build(args);
    await app.RunAsync();
    return 0;
}
catch (LeaderboardSetupException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
catch (DbException e)
{
    Console.Error.WriteLine("The database cannot be used: " + e.Message);
    return 1;
}
catch (IOException e) when (e.Message.Contains("address", StringComparison.OrdinalIgnoreCase))
{
    Console.Error.WriteLine("Cannot listen: " + e.Message);
    return 1;
}

/// <summary>The entry point, public so tests can host the server in-process.</summary>
public partial class Program;
