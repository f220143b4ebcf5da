/*
 * Runs the score server end to end against a storage backend and checks what its HTTP API answers.
 * Each test takes a new place from the backend, starts a RunningServer on it, submits recorded
 * games and compares the settled tickets and boards with what the recording showed. Some tests
 * also go beneath the API, claiming jobs from the store or killing workers through the pool's
 * HandedOver event. The tests are written once in the generic base class, and the two sealed
 * classes at the end run them on SQLite and on PostgreSQL.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using SkyQuarry.ScoreServer.Storage;
using SkyQuarry.ScoreServer.Tests.Games;
using SkyQuarry.ScoreServer.Verification;

namespace SkyQuarry.ScoreServer.Tests;

/// <summary>The server as a client meets it, over HTTP, with its workers playing each game in their own processes.</summary>
public abstract class ServerTests<TBackend>(TBackend backend) where TBackend : Backend
{
    [BackendFact]
    public async Task A_played_game_is_verified_by_playback_and_stands_on_the_boards()
    {
        // Both recordings are made before the server starts and shared by the whole run, so their
        // bytes must not be changed here.
        var game = await RecordedGames.Ordinary();
        var daily = await RecordedGames.Daily();
        await using var place = await backend.NewPlaceAsync();
        await using var server = await RunningServer.StartAsync(place.Options);
        var secret = await server.NewPlayerAsync("Ann_1");

        var t = await server.SettledAsync(await server.SubmitOkAsync("Ann_1", secret, game.Bytes));
        Assert.Equal(("verified", game.Score, game.Lives, game.Digest), (t.GetProperty("status").GetString(), t.GetProperty("score").GetInt32(), t.GetProperty("lives").GetInt32(), t.GetProperty("digest").GetString()));
        // A game of no day is verified but not counted, since counting belongs to the daily board;
        // it still gets an all-time rank.
        Assert.Equal((JsonValueKind.Null, JsonValueKind.Null, false, 1), (t.GetProperty("reason").ValueKind, t.GetProperty("daily").ValueKind, t.GetProperty("counted").GetBoolean(), t.GetProperty("allTimeRank").GetInt32()));

        // The name is sent in another case than it was registered in, and must still find the same
        // player.
        var first = await server.SettledAsync(await server.SubmitOkAsync("ann_1", secret, daily.Bytes));
        // The same bytes go out under a new idempotency key, so this is a second submission and
        // not a resend. The player's first game of the day has already counted, so this one is
        // verified without a rank.
        var practice = await server.SettledAsync(await server.SubmitOkAsync("Ann_1", secret, daily.Bytes));
        Assert.Equal(("2027-01-04", true, 1), (first.GetProperty("daily").GetString(), first.GetProperty("counted").GetBoolean(), first.GetProperty("rank").GetInt32()));
        Assert.Equal(("verified", false, JsonValueKind.Null), (practice.GetProperty("status").GetString(), practice.GetProperty("counted").GetBoolean(), practice.GetProperty("rank").ValueKind));

        var board = await server.GetJsonAsync("/v1/boards/daily/2027-01-04?player=ANN_1");
        var row = Assert.Single(board.GetProperty("rows").EnumerateArray());
        Assert.Equal((1, "Ann_1", daily.Score, first.GetProperty("ticket").GetString()), (row.GetProperty("rank").GetInt32(), row.GetProperty("player").GetString(), row.GetProperty("score").GetInt32(), row.GetProperty("submission").GetString()));
        // The asker's row is compared as raw JSON, so it must match the board's row field for
        // field, with the name as registered and not as typed in the query.
        Assert.Equal(row.GetRawText(), board.GetProperty("you").GetRawText());
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ$", row.GetProperty("at").GetString());

        var allTime = await server.GetJsonAsync("/v1/boards/alltime");
        var best = Assert.Single(allTime.GetProperty("rows").EnumerateArray());
        // Ann has three verified games but one all-time row, which holds her best score.
        Assert.Equal(Math.Max(game.Score, daily.Score), best.GetProperty("score").GetInt32());
        // No player was named in this request, so there is no row of the asker's own.
        Assert.Equal(JsonValueKind.Null, allTime.GetProperty("you").ValueKind);

        // The row's game can be watched.
        Assert.Equal(daily.Bytes, await server.Http.GetByteArrayAsync($"/v1/replays/{row.GetProperty("submission").GetString()}"));
    }

    [BackendFact]
    public async Task Names_and_secrets_keep_every_player_to_their_own_name()
    {
        var game = await RecordedGames.Ordinary();
        await using var place = await backend.NewPlaceAsync();
        await using var server = await RunningServer.StartAsync(place.Options, workers: 1);
        // The surrounding spaces must be dropped on registration: the submissions below use the
        // bare name, and the differently cased one must collide with it.
        var ann = await server.NewPlayerAsync("  Ann Lee ");
        var bob = await server.NewPlayerAsync("Bob-2");
        // 43 characters of the URL-safe base64 alphabet is the length that 32 bytes take without
        // padding.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", ann);
        Assert.NotEqual(ann, bob);

        // The refused names have 2 and 17 characters, a semicolon, and a Cyrillic first letter
        // that only looks like the A of Ann. A JSON body without a name is a bad name, while a
        // body that isn't JSON is a bad request.
        foreach (var (body, status, error) in new[]
        {
            ("""{"name":"ann lee"}""", HttpStatusCode.Conflict, "name_taken"),
            ("""{"name":"Al"}""", HttpStatusCode.BadRequest, "bad_name"),
            ("""{"name":"Seventeen_letters"}""", HttpStatusCode.BadRequest, "bad_name"),
            ("""{"name":"Ann;DROP TABLE"}""", HttpStatusCode.BadRequest, "bad_name"),
            ("""{"name":"Аnn"}""", HttpStatusCode.BadRequest, "bad_name"),
            ("""{}""", HttpStatusCode.BadRequest, "bad_name"),
            ("""not json""", HttpStatusCode.BadRequest, "bad_request"),
        })
        {
            using var response = await server.Http.PostAsync("/v1/players", RunningServer.Json(body));
            Assert.True((status, error) == (response.StatusCode, ErrorOf(await response.Content.ReadAsStringAsync())), body);
        }

        // Another player's secret, an unknown player, no secret, one cut to 42 characters and one
        // a character too long must all get the same answer, so the reply doesn't tell an unknown
        // name from a wrong secret.
        foreach (var (player, secret) in new[] { ("Ann Lee", bob), ("Bob-2", ann), ("Cat", ann), ("Ann Lee", null), ("Ann Lee", ann[..42]), ("Ann Lee", ann + "x") })
        {
            using var response = await server.SubmitAsync(player, secret, game.Bytes);
            Assert.True(HttpStatusCode.Unauthorized == response.StatusCode, $"{player} with {secret}");
            Assert.Equal("bad_secret", ErrorOf(await response.Content.ReadAsStringAsync()));
        }
        using var ok = await server.SubmitAsync("ANN LEE", ann, game.Bytes);
        Assert.Equal(HttpStatusCode.Accepted, ok.StatusCode);
    }

    [BackendFact]
    public async Task Submissions_past_the_limits_are_turned_away_with_a_reason()
    {
        var game = await RecordedGames.Ordinary();
        await using var place = await backend.NewPlaceAsync();
        // Three turns are just enough for the two faulty requests and the one good submission
        // below, so the fourth request is the first over the limit. Adding a request for Ann in
        // between would shift that.
        await using var server = await RunningServer.StartAsync(place.Options with { SubmissionsPerMinute = 3 }, workers: 1);
        var ann = await server.NewPlayerAsync("Ann");
        var bob = await server.NewPlayerAsync("Bob");

        // One byte over the largest replay allowed; the size is refused whatever the bytes hold.
        using (var large = await server.SubmitAsync("Ann", ann, new byte[Verifier.MaxReplayBytes + 1]))
        {
            Assert.Equal((HttpStatusCode.RequestEntityTooLarge, "too_large"), (large.StatusCode, ErrorOf(await large.Content.ReadAsStringAsync())));
        }
        // Built by hand because SubmitAsync makes up a key when it is given none.
        using (var noKey = new HttpRequestMessage(HttpMethod.Post, "/v1/submissions") { Content = new ByteArrayContent(game.Bytes) })
        {
            noKey.Headers.Add("X-Player", "Ann");
            noKey.Headers.Authorization = new("Bearer", ann);
            using var response = await server.Http.SendAsync(noKey);
            Assert.Equal((HttpStatusCode.BadRequest, "bad_idempotency_key"), (response.StatusCode, ErrorOf(await response.Content.ReadAsStringAsync())));
        }
        // Each request above took one of Ann's three turns; this takes the last.
        Assert.Equal(HttpStatusCode.Accepted, (await server.SubmitAsync("Ann", ann, game.Bytes)).StatusCode);
        using (var limited = await server.SubmitAsync("Ann", ann, game.Bytes))
        {
            Assert.Equal((HttpStatusCode.TooManyRequests, "rate_limited"), (limited.StatusCode, ErrorOf(await limited.Content.ReadAsStringAsync())));
            // At three turns a minute a turn is worth 60 / 3 = 20 seconds, so the wait is a whole
            // number of seconds from 1 to 20.
            Assert.InRange(int.Parse(Assert.Single(limited.Headers.GetValues("Retry-After")), System.Globalization.CultureInfo.InvariantCulture), 1, 20);
        }
        // Requests that fail the secret use up nobody's turns, and one player's turns are not another's.
        for (var i = 0; i < 5; i++) (await server.SubmitAsync("Bob", ann, game.Bytes)).Dispose();
        // The five failed requests in Bob's name outnumber his three turns, so this would be
        // turned away if they had been charged to him.
        Assert.Equal(HttpStatusCode.Accepted, (await server.SubmitAsync("Bob", bob, game.Bytes)).StatusCode);
    }

    [BackendFact]
    public async Task A_resent_submission_is_answered_with_its_first_ticket_and_queued_once()
    {
        var game = await RecordedGames.Ordinary();
        await using var place = await backend.NewPlaceAsync();
        string first, other;
        // With no workers the games stay in the queue to be counted. The block ends the server
        // before the store is opened again below.
        await using (var server = await RunningServer.StartAsync(place.Options, workers: 0))
        {
            var ann = await server.NewPlayerAsync("Ann");
            var key = Guid.NewGuid().ToString();
            first = await server.SubmitOkAsync("Ann", ann, game.Bytes, key);
            // The reply was lost and the game sends again: the same answer, and no second game.
            Assert.Equal(first, await server.SubmitOkAsync("Ann", ann, game.Bytes, key));
            other = await server.SubmitOkAsync("Ann", ann, game.Bytes);
            Assert.NotEqual(first, other);
        }
        await using var store = place.Open();
        // Claims until the store has nothing left to give. The 30-second lease keeps a claimed job
        // from coming round again within the loop, so a game queued twice would show as an extra
        // id.
        var queued = new List<string>();
        while (await store.ClaimAsync(DateTimeOffset.UtcNow, TimeSpan.FromSeconds(30), default) is { } job) queued.Add(job.Id);
        // Jobs come out in the order they were submitted, and the resend has added none.
        Assert.Equal([first, other], queued);
    }

    [BackendFact]
    public async Task A_worker_killed_mid_game_leaves_the_game_to_the_next_and_it_is_counted_once()
    {
        var game = await RecordedGames.Ordinary();
        await using var place = await backend.NewPlaceAsync();
        await using var server = await RunningServer.StartAsync(place.Options, workers: 1);
        var handed = new ConcurrentQueue<(string Job, int Attempt, int Worker)>();
        // Subscribed before anything is submitted, so that the first handover isn't missed. The
        // worker number is a process id, which is what lets the handler kill it.
        server.Pool.HandedOver += (job, worker) =>
        {
            handed.Enqueue((job.Id, job.Attempts, worker));
            // The first worker dies while it plays: killed as a machine under memory pressure would kill it.
            if (job.Attempts == 1) Process.GetProcessById(worker).Kill();
        };
        var ann = await server.NewPlayerAsync("Ann");
        var ticket = await server.SubmitOkAsync("Ann", ann, game.Bytes);

        var t = await server.SettledAsync(ticket);
        Assert.Equal(("verified", game.Score), (t.GetProperty("status").GetString(), t.GetProperty("score").GetInt32()));
        var tries = handed.ToArray();
        // The same job is handed over twice with its attempt count going from 1 to 2. A third
        // handover would fail this too.
        Assert.Equal([(ticket, 1), (ticket, 2)], tries.Select(h => (h.Job, h.Attempt)));
        // The pool has one worker, so a different process id means that the dead one was replaced.
        Assert.NotEqual(tries[0].Worker, tries[1].Worker);
        Assert.Equal(game.Score, Assert.Single((await server.GetJsonAsync("/v1/boards/alltime")).GetProperty("rows").EnumerateArray()).GetProperty("score").GetInt32());
    }

    [BackendFact]
    public async Task A_game_that_kills_every_worker_is_refused_as_not_verifiable()
    {
        await using var place = await backend.NewPlaceAsync();
        await using var server = await RunningServer.StartAsync(place.Options, workers: 1);
        // Each attempt loses its worker, so the job can settle only because the server gives up
        // after some number of attempts. The ticket then says refused, where endless retries would
        // end in SettledAsync's timeout.
        server.Pool.HandedOver += (_, worker) => Process.GetProcessById(worker).Kill();
        var ann = await server.NewPlayerAsync("Ann");
        var t = await server.SettledAsync(await server.SubmitOkAsync("Ann", ann, (await RecordedGames.Ordinary()).Bytes));
        Assert.Equal(("refused", Refusals.NotVerifiable), (t.GetProperty("status").GetString(), t.GetProperty("reason").GetString()));
    }

    /// <summary>A server that stopped with games queued, and one that died holding a game (its claim's lease still
    /// running), leave them all to the next server, which verifies each once.</summary>
    [BackendFact]
    public async Task A_restarted_server_finds_its_queue_and_the_games_a_dead_one_held()
    {
        var game = await RecordedGames.Ordinary();
        var daily = await RecordedGames.Daily();
        await using var place = await backend.NewPlaceAsync();
        string[] tickets;
        Job held;
        // No workers run here, so the three games are still unplayed when this server stops.
        await using (var first = await RunningServer.StartAsync(place.Options, workers: 0))
        {
            var ann = await first.NewPlayerAsync("Ann");
            var bob = await first.NewPlayerAsync("Bob");
            tickets = [await first.SubmitOkAsync("Ann", ann, game.Bytes), await first.SubmitOkAsync("Bob", bob, daily.Bytes), await first.SubmitOkAsync("Ann", ann, daily.Bytes)];
            // Claims a job as a server would and never finishes it, which leaves the store as a
            // crash would. The lease lasts 30 seconds and the next server's clock runs 31 ahead,
            // so the claim has expired without the test waiting for it.
            held = (await first.Server.Store.ClaimAsync(DateTimeOffset.UtcNow, TimeSpan.FromSeconds(30), default))!;
        }
        Assert.Equal(tickets[0], held.Id);

        // The next server starts after the dead claim's lease has run out.
        await using var second = await RunningServer.StartAsync(place.Options, workers: 2, time: new LaterClock(TimeSpan.FromSeconds(31)));
        var settled = new List<JsonElement>();
        foreach (var ticket in tickets) settled.Add(await second.SettledAsync(ticket));
        Assert.All(settled, t => Assert.Equal("verified", t.GetProperty("status").GetString()));
        Assert.Equal([game.Score, daily.Score, daily.Score], settled.Select(t => t.GetProperty("score").GetInt32()));
        // Tickets[1] is Bob's one daily game, which must count for him although Ann played the
        // same day.
        Assert.Equal(1, settled.Count(t => t.GetProperty("counted").GetBoolean() && t.GetProperty("ticket").GetString() == tickets[1]));
        // The old claim was taken over when the second server played the game, so a late verdict
        // on it must be rejected and its score of 999 must not replace the real one.
        Assert.False(await second.Server.Store.FinishAsync(held, new Verdict(null, 999, 3, 999, "late"), DateTimeOffset.UtcNow, default));
        // Three games by two players make two rows.
        Assert.Equal(2, (await second.GetJsonAsync("/v1/boards/alltime")).GetProperty("rows").GetArrayLength());
    }

    /// <summary>The boards are kept in memory for a moment; a game this server verifies shows on them at once.</summary>
    [BackendFact]
    public async Task A_board_shows_its_top_twenty_and_the_askers_own_row_below_them()
    {
        await using var place = await backend.NewPlaceAsync();
        await using var server = await RunningServer.StartAsync(place.Options, workers: 1);
        var store = server.Server.Store;
        var at = DateTimeOffset.UtcNow;
        // Fills the board through the store, without playing games. This also passes by the API's
        // name rules, which would refuse names as short as P1. The key k is the same for all 25
        // players, so keys have to be told apart by player.
        for (var i = 0; i < 25; i++)
        {
            await store.AddPlayerAsync(new Player($"p{i}", $"P{i}", [1]), default);
            await store.SubmitAsync(new NewSubmission($"p{i}", "k", [1], at), default);
            var job = await store.ClaimAsync(at, TimeSpan.FromMinutes(1), default);
            // Scores 25 down to 1: P22 stands 23rd.
            Assert.True(await store.FinishAsync(job!, new Verdict(null, 25 - i, 1, 1, "d", RecordedGames.Day), at, default));
        }
        // Rank 23 lies below the 20 rows shown, so P22 can be seen only in the separate row for
        // the asker.
        var board = await server.GetJsonAsync("/v1/boards/daily/2027-01-04?player=p22");
        Assert.Equal(Enumerable.Range(1, 20), board.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("rank").GetInt32()));
        Assert.Equal((23, "P22", 3), (board.GetProperty("you").GetProperty("rank").GetInt32(), board.GetProperty("you").GetProperty("player").GetString(), board.GetProperty("you").GetProperty("score").GetInt32()));
        // An unknown player is no error: the board comes back with an empty place for the asker.
        Assert.Equal(JsonValueKind.Null, (await server.GetJsonAsync("/v1/boards/daily/2027-01-04?player=nobody")).GetProperty("you").ValueKind);

        var game = await RecordedGames.Daily();
        var ann = await server.NewPlayerAsync("Ann");
        var ticket = await server.SettledAsync(await server.SubmitOkAsync("Ann", ann, game.Bytes));
        var after = await server.GetJsonAsync("/v1/boards/daily/2027-01-04?player=ann");
        // This board was read just before Ann's game, so a copy kept from then would lack her. Her
        // rank on it must agree with the one on her ticket.
        Assert.Equal(ticket.GetProperty("rank").GetInt32(), after.GetProperty("you").GetProperty("rank").GetInt32());
        // On the all-time board Ann's game stands above P22's 3 when it scored more (and below it on a tie: later).
        Assert.Equal(game.Score > 3 ? 24 : 23, (await server.GetJsonAsync("/v1/boards/alltime?player=p22")).GetProperty("you").GetProperty("rank").GetInt32());
    }

    [BackendFact]
    public async Task Errors_are_json_a_player_can_read()
    {
        await using var place = await backend.NewPlaceAsync();
        await using var server = await RunningServer.StartAsync(place.Options, workers: 0);
        // Month 13 has the shape of a date but is no day, so it is answered like a word. A path
        // outside the API must also give a JSON error and not a bare 404.
        foreach (var (path, status, error) in new[]
        {
            ("/v1/tickets/nope", HttpStatusCode.NotFound, "not_found"),
            ("/v1/replays/nope", HttpStatusCode.NotFound, "not_found"),
            ("/v1/boards/daily/2027-13-01", HttpStatusCode.BadRequest, "bad_day"),
            ("/v1/boards/daily/yesterday", HttpStatusCode.BadRequest, "bad_day"),
            ("/v2/anything", HttpStatusCode.NotFound, "not_found"),
        })
        {
            using var response = await server.Http.GetAsync(path);
            var body = await response.Content.ReadAsStringAsync();
            Assert.True((status, error) == (response.StatusCode, ErrorOf(body)), path);
            Assert.False(string.IsNullOrWhiteSpace(JsonDocument.Parse(body).RootElement.GetProperty("message").GetString()));
        }
        var health = await server.GetJsonAsync("/v1/health");
        // The server must report the same rules hash that this test process computes.
        Assert.Equal(("ok", Game.Replay.RulesHash.Current), (health.GetProperty("status").GetString(), health.GetProperty("rules").GetString()));
    }

    /// <summary>
    /// Throws when the body isn't JSON or has no error field, so each use also checks the shape of
    /// the reply.
    /// </summary>
    private static string? ErrorOf(string body) => JsonDocument.Parse(body).RootElement.GetProperty("error").GetString();

    /// <summary>The system's clock, moved on.</summary>
    private sealed class LaterClock(TimeSpan by) : TimeProvider
    {
        /// <summary>
        /// Moves the time of day only; timers still run at the system's pace, so waits in the
        /// server take as long as ever.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + by;
    }
}

/// <summary>
/// The class fixture gives the tests of this class one shared backend, and each test keeps apart
/// from the others by asking it for a new place.
/// </summary>
public sealed class SqliteServerTests(SqliteBackend backend) : ServerTests<SqliteBackend>(backend), IClassFixture<SqliteBackend>;

public sealed class PostgresServerTests(PostgresBackend backend) : ServerTests<PostgresBackend>(backend), IClassFixture<PostgresBackend>, IUsesPostgres;
