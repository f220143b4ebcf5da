/*
 * Checks the contract of a score store against SQLite and Postgres with one set of tests. Each
 * test takes its own place from the backend, opens a store there through OpenAsync, and then
 * drives jobs along the path of submit, claim, renew or release, and finish. It reads the outcome
 * back through tickets, standings and replays. Times are passed in as arguments, so leases run out
 * and ties are settled without any waiting. The two sealed classes at the end bind the inherited
 * tests to a backend.
 */
using System.Collections.Concurrent;
using SkyQuarry.ScoreServer.Players;
using SkyQuarry.ScoreServer.Storage;

namespace SkyQuarry.ScoreServer.Tests.Storage;

/// <summary>What every store must hold to, run on each backend.</summary>
public abstract class StoreTests<TBackend>(TBackend backend) where TBackend : Backend
{
    /// <summary>
    /// The base for the times handed to the store. Tests add offsets to it instead of reading the
    /// clock, so a lease can be made to expire by passing a later time.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2027, 1, 4, 10, 0, 0, TimeSpan.Zero);
    private static readonly TimeSpan Lease = TimeSpan.FromSeconds(30);
    private static readonly DateOnly Day = new(2027, 1, 4);

    [BackendFact]
    public async Task A_name_is_one_name_whatever_its_case_and_keeps_only_the_secrets_hash()
    {
        // Declared before the store, so it is disposed after it: await using unwinds in reverse
        // order, and the place must outlive the store opened on it.
        await using var place = await backend.NewPlaceAsync();
        await using var store = await OpenAsync(place);
        var hash = PlayerSecret.Hash("secret");
        Assert.True(await store.AddPlayerAsync(new Player(PlayerName.Key("Ann_1"), "Ann_1", hash), default));
        // Both spellings must give the same key, so this add returns false and leaves the first
        // player's spelling and hash in place, as the lookup by a third spelling shows.
        Assert.False(await store.AddPlayerAsync(new Player(PlayerName.Key("ANN_1"), "ANN_1", PlayerSecret.Hash("other")), default));

        var found = await store.FindPlayerAsync(PlayerName.Key("aNN_1"), default);
        Assert.Equal("Ann_1", found!.Name);
        Assert.Equal(hash, found.SecretHash);
        Assert.Null(await store.FindPlayerAsync("bob", default));
    }

    [BackendFact]
    public async Task A_resend_with_the_same_key_gets_the_first_ticket_and_queues_nothing_more()
    {
        await using var place = await backend.NewPlaceAsync();
        await using var store = await OpenAsync(place, "ann", "bob");
        var first = await store.SubmitAsync(new NewSubmission("ann", "k1", [1], T0), default);
        // Player and key match the first submission, so its ticket comes back even though the
        // bytes and the time differ.
        Assert.Equal(first, await store.SubmitAsync(new NewSubmission("ann", "k1", [2], T0.AddSeconds(5)), default));
        var other = await store.SubmitAsync(new NewSubmission("ann", "k2", [3], T0), default);
        // Keys are separate for each player: bob's k1 does not collide with ann's k1, which makes
        // three distinct tickets out of four submissions.
        var bobs = await store.SubmitAsync(new NewSubmission("bob", "k1", [4], T0), default);
        Assert.Equal(3, new[] { first, other, bobs }.Distinct().Count());

        var claimed = new List<Job>();
        while (await store.ClaimAsync(T0, Lease, default) is { } job) claimed.Add(job);
        // Oldest first, and the first bytes sent under the key are the ones kept.
        Assert.Equal([first, other, bobs], claimed.Select(j => j.Id));
        Assert.Equal([1], claimed[0].Replay);
    }

    [BackendFact]
    public async Task A_claim_that_lost_its_lease_writes_nothing_and_the_job_is_counted_once()
    {
        await using var place = await backend.NewPlaceAsync();
        await using var store = await OpenAsync(place, "ann");
        var ticket = await store.SubmitAsync(new NewSubmission("ann", "k", [1], T0), default);

        var dead = await store.ClaimAsync(T0, Lease, default);
        Assert.Equal((ticket, 1), (dead!.Id, dead.Attempts));
        Assert.Equal(TicketStatus.Verifying, (await store.TicketAsync(ticket, default))!.Status);
        // Held while the lease runs, by a renewal too; free once it has run out.
        Assert.Null(await store.ClaimAsync(T0 + Lease - TimeSpan.FromSeconds(1), Lease, default));
        // Moves the end of the lease from T0+30 s to T0+60 s. The claim at T0+31 s therefore finds
        // nothing, while the one at T0+61 s takes the job over as attempt 2.
        Assert.True(await store.RenewAsync(dead, T0 + Lease + Lease, default));
        Assert.Null(await store.ClaimAsync(T0 + Lease + TimeSpan.FromSeconds(1), Lease, default));
        var again = await store.ClaimAsync(T0 + Lease + Lease + TimeSpan.FromSeconds(1), Lease, default);
        Assert.Equal((ticket, 2), (again!.Id, again.Attempts));

        // The first claim has been superseded by the second, so neither its verdict nor its
        // renewal may take effect. If this verdict were written, the score of 99 would show up in
        // the ticket and standings checked below.
        Assert.False(await store.FinishAsync(dead, new Verdict(null, 99, 3, 99, "forged"), T0.AddMinutes(2), default));
        Assert.False(await store.RenewAsync(dead, T0.AddMinutes(5), default));
        Assert.True(await store.FinishAsync(again, new Verdict(null, 7, 2, 9, "game score=7"), T0.AddMinutes(2), default));
        // Even the rightful holder can finish only once. The second verdict is turned away, so the
        // score stays 7 rather than 8.
        Assert.False(await store.FinishAsync(again, new Verdict(null, 8, 2, 9, "game score=8"), T0.AddMinutes(3), default));

        var t = await store.TicketAsync(ticket, default);
        Assert.Equal((TicketStatus.Verified, 7, 2, 9, "game score=7", 1), (t!.Status, t.Score, t.Lives, t.Birds, t.Digest, t.AllTimeRank));
        Assert.Equal(7, Assert.Single(await store.StandingsAsync(null, default)).Row.Score);
        // An hour is far beyond any lease granted here, so a null shows that the job is finished
        // and not merely held.
        Assert.Null(await store.ClaimAsync(T0.AddHours(1), Lease, default));
    }

    [BackendFact]
    public async Task A_released_job_is_claimed_again_at_once_and_a_refusal_is_kept_with_its_reason()
    {
        await using var place = await backend.NewPlaceAsync();
        await using var store = await OpenAsync(place, "ann");
        var ticket = await store.SubmitAsync(new NewSubmission("ann", "k", [1], T0), default);
        var first = await store.ClaimAsync(T0, Lease, default);
        Assert.True(await store.ReleaseAsync(first!, default));
        Assert.Equal(TicketStatus.Queued, (await store.TicketAsync(ticket, default))!.Status);
        // Claimed at the same T0 as before, so it is the release that frees the job and not an
        // expired lease. The attempt count still goes up, to 2.
        var second = await store.ClaimAsync(T0, Lease, default);
        Assert.Equal(2, second!.Attempts);

        Assert.True(await store.FinishAsync(second, Verdict.Refused(Refusals.Damaged), T0, default));
        var t = await store.TicketAsync(ticket, default);
        Assert.Equal((TicketStatus.Refused, Refusals.Damaged, null, null, null), (t!.Status, t.Reason, t.Score, t.Rank, t.AllTimeRank));
        // A refused submission gives no replay back and puts no row on the all-time board, though
        // its ticket keeps the reason.
        Assert.Null(await store.ReplayAsync(ticket, default));
        Assert.Empty(await store.StandingsAsync(null, default));
    }

    /// <summary>Ann's first daily game counts; her second, better one is practice on the day's board but her best
    /// all time. Ties go to the game verified first.</summary>
    [BackendFact]
    public async Task Boards_rank_by_score_then_by_who_was_verified_first_with_one_counted_daily_game_each()
    {
        await using var place = await backend.NewPlaceAsync();
        await using var store = await OpenAsync(place, "ann", "bob", "cat", "dan");
        // The calls are deliberately not in order of their times. Ann's 10 is stored before cat's
        // 10 but verified two minutes later, so a board that broke ties by insertion order would
        // put ann ahead and fail.
        var annFirst = await Verified(store, "ann", 10, Day, T0.AddMinutes(3));
        var bob = await Verified(store, "bob", 12, Day, T0.AddMinutes(2));
        var cat = await Verified(store, "cat", 10, Day, T0.AddMinutes(1));
        var annSecond = await Verified(store, "ann", 15, Day, T0.AddMinutes(4));
        var danOld = await Verified(store, "dan", 30, Day.AddDays(-1), T0.AddDays(-1));
        var danFree = await Verified(store, "dan", 5, null, T0.AddMinutes(5));

        var daily = await store.StandingsAsync(Day, default);
        // Ann's later 15 would lead this board if it counted. Her row must instead show 10 and
        // point at her first submission.
        Assert.Equal([(1, "bob", 12, bob), (2, "cat", 10, cat), (3, "ann", 10, annFirst)], daily.Select(s => (s.Row.Rank, s.Row.Player, s.Row.Score, s.Row.Submission)));
        Assert.Equal(["bob", "cat", "ann"], daily.Select(s => s.PlayerKey));
        Assert.Equal(danOld, Assert.Single(await store.StandingsAsync(Day.AddDays(-1), default)).Row.Submission);

        var allTime = await store.StandingsAsync(null, default);
        // One row per player, taken from the best game whatever its day: dan stands on the 30 from
        // the day before, not on his later 5, and ann on her uncounted 15.
        Assert.Equal([(1, "dan", 30, danOld), (2, "ann", 15, annSecond), (3, "bob", 12, bob), (4, "cat", 10, cat)],
            allTime.Select(s => (s.Row.Rank, s.Row.Player, s.Row.Score, s.Row.Submission)));
        Assert.Equal(T0.AddMinutes(1), allTime[3].Row.At);

        var first = await store.TicketAsync(annFirst, default);
        var second = await store.TicketAsync(annSecond, default);
        var free = await store.TicketAsync(danFree, default);
        // Rank belongs to the day's board and is null for a game not counted there. AllTimeRank
        // follows the player's best game rather than the ticket's own: ann's 10 reports 2 because
        // of her 15, and dan's 5 reports 1 because of his 30.
        Assert.Equal((true, 3, 2), (first!.Counted, first.Rank, first.AllTimeRank));
        Assert.Equal((false, null, 2), (second!.Counted, second.Rank, second.AllTimeRank));
        Assert.Equal((false, null, (DateOnly?)null, 1), (free!.Counted, free.Rank, free.Daily, free.AllTimeRank));
        Assert.Equal([7], await store.ReplayAsync(annFirst, default));
    }

    [BackendFact]
    public async Task Claimers_racing_for_the_queue_never_get_the_same_job()
    {
        await using var place = await backend.NewPlaceAsync();
        await using var store = await OpenAsync(place, "ann");
        // With all claims made at T0, no 30 second lease can run out during the test, so a job
        // handed out twice could only come from claimers colliding.
        for (var i = 0; i < 40; i++) await store.SubmitAsync(new NewSubmission("ann", $"k{i}", [1], T0), default);

        var claimed = new ConcurrentBag<string>();
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            while (await store.ClaimAsync(T0, Lease, default) is { } job)
            {
                claimed.Add(job.Id);
                Assert.True(await store.FinishAsync(job, new Verdict(null, 1, 1, 1, "d"), T0, default));
            }
        })));
        // The total catches jobs lost or repeated, and the distinct count tells a repeat from a
        // clean run: 39 jobs with one claimed twice would still total 40.
        Assert.Equal(40, claimed.Count);
        Assert.Equal(40, claimed.Distinct().Count());
    }

    /// <summary>
    /// Opens a store on the place and adds the given players. Each string serves as key, name and
    /// secret at once, so pass names that are already in key form, such as lower case ones.
    /// </summary>
    private static async Task<IScoreStore> OpenAsync(Backend.Place place, params string[] players)
    {
        var store = place.Open();
        await store.InitializeAsync(default);
        // Opening twice is harmless: a restarted server finds its tables.
        await store.InitializeAsync(default);
        foreach (var p in players) Assert.True(await store.AddPlayerAsync(new Player(p, p, PlayerSecret.Hash(p)), default));
        return store;
    }

    /// <summary>
    /// Takes one game from submission to a verified verdict at a single time and returns its
    /// ticket. The queue must be empty beforehand: the claim takes the oldest job, and the check on
    /// its id fails if another was waiting. A new id as the key keeps repeated games by one player
    /// from being treated as resends. A null day makes it a free game.
    /// </summary>
    private static async Task<string> Verified(IScoreStore store, string player, int score, DateOnly? day, DateTimeOffset at)
    {
        var ticket = await store.SubmitAsync(new NewSubmission(player, SqlScoreStore.NewId(), [7], at), default);
        var job = await store.ClaimAsync(at, Lease, default);
        Assert.Equal(ticket, job!.Id);
        Assert.True(await store.FinishAsync(job, new Verdict(null, score, 1, score + 1, $"score={score}", day), at, default));
        return ticket;
    }
}

/// <summary>
/// The fixture is created once for the class and shared by its tests, which stay apart because each
/// asks it for a new place.
/// </summary>
public sealed class SqliteStoreTests(SqliteBackend backend) : StoreTests<SqliteBackend>(backend), IClassFixture<SqliteBackend>;

public sealed class PostgresStoreTests(PostgresBackend backend) : StoreTests<PostgresBackend>(backend), IClassFixture<PostgresBackend>, IUsesPostgres;
