/*
 * Records four games, starts a server with the given number of workers, registers one player per
 * submission and then sends all submissions together. The pool's Done event stamps the moment each
 * job finishes, and the run waits until every ticket has a stamp or ten minutes pass. Each ticket
 * is then read back over HTTP and its digest compared with that of the game sent. Submission i
 * uses game i modulo four throughout, which ties tickets, digests and floor times together.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using SkyQuarry.ScoreServer;

namespace SkyQuarry.ScoreBench;

/// <summary>Many players sending a game each at the same moment to a server on SQLite: every one must come back
/// verified with the score its game played to, and the time to the last is the figure.</summary>
internal static class Throughput
{
    public static async Task Run(int submissions, int workers)
    {
        // A few different games, so that a game credited with another's result would show.
        var games = Enumerable.Range(1, 4).Select(seed => Games.Record(60, seed)).ToArray();
        // The digest stored in each replay at recording is the answer expected from the server.
        var digests = games.Select(Games.DigestOf).ToArray();
        // The floor: each game's bare playback in this process (after one to warm up), as if the work were split
        // evenly over the workers with nothing else to do.
        Games.PlayBack(games[0]);
        var alone = games.Select(g => Games.PlayBack(g)).ToArray();
        var folder = Path.Combine(Path.GetTempPath(), $"skyquarry-scorebench-{Guid.NewGuid():N}");
        try
        {
            var options = new ServerOptions { Port = 0, DataPath = folder, Verification = new() { Workers = workers } };
            await using var server = await ScoreServer.ScoreServer.StartAsync(options, TextWriter.Null);
            // Filled from the Done handler while this method reads it, hence a concurrent
            // dictionary. The handler is attached before anything is submitted, so no finish is
            // missed, even one that comes before the client has read its ticket.
            var done = new ConcurrentDictionary<string, long>();
            server.Pool.Done += (job, verdict) => done[job.Id] = Stopwatch.GetTimestamp();
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1000 }) { BaseAddress = new Uri(server.BaseUrl) };

            // Registration is over before the clock starts. WhenAll keeps the order of its tasks,
            // so secrets[i] belongs to player i.
            var secrets = await Task.WhenAll(Enumerable.Range(0, submissions).Select(async i =>
            {
                using var response = await http.PostAsync("/v1/players", new StringContent($$"""{"name":"player{{i}}"}""", Encoding.UTF8, "application/json"));
                using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                return body.RootElement.GetProperty("secret").GetString()!;
            }));

            var started = Stopwatch.GetTimestamp();
            var tickets = await Task.WhenAll(Enumerable.Range(0, submissions).Select(async i =>
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/submissions") { Content = new ByteArrayContent(games[i % games.Length]) };
                request.Headers.Add("X-Player", $"player{i}");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secrets[i]);
                // Only four different games are sent, so each submission carries a new key to keep
                // it from passing for a repeat of another.
                request.Headers.Add("Idempotency-Key", Guid.NewGuid().ToString());
                using var response = await http.SendAsync(request);
                // Anything but 202 ends the whole run, since the totals assume every submission
                // got a ticket.
                if (response.StatusCode != HttpStatusCode.Accepted) throw new InvalidOperationException($"submission {i}: {response.StatusCode}");
                using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                return body.RootElement.GetProperty("ticket").GetString()!;
            }));
            var accepted = Stopwatch.GetElapsedTime(started).TotalSeconds;
            // A limit of 600 s, so a job that never finishes is reported as lost instead of
            // hanging the run.
            var waitUntil = Stopwatch.GetTimestamp() + (Stopwatch.Frequency * 600);
            while (tickets.Any(t => !done.ContainsKey(t)) && Stopwatch.GetTimestamp() < waitUntil) await Task.Delay(10);

            // Done fires whatever the verdict, so the outcome is taken from the ticket itself. A
            // ticket counts as lost or as wrong, not both, and the rest are right.
            var wrong = 0;
            var lost = 0;
            for (var i = 0; i < tickets.Length; i++)
            {
                using var response = await http.GetAsync($"/v1/tickets/{tickets[i]}");
                using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                var t = body.RootElement;
                if (t.GetProperty("status").GetString() != "verified") lost++;
                else if (t.GetProperty("digest").GetString() != digests[i % games.Length]) wrong++;
            }
            // Tickets without a stamp are left out; if none has one, the start time stands in,
            // because Max throws on an empty sequence.
            var last = tickets.Where(done.ContainsKey).Select(t => done[t]).DefaultIfEmpty(started).Max();
            var total = Stopwatch.GetElapsedTime(started, last).TotalSeconds;
            // Seconds of play, not of wall time. For example, 200 games of 60 s are 12,000 s;
            // finished in 10 s by 4 workers, that is 300x real time a worker.
            var gameSeconds = tickets.Select((_, i) => Games.ClockOf(digests[i % games.Length])).Sum();
            Console.WriteLine($"throughput: {submissions} submissions of 1-minute games at once, {workers} workers on {Environment.ProcessorCount} cores (SQLite)");
            Console.WriteLine($"  all accepted in {accepted * 1000:0} ms; the last verified {total:0.00} s after the first was sent ({submissions / total:0.0} games a second, {gameSeconds / total / workers:0}x real time a worker)");
            Console.WriteLine($"  {submissions - lost - wrong} verified right, {lost} lost or not verified, {wrong} wrong");
            // Each submission counts its own game's playback time, so with 200 submissions each of
            // the four times is added 50 times before the sum is split over the workers.
            var floor = tickets.Select((_, i) => alone[i % games.Length]).Sum() / workers;
            Console.WriteLine($"  floor: the same {gameSeconds:0} s of games played back in this process, split over {workers} workers: {floor:0.00} s");
        }
        finally
        {
            // The server is disposed on leaving the try block, before this runs; the pooled
            // connections it leaves would still hold the database file open.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
