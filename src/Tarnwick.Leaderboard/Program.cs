/*
 * Runs an admin command when the first argument is "admin", otherwise builds, prepares and runs
 * the web server, in that order. Configuration, set-up, database and listening failures become one
 * line on standard error and exit code 1; other exceptions leave Main unhandled.
 */
using System.Data.Common;

namespace Tarnwick.Leaderboard;

/// <summary>The server's entry point; tests host it in-process with WebApplicationFactory&lt;ServerProgram&gt;.</summary>
public sealed class ServerProgram
{
    public static async Task<int> Main(string[] args)
    {
        try
        {
            // Awaited inside the try, so that a failing command also reaches the catches below; it
            // receives the arguments without the leading "admin".
            if (args.Length > 0 && args[0] == "admin") return await Admin.AdminCommands.RunAsync(args[1..]);
            await using var app = LeaderboardServer.Build(args);
            await LeaderboardServer.PrepareAsync(app);
            await app.RunAsync();
            return 0;
        }
        catch (Microsoft.Extensions.Options.OptionsValidationException e)
        {
            Console.Error.WriteLine(string.Join(" ", e.Failures));
            return 1;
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
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine("The database cannot be reached: " + e.Message);
            return 1;
        }
        catch (IOException e) when (e.Message.Contains("address", StringComparison.OrdinalIgnoreCase))
        {
            Console.Error.WriteLine("Cannot listen: " + e.Message);
            return 1;
        }
    }
}
