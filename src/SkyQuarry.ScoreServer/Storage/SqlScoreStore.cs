/*
 * Carries a submitted game from queue to boards, with each public call opening and disposing its
 * own connection. SubmitAsync queues a row, ClaimAsync moves it to verifying under a fresh token
 * and lease, and RenewAsync, ReleaseAsync and FinishAsync act only while the row still carries
 * that token. FinishAsync settles the game and updates both boards in one transaction;
 * StandingsAsync and TicketAsync then read them in the same order, so their ranks agree.
 * InitializeAsync has to run first, because the other methods expect its tables.
 */
using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;

namespace SkyQuarry.ScoreServer.Storage;

/// <summary>
/// The store in SQL that SQLite and PostgreSQL both speak; each subclass gives its connections and the few
/// statements that differ. Every value goes in as a parameter, never into the text of a statement. Times are
/// kept as Unix milliseconds, days as yyyy-MM-dd.
///
/// The all-time board is its own table of each player's best game, kept as games are verified, so that reading
/// it never groups the whole history. A daily game is counted on its day's board when it is the player's first
/// verified one of that day; a unique index on the counted games holds that even under racing workers.
/// </summary>
internal abstract class SqlScoreStore : IScoreStore
{
    /// <summary>Rows <c>o</c> of a board that stand above the row of @score, @at and @seq: a higher score, or as
    /// high and verified earlier.</summary>
    private const string BeatsSubmission = "(o.score > @score OR (o.score = @score AND (o.verified_at < @at OR (o.verified_at = @at AND o.seq < @seq))))";

    /// <summary>
    /// The same order for the best table, where the sequence column is submission_seq. With 900
    /// points each, a game verified at 5 stands above one verified at 7. Keep both conditions in
    /// step with the ORDER BY clauses of StandingsAsync, or a ticket's rank will differ from the
    /// board's.
    /// </summary>
    private const string BeatsBest = "(o.score > @score OR (o.score = @score AND (o.verified_at < @at OR (o.verified_at = @at AND o.submission_seq < @seq))))";

    /// <summary>The column types that differ: an auto-numbered key, bytes, a truth value.</summary>
    protected abstract string SerialKey { get; }

    /// <summary>
    /// Holds secret hashes and replays; the provider must hand such a column back as byte[],
    /// because the readers here cast to it.
    /// </summary>
    protected abstract string BytesType { get; }

    /// <summary>
    /// Must accept the literals TRUE and FALSE, stand alone as a condition in WHERE, and be
    /// readable through GetBoolean.
    /// </summary>
    protected abstract string BoolType { get; }

    /// <summary>What follows the claim's choice of job, to step over rows another claimer holds (PostgreSQL).</summary>
    protected virtual string SkipLocked => "";

    /// <summary>
    /// Gives a connection that is already open; the caller owns it and disposes it at the end of
    /// its call.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancel);

    /// <summary>Makes transactions that lock the same <paramref name="name"/> wait for each other, to the end of
    /// <paramref name="transaction"/>. Nothing where transactions that write already take turns (SQLite).</summary>
    protected virtual Task LockAsync(DbTransaction transaction, string name, CancellationToken cancel) => Task.CompletedTask;

    /// <summary>
    /// Runs only from InitializeAsync, before its transaction begins, so a setting that lasts no
    /// longer than its connection does not reach the other calls.
    /// </summary>
    protected virtual Task PrepareAsync(DbConnection connection, CancellationToken cancel) => Task.CompletedTask;

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Can be run at each start: every statement says IF NOT EXISTS. For the same reason a column
    /// changed here does not alter a table that already exists.
    /// </summary>
    public async Task InitializeAsync(CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel);
        await PrepareAsync(c, cancel);
        // Order matters: players comes before the tables that refer to it, and each table before
        // its indexes. The partial indexes hold only open jobs or counted games, and the two board
        // indexes follow the boards' sort order.
        string[] schema =
        [
            $"""
            CREATE TABLE IF NOT EXISTS players (
                key TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                secret_hash {BytesType} NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            $"""
            CREATE TABLE IF NOT EXISTS submissions (
                seq {SerialKey},
                id TEXT NOT NULL UNIQUE,
                player_key TEXT NOT NULL REFERENCES players(key),
                idempotency_key TEXT NOT NULL,
                replay {BytesType} NOT NULL,
                status TEXT NOT NULL,
                reason TEXT,
                score INTEGER,
                lives INTEGER,
                birds INTEGER,
                digest TEXT,
                day TEXT,
                counted {BoolType} NOT NULL DEFAULT FALSE,
                submitted_at BIGINT NOT NULL,
                verified_at BIGINT,
                lease_until BIGINT,
                lease_token TEXT,
                attempts INTEGER NOT NULL DEFAULT 0,
                UNIQUE (player_key, idempotency_key))
            """,
            "CREATE INDEX IF NOT EXISTS submissions_open ON submissions (seq) WHERE status IN ('queued', 'verifying')",
            "CREATE INDEX IF NOT EXISTS submissions_daily ON submissions (day, score DESC, verified_at, seq) WHERE counted",
            "CREATE UNIQUE INDEX IF NOT EXISTS submissions_one_counted ON submissions (player_key, day) WHERE counted",
            """
            CREATE TABLE IF NOT EXISTS best (
                player_key TEXT PRIMARY KEY REFERENCES players(key),
                submission_seq BIGINT NOT NULL,
                score INTEGER NOT NULL,
                birds INTEGER NOT NULL,
                verified_at BIGINT NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS best_board ON best (score DESC, verified_at, submission_seq)",
        ];
        // One transaction, so a failure halfway leaves none of the new tables behind.
        await using var tx = await c.BeginTransactionAsync(cancel);
        // Servers starting together would race to make the tables.
        await LockAsync(tx, "schema", cancel);
        foreach (var sql in schema) await Execute(c, tx, sql, cancel);
        await tx.CommitAsync(cancel);
    }

    /// <summary>
    /// The database decides a race for a name: a conflicting insert changes 0 rows, which gives
    /// false and leaves the first player's name and hash untouched. The key must already be in
    /// lower case, as it is compared exactly.
    /// </summary>
    public async Task<bool> AddPlayerAsync(Player player, CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel);
        return await Execute(c, null, "INSERT INTO players (key, name, secret_hash, created_at) VALUES (@key, @name, @hash, @at) ON CONFLICT (key) DO NOTHING", cancel,
            ("key", player.Key), ("name", player.Name), ("hash", player.SecretHash), ("at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())) == 1;
    }

    public async Task<Player?> FindPlayerAsync(string key, CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel);
        await using var r = await Query(c, null, "SELECT key, name, secret_hash FROM players WHERE key = @key", cancel, ("key", key));
        if (!await r.ReadAsync(cancel)) return null;
        return new Player(r.GetString(0), r.GetString(1), (byte[])r.GetValue(2));
    }

    /// <summary>
    /// Safe to repeat after a lost answer: the unique pair of player and idempotency key lets one
    /// row in, and a repeat gets that row's id. The replay sent with a repeat is neither stored nor
    /// compared.
    /// </summary>
    public async Task<string> SubmitAsync(NewSubmission s, CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel);
        var id = NewId();
        var inserted = await Execute(c, null, """
            INSERT INTO submissions (id, player_key, idempotency_key, replay, status, submitted_at)
            VALUES (@id, @player, @key, @replay, 'queued', @at)
            ON CONFLICT (player_key, idempotency_key) DO NOTHING
            """, cancel, ("id", id), ("player", s.PlayerKey), ("key", s.IdempotencyKey), ("replay", s.Replay), ("at", s.At.ToUnixTimeMilliseconds()));
        if (inserted == 1) return id;
        // Reached only when the pair was already there. Nothing in this class deletes submissions,
        // so the read finds its row.
        await using var r = await Query(c, null, "SELECT id FROM submissions WHERE player_key = @player AND idempotency_key = @key", cancel, ("player", s.PlayerKey), ("key", s.IdempotencyKey));
        await r.ReadAsync(cancel);
        return r.GetString(0);
    }

    /// <summary>
    /// Ranks are worked out at each read instead of being stored, so the same ticket can show a
    /// lower place later as better games arrive.
    /// </summary>
    public async Task<Ticket?> TicketAsync(string ticket, CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel);
        long seq, at;
        string player;
        Ticket t;
        // The reader gets its own block so that it is closed before the rank queries use the same
        // connection; PostgreSQL's provider allows one open reader per connection.
        await using (var r = await Query(c, null, "SELECT seq, status, reason, score, lives, birds, digest, day, counted, verified_at, player_key FROM submissions WHERE id = @id", cancel, ("id", ticket)))
        {
            if (!await r.ReadAsync(cancel)) return null;
            seq = r.GetInt64(0);
            // The time is null until the game is finished; the 0 is never ranked, because
            // unverified tickets return before that.
            at = r.IsDBNull(9) ? 0 : r.GetInt64(9);
            player = r.GetString(10);
            t = new Ticket(ticket, r.GetString(1), NullableString(r, 2), NullableInt(r, 3), NullableInt(r, 4), NullableInt(r, 5), NullableString(r, 6),
                r.IsDBNull(7) ? null : ParseDay(r.GetString(7)), r.GetBoolean(8), null, null);
        }
        if (t.Status != TicketStatus.Verified) return t;
        // FinishAsync marks a game counted only when its verdict has a day, so Daily has a value
        // here. A verified game that was not counted gets no daily rank.
        int? rank = t.Counted ? await DailyRank(c, t.Daily!.Value, t.Score!.Value, at, seq, cancel) : null;
        // This ranks the player's best game, not necessarily this one: a ticket for 500 points
        // shows the place of the player's 900.
        return t with { Rank = rank, AllTimeRank = await AllTimeRankOf(c, player, cancel) };
    }

    /// <summary>
    /// Choosing and marking the job is one statement, so two claimers cannot both take it. A lease
    /// of 30 seconds taken at second 100 can be taken over only after second 130. Ordering by seq
    /// sends a released job back ahead of newer ones.
    /// </summary>
    public async Task<Job?> ClaimAsync(DateTimeOffset now, TimeSpan lease, CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel);
        // A new token for each claim overwrites the old one, so a late renewal, release or result
        // from the earlier claimer matches no row.
        var token = NewId();
        await using var r = await Query(c, null, $"""
            UPDATE submissions SET status = 'verifying', lease_until = @until, lease_token = @token, attempts = attempts + 1
            WHERE seq = (
                SELECT seq FROM submissions
                WHERE status = 'queued' OR (status = 'verifying' AND lease_until < @now)
                ORDER BY seq LIMIT 1 {SkipLocked})
            RETURNING seq, id, replay, attempts
            """, cancel, ("until", (now + lease).ToUnixTimeMilliseconds()), ("token", token), ("now", now.ToUnixTimeMilliseconds()));
        if (!await r.ReadAsync(cancel)) return null;
        // RETURNING gives the values after the update, so a first claim reports 1 attempt.
        return new Job(r.GetInt64(0), r.GetString(1), (byte[])r.GetValue(2), r.GetInt32(3), token);
    }

    /// <summary>
    /// The token decides, not the clock: a lease that has run out can still be renewed as long as
    /// nobody else has claimed the job.
    /// </summary>
    public async Task<bool> RenewAsync(Job job, DateTimeOffset until, CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel);
        return await Execute(c, null, "UPDATE submissions SET lease_until = @until WHERE seq = @seq AND lease_token = @token AND status = 'verifying'", cancel,
            ("until", until.ToUnixTimeMilliseconds()), ("seq", job.Seq), ("token", job.Token)) == 1;
    }

    /// <summary>
    /// Clearing the token ends this claim, so a later FinishAsync with the same job returns false.
    /// The attempts stay as they are, and the next claim adds to them.
    /// </summary>
    public async Task<bool> ReleaseAsync(Job job, CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel);
        return await Execute(c, null, "UPDATE submissions SET status = 'queued', lease_until = NULL, lease_token = NULL WHERE seq = @seq AND lease_token = @token AND status = 'verifying'", cancel,
            ("seq", job.Seq), ("token", job.Token)) == 1;
    }

    /// <summary>
    /// The result, the daily mark and the best game are committed together, so a reader never sees
    /// a verified game whose boards have not been updated yet.
    /// </summary>
    public async Task<bool> FinishAsync(Job job, Verdict verdict, DateTimeOffset now, CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel);
        await using var tx = await c.BeginTransactionAsync(cancel);
        var at = now.ToUnixTimeMilliseconds();
        string? player = null;
        // The token check and the write are one statement, and a returned player key proves that
        // the claim still held. A refused game gets null for score, lives and birds, while its
        // digest and day are kept as the verdict gives them. The block closes the reader before
        // the next command.
        await using (var r = await Query(c, tx, """
            UPDATE submissions SET status = @status, reason = @reason, score = @score, lives = @lives, birds = @birds, digest = @digest,
                day = @day, verified_at = @at, lease_until = NULL, lease_token = NULL
            WHERE seq = @seq AND lease_token = @token AND status = 'verifying'
            RETURNING player_key
            """, cancel,
            ("status", verdict.Verified ? TicketStatus.Verified : TicketStatus.Refused), ("reason", verdict.Refusal),
            ("score", verdict.Verified ? verdict.Score : null), ("lives", verdict.Verified ? verdict.Lives : null), ("birds", verdict.Verified ? verdict.Birds : null),
            ("digest", verdict.Digest), ("day", verdict.Day is DateOnly d ? FormatDay(d) : null), ("at", at), ("seq", job.Seq), ("token", job.Token)))
        {
            if (await r.ReadAsync(cancel)) player = r.GetString(0);
        }
        // No row matched: the job was claimed again, released or already finished.
        if (player == null)
        {
            await tx.RollbackAsync(cancel);
            return false;
        }
        if (verdict.Verified)
        {
            // Has to come before the search for a counted game. The lock is per player, so games
            // of different players are not meant to wait for each other.
            await LockAsync(tx, "player:" + player, cancel);
            if (verdict.Day is DateOnly day)
            {
                // First means first to finish verification, not first submitted. If a player's 500
                // finishes before the same day's 800, the 500 stays on the daily board and the 800
                // can only reach the all-time one.
                await Execute(c, tx, """
                    UPDATE submissions SET counted = TRUE
                    WHERE seq = @seq AND NOT EXISTS (SELECT 1 FROM submissions o WHERE o.player_key = @player AND o.day = @day AND o.counted)
                    """, cancel, ("seq", job.Seq), ("player", player), ("day", FormatDay(day)));
            }
            // A tie keeps the earlier game: it was there first.
            await Execute(c, tx, """
                INSERT INTO best (player_key, submission_seq, score, birds, verified_at) VALUES (@player, @seq, @score, @birds, @at)
                ON CONFLICT (player_key) DO UPDATE SET submission_seq = excluded.submission_seq, score = excluded.score, birds = excluded.birds, verified_at = excluded.verified_at
                WHERE excluded.score > best.score
                """, cancel, ("player", player), ("seq", job.Seq), ("score", verdict.Score), ("birds", verdict.Birds), ("at", at));
        }
        await tx.CommitAsync(cancel);
        return true;
    }

    /// <summary>
    /// Returns the whole board without a limit; an empty board gives an empty list.
    /// </summary>
    public async Task<IReadOnlyList<Standing>> StandingsAsync(DateOnly? day, CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel);
        // Both queries end their sort with a unique sequence number, so the order is fully fixed
        // and equal scores do not share a rank.
        await using var r = day is DateOnly d
            ? await Query(c, null, "SELECT s.player_key, p.name, s.score, s.birds, s.id, s.verified_at FROM submissions s JOIN players p ON p.key = s.player_key WHERE s.day = @day AND s.counted ORDER BY s.score DESC, s.verified_at, s.seq", cancel, ("day", FormatDay(d)))
            : await Query(c, null, "SELECT b.player_key, p.name, b.score, b.birds, s.id, b.verified_at FROM best b JOIN players p ON p.key = b.player_key JOIN submissions s ON s.seq = b.submission_seq ORDER BY b.score DESC, b.verified_at, b.submission_seq", cancel);
        var standings = new List<Standing>();
        while (await r.ReadAsync(cancel))
        {
            // The count is read before the row is added, so the first row gets rank 1 and the next
            // one 2.
            standings.Add(new Standing(r.GetString(0), new BoardRow(standings.Count + 1, r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetString(4), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5)))));
        }
        return standings;
    }

    public async Task<byte[]?> ReplayAsync(string submission, CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel);
        await using var r = await Query(c, null, "SELECT replay FROM submissions WHERE id = @id AND status = 'verified'", cancel, ("id", submission));
        // An unknown id and a game that is queued, being verified or refused look the same to the
        // caller: null.
        return await r.ReadAsync(cancel) ? (byte[])r.GetValue(0) : null;
    }

    /// <summary>A random id that cannot be guessed from another: 16 bytes, base64url.</summary>
    internal static string NewId() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Days are compared as text in SQL, so every write and lookup must use this one form. The
    /// invariant culture keeps the calendar and digits of the machine's locale out of it.
    /// </summary>
    internal static string FormatDay(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads back what FormatDay wrote; any other text throws a FormatException.
    /// </summary>
    private static DateOnly ParseDay(string text) => DateOnly.ParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// The comparisons are strict, so the game does not count itself among those above it.
    /// </summary>
    private static Task<int> DailyRank(DbConnection c, DateOnly day, int score, long at, long seq, CancellationToken cancel) =>
        Rank(c, $"SELECT COUNT(*) FROM submissions o WHERE o.day = @day AND o.counted AND {BeatsSubmission}", cancel,
            ("day", FormatDay(day)), ("score", score), ("at", at), ("seq", seq));

    /// <summary>
    /// Looks up the player's best game first, since its score, time and sequence may belong to
    /// another submission than the ticket's. Null when the player has no verified game.
    /// </summary>
    private static async Task<int?> AllTimeRankOf(DbConnection c, string player, CancellationToken cancel)
    {
        long seq, at;
        int score;
        await using (var r = await Query(c, null, "SELECT score, verified_at, submission_seq FROM best WHERE player_key = @player", cancel, ("player", player)))
        {
            if (!await r.ReadAsync(cancel)) return null;
            (score, at, seq) = (r.GetInt32(0), r.GetInt64(1), r.GetInt64(2));
        }
        return await Rank(c, $"SELECT COUNT(*) FROM best o WHERE {BeatsBest}", cancel, ("score", score), ("at", at), ("seq", seq));
    }

    /// <summary>
    /// The rank is the number of rows above plus one: none above gives 1, three above give 4.
    /// Convert accepts whichever integer type the provider returns for COUNT.
    /// </summary>
    private static async Task<int> Rank(DbConnection c, string countSql, CancellationToken cancel, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(c, null, countSql, parameters);
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancel), CultureInfo.InvariantCulture) + 1;
    }

    /// <summary>
    /// The typed getters throw on a NULL column, so nullable columns are tested first.
    /// </summary>
    private static string? NullableString(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    private static int? NullableInt(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetInt32(i);

    /// <summary>
    /// Returns the number of rows changed; callers compare it with 1 to learn whether their insert
    /// or guarded update took effect.
    /// </summary>
    protected static async Task<int> Execute(DbConnection c, DbTransaction? tx, string sql, CancellationToken cancel, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(c, tx, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// The reader starts before the first row, so callers must call ReadAsync before getting a
    /// value.
    /// </summary>
    private static async Task<DbDataReader> Query(DbConnection c, DbTransaction? tx, string sql, CancellationToken cancel, params (string Name, object? Value)[] parameters)
    {
        var command = Command(c, tx, sql, parameters);
        // Closed with its connection; the reader is what the caller disposes.
        return await command.ExecuteReaderAsync(CommandBehavior.Default, cancel);
    }

    /// <summary>
    /// Callers name parameters without the @, which is added here; the SQL text itself has it.
    /// </summary>
    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, (string Name, object? Value)[] parameters)
    {
        var command = c.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = "@" + name;
            // ADO.NET needs DBNull for an SQL NULL; a plain null would count as a parameter with
            // no value.
            p.Value = value ?? DBNull.Value;
            if (value is byte[]) p.DbType = DbType.Binary;
            command.Parameters.Add(p);
        }
        return command;
    }
}
