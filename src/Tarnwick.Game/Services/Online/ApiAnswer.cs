namespace Tarnwick.Services.Online;

/// <summary>How a request to the leaderboard server ended, as far as the game cares.</summary>
public enum ApiOutcome
{
    Ok,
    /// <summary>404 in the server's own words: no such account, entry or run.</summary>
    NotFound,
    /// <summary>401 in the server's own words: the token is missing, wrong or of an account the server no longer has.</summary>
    Unauthorized,
    /// <summary>409 in the server's own words: done before (a run reported a second time).</summary>
    Conflict,
    /// <summary>Another 4xx in the server's own words: the request can never succeed as it is (damaged replay, too big, bad name).</summary>
    Refused,
    /// <summary>429: try again after <see cref="ApiAnswer{T}.RetryAfter"/>.</summary>
    RateLimited,
    /// <summary>No answer, a timeout, a 5xx, or a refusal that is not the server's own (a proxy's page): worth trying again later.</summary>
    Unreachable,
    /// <summary>Something answered, but not in the API's form (garbage, too long, fields missing or out of range): worth trying again later.</summary>
    Unreadable,
    /// <summary>The address sent the game to another origin, which it does not follow: worth trying again later.</summary>
    Moved,
}

/// <summary>The answer to one request: the value on success, a one-line reason otherwise.</summary>
public readonly record struct ApiAnswer<T>(ApiOutcome Outcome, T? Value, string? Reason = null, TimeSpan? RetryAfter = null)
{
    public bool IsOk => Outcome == ApiOutcome.Ok && Value is not null;

    /// <summary>Nothing is wrong with the request itself: the same one may succeed later.</summary>
    public bool IsTransient => Outcome is ApiOutcome.Unreachable or ApiOutcome.Unreadable or ApiOutcome.Moved or ApiOutcome.RateLimited;

    public static ApiAnswer<T> Ok(T value) => new(ApiOutcome.Ok, value);

    public static ApiAnswer<T> Failed(ApiOutcome outcome, string reason, TimeSpan? retryAfter = null) => new(outcome, default, reason, retryAfter);

    public ApiAnswer<TOther> As<TOther>() => new(Outcome, default, Reason, RetryAfter);
}
