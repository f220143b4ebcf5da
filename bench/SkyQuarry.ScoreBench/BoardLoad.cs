/*
 * Times the score server's boards on SQLite, then on PostgreSQL when a connection string is given.
 * Run makes a throwaway store for each backend and removes it even when the measurement throws.
 * Measure fills that store and closes it before starting a server on the same options, then puts
 * Load on the health endpoint and on both boards in turn. Load merges its clients' times into one
 * sorted Figures, which prints the rate and the percentiles.
 */
using System.Diagnostics;
using Npgsql;
using SkyQuarry.ScoreServer;
using SkyQuarry.ScoreServer.Players;
using SkyQuarry.ScoreServer.Storage;

namespace SkyQuarry.ScoreBench;

/// <summary>
/// The day's board, with the asking player's own rank, read by many clients at once, each sending its next
/// request as soon as the last is answered; the floor is the health endpoint, which touches no store, under
/// the same load from the same clients. The board holds a thousand players' games.
/// </summary>
internal static class BoardLoad
{
    private const int Players = 1000;
    /// <summary>
    /// The paths in Measure spell this date out, and Fill's start time falls on it, so all three
    /// must change together or the daily board asked for would lack these games.
    /// </summary>
    private static readonly DateOnly Day = new(2027, 1, 4);

    public static async Task Run(int clients, TimeSpan duration, string? postgres)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"skyquarry-boardbench-{Guid.NewGuid():N}");
        try
        {
            // No workers are needed, because Fill claims and finishes every job itself before the
            // server starts. Port 0 lets the system pick a free port, which is read back through
            // BaseUrl.
            await Measure("SQLite", new ServerOptions { Port = 0, DataPath = folder, Verification = new() { Workers = 0 } }, clients, duration);
        }
        finally
        {
            // Idle pooled connections keep the database file open, which can stop the folder from
            // being deleted, so they are closed first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
        if (postgres == null)
        {
            Console.WriteLine("boards on PostgreSQL: skipped, no server given (--postgres CONN or SKYQUARRY_TEST_POSTGRES)");
            return;
        }
        // CREATE DATABASE takes no parameters, so the name is put into the statement as text; a
        // letter followed by lower-case hex digits and an underscore needs no quoting.
        var database = "bench_" + Guid.NewGuid().ToString("N");
        await Admin(postgres, $"CREATE DATABASE {database}");
        try
        {
            var connection = new NpgsqlConnectionStringBuilder(postgres) { Database = database, MaxPoolSize = 100 }.ToString();
            await Measure("PostgreSQL", new ServerOptions { Port = 0, Postgres = connection, Verification = new() { Workers = 0 } }, clients, duration);
        }
        finally
        {
            // PostgreSQL refuses to drop a database that has sessions. The pools are emptied
            // first, FORCE ends whatever is left, and the statement runs over the caller's own
            // connection string, not the one naming this database.
            NpgsqlConnection.ClearAllPools();
            await Admin(postgres, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
        }
    }

    private static async Task Measure(string backend, ServerOptions options, int clients, TimeSpan duration)
    {
        await using (var store = ScoreServer.ScoreServer.OpenStore(options))
        {
            await store.InitializeAsync(default);
            await Fill(store);
        }
        await using var server = await ScoreServer.ScoreServer.StartAsync(options, TextWriter.Null);
        // One connection per client, so no request waits inside HttpClient for a free one and has
        // that wait counted in its time.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = new Uri(server.BaseUrl) };
        Console.WriteLine($"boards on {backend}: {clients} clients for {duration.TotalSeconds:0} s each, {Players} players on the board");
        // Two seconds whose figures are dropped, so that opening connections and first-time
        // compilation stay out of the measured run; the daily board gets the same below.
        await Load(http, clients, TimeSpan.FromSeconds(2), _ => "/v1/health");
        var floor = await Load(http, clients, duration, _ => "/v1/health");
        Console.WriteLine($"  floor, /v1/health: {floor}");
        await Load(http, clients, TimeSpan.FromSeconds(2), i => $"/v1/boards/daily/2027-01-04?player=p{i % Players}");
        var daily = await Load(http, clients, duration, i => $"/v1/boards/daily/2027-01-04?player=p{i % Players}");
        Console.WriteLine($"  the day's board with the player's rank: {daily} (goal: p99 under 20 ms)");
        var allTime = await Load(http, clients, duration, i => $"/v1/boards/alltime?player=p{i % Players}");
        Console.WriteLine($"  the all-time board with the player's rank: {allTime} (goal: p99 under 20 ms)");
    }

    /// <summary>Every player with a counted daily game, verified a second apart.</summary>
    private static async Task Fill(IScoreStore store)
    {
        var at = new DateTimeOffset(2027, 1, 4, 8, 0, 0, TimeSpan.Zero);
        // A fixed seed gives both backends the same scores.
        var random = new Random(7);
        for (var i = 0; i < Players; i++)
        {
            var key = $"p{i}";
            await store.AddPlayerAsync(new Player(key, key, PlayerSecret.Hash(key)), default);
            await store.SubmitAsync(new NewSubmission(key, "k", [1], at), default);
            // Each job is claimed straight after its submission, so the one handed out is the one
            // just added, and the score goes to player i.
            var job = await store.ClaimAsync(at, TimeSpan.FromMinutes(1), default) ?? throw new InvalidOperationException("no job");
            var score = random.Next(0, 60);
            // The last player, i = 999, is verified 16 min 39 s after 08:00, still within the day.
            await store.FinishAsync(job, new Verdict(null, score, 1, score + 3, $"score={score}", Day), at.AddSeconds(i), default);
        }
    }

    private static async Task<Figures> Load(HttpClient http, int clients, TimeSpan duration, Func<int, string> path)
    {
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var failures = 0;
        var all = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var times = new List<double>(4096);
            // Clients step through separate numbers: with 200 clients, client 3 asks for 3, 203,
            // 403 and so on, which the paths wrap to a player below 1000.
            for (var i = c; Stopwatch.GetTimestamp() < end; i += clients)
            {
                var started = Stopwatch.GetTimestamp();
                using var response = await http.GetAsync(path(i), HttpCompletionOption.ResponseContentRead);
                // A failed answer is counted here and its time still goes into the figures.
                if (!response.IsSuccessStatusCode) Interlocked.Increment(ref failures);
                times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
            return times;
        })));
        var merged = all.SelectMany(t => t).Order().ToArray();
        return new Figures(merged, duration, failures);
    }

    private static async Task Admin(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var command = new NpgsqlCommand(sql, c);
        await command.ExecuteNonQueryAsync();
    }

    private sealed record Figures(double[] Sorted, TimeSpan Duration, int Failures)
    {
        /// <summary>
        /// Needs the times in ascending order. With 1000 times, p99 reads index 990; the Min keeps
        /// q = 1 from running past the end.
        /// </summary>
        private double At(double q) => Sorted.Length == 0 ? double.NaN : Sorted[Math.Min(Sorted.Length - 1, (int)(q * Sorted.Length))];

        public override string ToString() =>
            $"{Sorted.Length / Duration.TotalSeconds:0} requests/s, p50 {At(0.5):0.00} ms, p99 {At(0.99):0.00} ms, max {Sorted[^1]:0.0} ms, {Failures} failed";
    }
}
