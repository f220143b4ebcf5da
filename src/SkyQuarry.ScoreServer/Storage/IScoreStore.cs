namespace SkyQuarry.ScoreServer.Storage;

/// <summary>
/// Where the players, the submitted games and the boards are kept. Jobs (submissions waiting to be verified) are
/// claimed with a lease: a claimer that dies leaves its job to be claimed again once the lease runs out, and a
/// result is written only by the claim that still holds it, so no game is counted twice.
/// </summary>
internal interface IScoreStore : IAsyncDisposable
{
    /// <summary>Makes the tables when they are not there yet.</summary>
    Task InitializeAsync(CancellationToken cancel);

    /// <summary>False when the name (ignoring case) is taken.</summary>
    Task<bool> AddPlayerAsync(Player player, CancellationToken cancel);

    Task<Player?> FindPlayerAsync(string key, CancellationToken cancel);

    /// <summary>Queues a game; the same idempotency key from the same player gives the first submission's ticket.</summary>
    Task<string> SubmitAsync(NewSubmission submission, CancellationToken cancel);

    Task<Ticket?> TicketAsync(string ticket, CancellationToken cancel);

    /// <summary>The oldest queued job, or one whose lease ran out before <paramref name="now"/>; null when none waits.</summary>
    Task<Job?> ClaimAsync(DateTimeOffset now, TimeSpan lease, CancellationToken cancel);

    /// <summary>Holds the lease on until <paramref name="until"/>; false when the claim no longer holds it.</summary>
    Task<bool> RenewAsync(Job job, DateTimeOffset until, CancellationToken cancel);

    /// <summary>Puts a claimed job back in the queue at once (its worker died, the server is stopping).</summary>
    Task<bool> ReleaseAsync(Job job, CancellationToken cancel);

    /// <summary>Records what verification found; false (and nothing written) when the claim lost its lease.</summary>
    Task<bool> FinishAsync(Job job, Verdict verdict, DateTimeOffset now, CancellationToken cancel);

    /// <summary>Every row of a board in order, ranked: the day's board of <paramref name="day"/>, or the all-time
    /// board when null.</summary>
    Task<IReadOnlyList<Standing>> StandingsAsync(DateOnly? day, CancellationToken cancel);

    /// <summary>The replay of a verified submission; null for any other.</summary>
    Task<byte[]?> ReplayAsync(string submission, CancellationToken cancel);
}
