using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarnwick.Services.Online;

/// <summary>One account on one server: what <c>leaderboard.json</c> keeps. The token is the account's only key.</summary>
public sealed record StoredAccount(string Server, string AccountId, string Token, string Name, bool SignedIn);

public sealed record TokenFileData(List<StoredAccount> Accounts);

/// <summary>A ticket fetched ahead: the seed the server chose for one run and the signed string that proves it.</summary>
public sealed record StoredTicket(string Server, string AccountId, string Ticket, long Seed, DateTimeOffset ExpiresAt);

public sealed record TicketFileData(List<StoredTicket> Tickets);

/// <summary>
/// An upload the server has answered: its run id and what became of it; the digest of the replay sent (so a
/// file the outbox could not remove is never sent again), the run's ticket (so its replay is kept while a
/// refusal is unseen), whether the player has seen a refusal, and whether it waited for a moderator first.
/// </summary>
public sealed record UploadRecord(string Server, string AccountId, string? RunId, int Score, DateTimeOffset PlayedAt, string Status, string? Reason,
    string? Digest = null, string? Ticket = null, bool Seen = false, bool Reviewed = false);

public sealed record UploadFileData(List<UploadRecord> Uploads);

/// <summary>A day's course as a server handed it to an account (with its ticket), kept for that day.</summary>
public sealed record StoredDaily(string Server, string AccountId, Tarnwick.Leaderboard.Contracts.DailyCourseAnswer Answer);
public sealed record DailyFileData(List<StoredDaily> Days);

/// <summary>Source-generated JSON for the game's own online files, so the trimmed, AOT-built game reads them too.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, WriteIndented = true)]
[JsonSerializable(typeof(TokenFileData))]
[JsonSerializable(typeof(TicketFileData))]
[JsonSerializable(typeof(UploadFileData))]
[JsonSerializable(typeof(DailyFileData))]
sealed partial class OnlineJson : JsonSerializerContext;
