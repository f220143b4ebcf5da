namespace SkyQuarry.Game.Leaderboard;

/// <summary>A call's outcome: the value when it succeeded, else the server's code and a text for the player.</summary>
public sealed record ApiAnswer<T>(ApiOutcome Outcome, T? Value, int Status, string? Error, string Message, TimeSpan RetryAfter) where T : class
{
    public bool Ok => Outcome == ApiOutcome.Ok;
}

/// <summary>Makes <see cref="ApiAnswer{T}"/>s.</summary>
public static class ApiAnswer
{
    public static ApiAnswer<T> Success<T>(T value, int status) where T : class => new(ApiOutcome.Ok, value, status, null, "", TimeSpan.Zero);

    public static ApiAnswer<T> Failure<T>(ApiOutcome outcome, int status, string? error, string message, TimeSpan retryAfter = default) where T : class =>
        new(outcome, null, status, error, message, retryAfter);
}
