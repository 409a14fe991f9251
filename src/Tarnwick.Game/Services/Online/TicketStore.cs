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

    readonly KeptFile<TicketFileData> file;

    public TicketStore(string dataFolder, ILog log, Action<string>? notify = null)
    {
        file = new KeptFile<TicketFileData>(Path.Combine(dataFolder, FileName), OnlineJson.Default.TicketFileData,
            static () => new TicketFileData([]), log, "ticket file", notify);
        file.Data.Tickets.RemoveAll(static t => t is null || string.IsNullOrEmpty(t.Ticket) || string.IsNullOrEmpty(t.Server));
    }

    List<StoredTicket> All => file.Data.Tickets;

    /// <summary>Usable tickets of that account.</summary>
    public int Count(string server, string accountId, DateTimeOffset now) =>
        All.Count(t => t.Server == server && t.AccountId == accountId && t.ExpiresAt - Margin > now);

    public int Missing(string server, string accountId, DateTimeOffset now) => Math.Max(0, Capacity - Count(server, accountId, now));

    public void Add(StoredTicket ticket, DateTimeOffset now)
    {
        if (Missing(ticket.Server, ticket.AccountId, now) == 0) return;
        Write([.. All, ticket], now);
    }

    /// <summary>The account's oldest usable ticket, removed from the file; null when none is left.</summary>
    public StoredTicket? Take(string server, string accountId, DateTimeOffset now)
    {
        var usable = All.Where(t => t.Server == server && t.AccountId == accountId && t.ExpiresAt - Margin > now)
            .OrderBy(t => t.ExpiresAt).FirstOrDefault();
        if (usable is null) return null;
        Write(All.Where(t => !ReferenceEquals(t, usable)).ToList(), now);
        return usable;
    }

    // Expired tickets go whenever the file is written.
    void Write(List<StoredTicket> tickets, DateTimeOffset now) => file.Write(new TicketFileData(tickets.Where(t => t.ExpiresAt > now).ToList()));
}
