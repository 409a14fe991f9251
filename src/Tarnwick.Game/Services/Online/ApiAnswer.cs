namespace Tarnwick.Services.Online;

/// <summary>How a request to the leaderboard server ended, as far as the game cares.</summary>
public enum ApiOutcome
{
    Ok,
    /// <summary>404: no such account, entry or run.</summary>
    NotFound,
    /// <summary>401/403: the token is missing, wrong or of an account the server no longer has.</summary>
    Unauthorized,
    /// <summary>Another 4xx: the request can never succeed as it is (damaged replay, too big, bad name).</summary>
    Refused,
    /// <summary>429: try again after <see cref="ApiAnswer{T}.RetryAfter"/>.</summary>
    RateLimited,
    /// <summary>No answer, a timeout or a 5xx: worth trying again later.</summary>
    Unreachable,
}

/// <summary>The answer to one request: the value on success, a one-line reason otherwise.</summary>
public readonly record struct ApiAnswer<T>(ApiOutcome Outcome, T? Value, string? Reason = null, TimeSpan? RetryAfter = null)
{
    public bool IsOk => Outcome == ApiOutcome.Ok && Value is not null;

    public static ApiAnswer<T> Ok(T value) => new(ApiOutcome.Ok, value);

    public static ApiAnswer<T> Failed(ApiOutcome outcome, string reason, TimeSpan? retryAfter = null) => new(outcome, default, reason, retryAfter);

    public ApiAnswer<TOther> As<TOther>() => new(Outcome, default, Reason, RetryAfter);
}
