namespace SkyQuarry.ScoreServer.Verification;

public sealed record VerificationOptions
{
    /// <summary>Worker processes, each verifying one game at a time.</summary>
    public int Workers { get; init; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    /// <summary>How long a claim holds a job without being renewed; a server that dies holds its jobs this long.</summary>
    public TimeSpan Lease { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The longest a worker may take over one game: two hours at 300 times real time take 24 s.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>Workers a game may kill (or outlast) before it is refused as not verifiable.</summary>
    public int MaxAttempts { get; init; } = 3;

    /// <summary>How often an idle slot looks for jobs queued through another server.</summary>
    public TimeSpan Poll { get; init; } = TimeSpan.FromSeconds(1);
}
