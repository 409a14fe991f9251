using Tarnwick.Platform.Logging;

namespace Tarnwick.Services.Online;

/// <summary>
/// <c>leaderboard.json</c> in the data folder: the account the game made on each server and whether the
/// player is signed in with it. Readable by the player only; the token in it is never logged. Signing out
/// keeps the account, so signing in again reuses it instead of making a second one.
/// </summary>
public sealed class TokenFile
{
    public const string FileName = "leaderboard.json";

    readonly string path;
    readonly ILog log;
    TokenFileData data;

    public TokenFile(string dataFolder, ILog log)
    {
        path = System.IO.Path.Combine(dataFolder, FileName);
        this.log = log;
        data = PrivateFile.ReadJson(path, OnlineJson.Default.TokenFileData, static () => new TokenFileData([]), log, "leaderboard account file");
        data.Accounts.RemoveAll(static a => a is null || string.IsNullOrEmpty(a.Server) || string.IsNullOrEmpty(a.AccountId) || string.IsNullOrEmpty(a.Token));
    }

    public string Path => path;

    public StoredAccount? For(string server) => data.Accounts.Find(a => a.Server == server);

    /// <summary>Keeps <paramref name="account"/> as the one account of its server. False (logged) when the file cannot be written.</summary>
    public bool Save(StoredAccount account)
    {
        var accounts = data.Accounts.Where(a => a.Server != account.Server).Append(account).ToList();
        return Write(new TokenFileData(accounts));
    }

    public bool Forget(string server) => Write(new TokenFileData(data.Accounts.Where(a => a.Server != server).ToList()));

    bool Write(TokenFileData next)
    {
        try
        {
            PrivateFile.WriteJson(path, next, OnlineJson.Default.TokenFileData);
            data = next;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept in memory for this session; the next start asks again.
            data = next;
            log.Warn($"The leaderboard account file {path} cannot be written ({e.Message}).");
            return false;
        }
    }
}
