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

    readonly KeptFile<TokenFileData> file;

    public TokenFile(string dataFolder, ILog log, Action<string>? notify = null)
    {
        file = new KeptFile<TokenFileData>(System.IO.Path.Combine(dataFolder, FileName), OnlineJson.Default.TokenFileData,
            static () => new TokenFileData([]), log, "leaderboard account file", notify);
        file.Data.Accounts.RemoveAll(static a => a is null || string.IsNullOrEmpty(a.Server) || string.IsNullOrEmpty(a.AccountId) || string.IsNullOrEmpty(a.Token));
    }

    public string Path => file.Path;

    public StoredAccount? For(string server) => file.Data.Accounts.Find(a => a.Server == server);

    /// <summary>Keeps <paramref name="account"/> as the one account of its server. False (logged) when the file cannot be written.</summary>
    public bool Save(StoredAccount account) =>
        file.Write(new TokenFileData(file.Data.Accounts.Where(a => a.Server != account.Server).Append(account).ToList()));

    public bool Forget(string server) => file.Write(new TokenFileData(file.Data.Accounts.Where(a => a.Server != server).ToList()));
}
