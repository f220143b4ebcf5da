namespace SkyQuarry.Game.Leaderboard;

/// <summary>How a call to the score server ended.</summary>
public enum ApiOutcome
{
    /// <summary>The server answered as asked.</summary>
    Ok,

    /// <summary>No answer (offline, refused connection, timeout) or the server is down for now (503, 5xx): try again later.</summary>
    Unreachable,

    /// <summary>Too many calls for now (429): try again after <see cref="ApiAnswer{T}.RetryAfter"/>.</summary>
    RateLimited,

    /// <summary>The server refused the call for good (400, 401, 403, 404, 409, 413); trying again gives the same.</summary>
    Refused,
}
