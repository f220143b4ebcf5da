/*
 * Runs an HTTP score server inside the test process. The constructor picks a port, starts the
 * listener and leaves ServeAsync accepting calls; each goes to Answer on a pool task, which logs
 * it, lets Route choose a handler and writes the returned status, body and content type. Names and
 * submissions live in memory behind one lock, because request tasks and the test's thread both use
 * them. A submission stays queued, off the boards and not downloadable, until VerifyAll gives a
 * verdict, while AddRow adds a row already verified.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using SkyQuarry.Game.Replay;

namespace SkyQuarry.Game.Tests.Leaderboard;

/// <summary>
/// A score server on a real loopback port that speaks the game's API (players, submissions with idempotency
/// keys, tickets, boards, replays). It does not play replays back (a game's statics allow one game a process);
/// it checks each is a replay of these rules and, when the test says, verifies the queued ones with the score the
/// test gives. Answers can be scripted (down, rate limited) and every request is counted.
/// </summary>
internal sealed class FakeScoreServer : IDisposable
{
    private readonly HttpListener listener = new();
    /// <summary>
    /// Guards the three collections below and the entries in them. Route holds it while a handler
    /// runs, so handlers and the board helpers use the collections without locking again.
    /// </summary>
    private readonly Lock gate = new();
    /// <summary>
    /// Keyed without regard to case, so Ann and ann are the same name when registering.
    /// </summary>
    private readonly Dictionary<string, string> secrets = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Finds the entry a player's idempotency key already made. The player is part of the key, so
    /// two players may send equal keys. Rows from AddRow are not in here.
    /// </summary>
    private readonly Dictionary<(string Player, string Key), Entry> byKey = [];
    private readonly List<Entry> entries = [];

    public FakeScoreServer()
    {
        // The port is found first because HttpListener needs a definite one in its prefix and
        // cannot be asked to choose.
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        // Not awaited: the loop runs beside the test until the listener is closed.
        _ = ServeAsync();
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Answers every call with 503 while set.</summary>
    public bool Down { get; set; }

    /// <summary>Answers submissions with 429 and this Retry-After while set.</summary>
    public int? RateLimitSeconds { get; set; }

    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Submission posts received, resends included.</summary>
    public int Posts => Requests.Count(r => r.StartsWith("POST /v1/submissions", StringComparison.Ordinal));

    /// <summary>Submissions the server holds: one for each player's key, however often it was sent.</summary>
    public int Submissions
    {
        get
        {
            // Rows put in by AddRow are counted too.
            lock (gate) return entries.Count;
        }
    }

    /// <summary>Verifies every queued submission with <paramref name="score"/>; a daily one not of its day's seed is refused.</summary>
    public void VerifyAll(int score, int birds = 0)
    {
        lock (gate)
        {
            foreach (var e in entries.Where(e => e.Status == "queued"))
            {
                // The seed matters only for a replay that names a day; an ordinary one is verified
                // whatever its seed.
                e.Status = e.File.Daily != null && !e.File.HasTheDaysSeed ? "refused" : "verified";
                if (e.Status == "refused") e.Reason = "wrong seed";
                e.Score = score;
                e.Birds = birds;
                e.At = DateTimeOffset.UtcNow;
                // The first of a player's entries for a day to reach this line counts, and later
                // ones find it and stay uncounted. With two daily games in one call, the one
                // submitted earlier takes the day. Entries without a day never count.
                e.Counted = e.Day is DateOnly day && !entries.Any(o => o != e && o.Counted && o.Player == e.Player && o.Day == day);
            }
        }
    }

    public string[] Names()
    {
        lock (gate) return [.. secrets.Keys];
    }

    /// <summary>A player the server knows, as another machine registered it; <paramref name="served"/> is what it
    /// serves for watching the row, when not the replay itself.</summary>
    public void AddRow(string player, int score, DateOnly? daily, byte[] replay, byte[]? served = null)
    {
        lock (gate)
        {
            // TryAdd keeps the secret of a player who registered here, so adding a row for them
            // does not break their later submissions.
            secrets.TryAdd(player, "elsewhere");
            var file = ReplayFile.FromBytes(replay);
            // The day given replaces the replay's own, and null keeps the row on the all-time
            // board only. The row counts whenever a day is given, without the one-a-day check of
            // VerifyAll. File always comes from the replay, even when other bytes are served.
            var e = new Entry(player, Guid.NewGuid().ToString("N"), served ?? replay, file) { Day = daily, Status = "verified", Score = score, At = DateTimeOffset.UtcNow, Counted = daily != null };
            entries.Add(e);
        }
    }

    /// <summary>
    /// Closing makes the pending GetContextAsync throw, which is how ServeAsync comes to its end.
    /// </summary>
    public void Dispose() => listener.Close();

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The number exists only after Start, and the
        // probe must stop before the real listener can take it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Not awaited, so the next call is accepted while this one is being answered.
            _ = Task.Run(() => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var path = request.Url!.AbsolutePath;
        // Logged before anything is decided, so a test can count calls that were refused or made
        // while Down was set.
        Requests.Enqueue($"{request.HttpMethod} {path}");
        // While Down is set Route is skipped, so nothing is registered or stored and the game has
        // to send again.
        var (status, body, type) = Down ? Error(503, "unavailable", "The score server is down for maintenance.") : Route(request, path, context.Response);
        try
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = type;
            context.Response.OutputStream.Write(body);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
        {
            // The client went away.
        }
    }

    private (int, byte[], string) Route(HttpListenerRequest request, string path, HttpListenerResponse response)
    {
        var body = new MemoryStream();
        // Read before the lock is taken, so a slow upload does not hold up other calls or the
        // test.
        request.InputStream.CopyTo(body);
        lock (gate)
        {
            if (request.HttpMethod == "POST" && path == "/v1/players") return Register(body.ToArray());
            if (request.HttpMethod == "POST" && path == "/v1/submissions") return Submit(request, body.ToArray(), response);
            if (request.HttpMethod == "GET" && path.StartsWith("/v1/tickets/", StringComparison.Ordinal)) return Ticket(path["/v1/tickets/".Length..]);
            if (request.HttpMethod == "GET" && path.StartsWith("/v1/boards/", StringComparison.Ordinal)) return BoardOf(path["/v1/boards/".Length..], request.QueryString["player"]);
            if (request.HttpMethod == "GET" && path.StartsWith("/v1/replays/", StringComparison.Ordinal))
            {
                // A queued or refused submission gets the same 404 as an unknown id.
                var e = entries.FirstOrDefault(e => e.Id == path["/v1/replays/".Length..] && e.Status == "verified");
                return e == null ? Error(404, "not_found", "No such replay.") : (200, e.Replay, "application/octet-stream");
            }
            return Error(404, "not_found", "No such path.");
        }
    }

    private (int, byte[], string) Register(byte[] body)
    {
        // A missing name becomes an empty string and goes through the same name check as the rest.
        var name = (JsonNode.Parse(body)?["name"]?.GetValue<string>() ?? "").Trim();
        if (SkyQuarry.Game.Leaderboard.PlayerName.Problem(name) is string problem) return Error(400, "bad_name", problem);
        if (secrets.ContainsKey(name)) return Error(409, "name_taken", $"The name {name} is taken.");
        // 32 random bytes make 44 base64 characters; dropping the one padding sign leaves 43, with
        // + and / swapped for characters that need no escaping in a URL.
        var secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        secrets[name] = secret;
        return Json(201, new JsonObject { ["name"] = name, ["secret"] = secret });
    }

    private (int, byte[], string) Submit(HttpListenerRequest request, byte[] body, HttpListenerResponse response)
    {
        var player = request.Headers["X-Player"] ?? "";
        var auth = request.Headers["Authorization"] ?? "";
        // An unknown player and a wrong secret get the same answer.
        if (!secrets.TryGetValue(player, out var secret) || auth != "Bearer " + secret) return Error(401, "bad_secret", "This name's secret does not match.");
        var key = request.Headers["Idempotency-Key"] ?? "";
        // Comes before the rate limit and the parsing, so resending an accepted game returns its
        // first ticket even while new ones get 429, and adds no second entry.
        if (byKey.TryGetValue((player, key), out var earlier)) return Json(202, new JsonObject { ["ticket"] = earlier.Id, ["status"] = "queued" });
        if (RateLimitSeconds is int wait)
        {
            response.AddHeader("Retry-After", wait.ToString(CultureInfo.InvariantCulture));
            return Error(429, "rate_limited", "Too many submissions: wait a moment.");
        }
        // The limit is 2,097,152 bytes, and a body of exactly that size is still taken.
        if (body.Length > 2 * 1024 * 1024) return Error(413, "too_large", "The replay is too large.");
        ReplayFile file;
        try
        {
            file = ReplayFile.FromBytes(body);
        }
        catch (ReplayRefusedException)
        {
            // Nothing has been stored yet, so the key stays free and a sound replay can be sent
            // under it later.
            return Error(400, "damaged", "The replay is damaged.");
        }
        var entry = new Entry(player, Guid.NewGuid().ToString("N"), body, file);
        byKey[(player, key)] = entry;
        entries.Add(entry);
        return Json(202, new JsonObject { ["ticket"] = entry.Id, ["status"] = "queued" });
    }

    private (int, byte[], string) Ticket(string id)
    {
        var e = entries.FirstOrDefault(e => e.Id == id);
        if (e == null) return Error(404, "not_found", "No such ticket.");
        var verified = e.Status == "verified";
        // Results stay null until the entry is verified. The daily rank also needs Counted, which
        // is set only where a day exists, so Day has a value there. The all-time rank is that of
        // the player's best game: with 31 and 12 points verified, the ticket for 12 reports the
        // place of the 31.
        return Json(200, new JsonObject
        {
            ["ticket"] = e.Id,
            ["status"] = e.Status,
            ["reason"] = e.Reason,
            ["score"] = verified ? e.Score : null,
            ["lives"] = verified ? 0 : null,
            ["birds"] = verified ? e.Birds : null,
            ["digest"] = verified ? e.File.RecordedDigest : null,
            ["daily"] = e.Day?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            ["counted"] = e.Counted,
            ["rank"] = verified && e.Counted ? Rank(Daily(e.Day!.Value), e) : null,
            ["allTimeRank"] = verified ? Rank(AllTime(), entries.Where(o => o.Player == e.Player && o.Status == "verified").MaxBy(o => o.Score)!) : null,
        });
    }

    private (int, byte[], string) BoardOf(string which, string? player)
    {
        List<Entry> rows;
        JsonNode? day = null;
        if (which == "alltime") rows = AllTime();
        else if (which.StartsWith("daily/", StringComparison.Ordinal) && DateOnly.TryParseExact(which["daily/".Length..], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d))
        {
            rows = Daily(d);
            day = d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        }
        else return Error(404, "not_found", "No such board.");
        var array = new JsonArray();
        // Sends at most 20 rows, while the player's own row is looked for in the whole list.
        // Someone in place 25 is missing from the rows but still gets a "you" row with rank 25.
        for (var i = 0; i < rows.Count && i < 20; i++) array.Add(Row(i + 1, rows[i]));
        // No player in the query matches no row, which gives -1 and a null "you".
        var you = rows.FindIndex(r => string.Equals(r.Player, player, StringComparison.OrdinalIgnoreCase));
        return Json(200, new JsonObject { ["board"] = which == "alltime" ? "alltime" : "daily", ["day"] = day, ["rows"] = array, ["you"] = you < 0 ? null : Row(you + 1, rows[you]) });
    }

    private List<Entry> Daily(DateOnly day) => Ordered(entries.Where(e => e.Status == "verified" && e.Counted && e.Day == day));

    /// <summary>
    /// One row for each player: the highest score, or the one verified earlier when two are equal.
    /// </summary>
    private List<Entry> AllTime() => Ordered(entries.Where(e => e.Status == "verified").GroupBy(e => e.Player).Select(g => g.OrderByDescending(e => e.Score).ThenBy(e => e.At).First()));

    /// <summary>
    /// Equal scores are ordered by verification time, the earlier one ahead.
    /// </summary>
    private static List<Entry> Ordered(IEnumerable<Entry> rows) => [.. rows.OrderByDescending(e => e.Score).ThenBy(e => e.At)];

    /// <summary>
    /// Finds the entry by reference, as Entry defines no equality of its own. Index 0 is rank 1.
    /// </summary>
    private static int Rank(List<Entry> board, Entry e) => board.IndexOf(e) + 1;

    /// <summary>
    /// The submission id sent here is what the replay route expects when the row is to be watched.
    /// </summary>
    private static JsonObject Row(int rank, Entry e) => new()
    {
        ["rank"] = rank,
        ["player"] = e.Player,
        ["score"] = e.Score,
        ["birds"] = e.Birds,
        ["submission"] = e.Id,
        ["at"] = e.At.ToString("O", CultureInfo.InvariantCulture),
    };

    private static (int, byte[], string) Json(int status, JsonNode node) => (status, Encoding.UTF8.GetBytes(node.ToJsonString()), "application/json");

    private static (int, byte[], string) Error(int status, string code, string message) =>
        Json(status, new JsonObject { ["error"] = code, ["message"] = message });

    /// <summary>
    /// What arrived is fixed by the constructor, and the settable part is the verdict. Replay holds
    /// the bytes handed out for watching, which AddRow may make different from those File was
    /// parsed from.
    /// </summary>
    private sealed class Entry(string player, string id, byte[] replay, ReplayFile file)
    {
        public string Player { get; } = player;

        public string Id { get; } = id;

        public byte[] Replay { get; } = replay;

        public ReplayFile File { get; } = file;

        /// <summary>The daily challenge's day: the replay's own, or the one the test gave.</summary>
        public DateOnly? Day { get; init; } = file.Daily;

        /// <summary>
        /// Starts as queued and becomes verified or refused in VerifyAll; only verified entries
        /// reach a board.
        /// </summary>
        public string Status { get; set; } = "queued";

        public string? Reason { get; set; }

        public int Score { get; set; }

        public int Birds { get; set; }

        public bool Counted { get; set; }

        /// <summary>
        /// The time of the verdict, not of arrival. It breaks ties between equal scores.
        /// </summary>
        public DateTimeOffset At { get; set; }
    }
}
