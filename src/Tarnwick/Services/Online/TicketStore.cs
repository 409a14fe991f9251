using Tarnwick.Platform.Logging;

namespace Tarnwick.Services.Online;

/// <summary>
/// <c>tickets.json</c>: unused tickets fetched ahead, so Play never waits for the server and runs played
/// while it cannot be reached are still ranked later. A ticket leaves the file when its run starts, before
/// the run is played, so a killed game never plays the same seed twice.
/// </summary>
public sealed class TicketStore
{
    public const string FileName = "tickets.json";
    public const int Capacity = 5;

    // A ticket this close to its end may expire before its run is uploaded: not worth starting a run on.
    static readonly TimeSpan Margin = TimeSpan.FromHours(1);

    readonly string path;
    readonly ILog log;
    TicketFileData data;

    public TicketStore(string dataFolder, ILog log)
    {
        path = Path.Combine(dataFolder, FileName);
        this.log = log;
        data = PrivateFile.ReadJson(path, OnlineJson.Default.TicketFileData, static () => new TicketFileData([]), log, "ticket file");
        data.Tickets.RemoveAll(static t => t is null || string.IsNullOrEmpty(t.Ticket) || string.IsNullOrEmpty(t.Server));
    }

    /// <summary>Usable tickets of that account.</summary>
    public int Count(string server, string accountId, DateTimeOffset now) =>
        data.Tickets.Count(t => t.Server == server && t.AccountId == accountId && t.ExpiresAt - Margin > now);

    public int Missing(string server, string accountId, DateTimeOffset now) => Math.Max(0, Capacity - Count(server, accountId, now));

    public void Add(StoredTicket ticket, DateTimeOffset now)
    {
        if (Missing(ticket.Server, ticket.AccountId, now) == 0) return;
        Write([.. data.Tickets, ticket], now);
    }

    /// <summary>The account's oldest usable ticket, removed from the file; null when none is left.</summary>
    public StoredTicket? Take(string server, string accountId, DateTimeOffset now)
    {
        var usable = data.Tickets.Where(t => t.Server == server && t.AccountId == accountId && t.ExpiresAt - Margin > now)
            .OrderBy(t => t.ExpiresAt).FirstOrDefault();
        if (usable is null) return null;
        Write(data.Tickets.Where(t => !ReferenceEquals(t, usable)).ToList(), now);
        return usable;
    }

    // Expired tickets go whenever the file is written.
    void Write(List<StoredTicket> tickets, DateTimeOffset now)
    {
        var next = new TicketFileData(tickets.Where(t => t.ExpiresAt > now).ToList());
        data = next;
        try { PrivateFile.WriteJson(path, next, OnlineJson.Default.TicketFileData); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"The ticket file {path} cannot be written ({e.Message}).");
        }
    }
}
