/*
 * Wires the HTTP API to the store, the verifying worker pool and the board cache, all created in
 * StartAsync and shared by the handlers. A request passes the logging step, then the player check,
 * then the rate limiter, then its endpoint; the last two rely on the player the check leaves in
 * the request's items. A submission is stored and answered with a ticket at once, and the pool
 * verifies it later. A verified game makes the cache drop its boards. Disposal goes the other way
 * round: requests stop first, and the store closes after the pool that uses it.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Threading.RateLimiting;
using SkyQuarry.Game.Replay;
using SkyQuarry.ScoreServer.Api;
using SkyQuarry.ScoreServer.Players;
using SkyQuarry.ScoreServer.Storage;
using SkyQuarry.ScoreServer.Verification;

namespace SkyQuarry.ScoreServer;

/// <summary>
/// The score server's web side: players, submissions, tickets, the boards and their replays (the paths under
/// <c>/v1/</c>), over the store and the pool of workers that verify what is submitted. Errors are JSON with a
/// code and a sentence for the player. Submitting needs the player's name and secret, and is limited per player.
/// </summary>
internal sealed class ScoreServer : IAsyncDisposable
{
    /// <summary>A board shows its top rows and the asking player's own.</summary>
    public const int BoardRows = 20;

    /// <summary>
    /// Key in HttpContext.Items where the player check leaves the Player, for the rate limiter and
    /// the submission handler to cast back.
    /// </summary>
    private const string PlayerItem = "player";
    private const string PerPlayer = "per-player";

    private readonly WebApplication app;
    private readonly Socket listener;

    private ScoreServer(WebApplication app, Socket listener, IScoreStore store, WorkerPool pool)
    {
        this.app = app;
        this.listener = listener;
        Store = store;
        Pool = pool;
        BaseUrl = AddressOf(listener);
    }

    /// <summary>The address it listens on, such as http://127.0.0.1:5088, without a trailing slash.</summary>
    public string BaseUrl { get; }

    public IScoreStore Store { get; }

    public WorkerPool Pool { get; }

    /// <summary>Takes the port, so that connections wait for the server instead of being refused while it starts.</summary>
    public static Socket Listen(IPAddress bind, int port)
    {
        // The address family comes from the bind address, so an IPv6 address gets an IPv6 socket.
        var socket = new Socket(bind.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(bind, port));
            socket.Listen(512);
            return socket;
        }
        catch
        {
            // The caller never receives a socket that failed to bind, so it has to be closed here.
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Read from the bound socket rather than the options, so asking for port 0 still gives the
    /// port the system chose.
    /// </summary>
    public static string AddressOf(Socket listener) => $"http://{listener.LocalEndPoint}";

    /// <summary>The store the options name: PostgreSQL when given a connection string, else SQLite in the data folder.</summary>
    public static IScoreStore OpenStore(ServerOptions options) =>
        options.Postgres is { } postgres ? new PostgresScoreStore(postgres) : new SqliteScoreStore(Path.Combine(options.DataPath, SqliteScoreStore.FileName));

    /// <summary>Opens the store, starts the workers and serves on <paramref name="listener"/> (made when not
    /// given), which the server then owns. <paramref name="time"/> drives the leases (the system's clock when null).</summary>
    public static async Task<ScoreServer> StartAsync(ServerOptions options, TextWriter log, Socket? listener = null, TimeProvider? time = null, CancellationToken cancel = default)
    {
        listener ??= Listen(options.Bind, options.Port);
        time ??= TimeProvider.System;
        log = TextWriter.Synchronized(log);
        var store = OpenStore(options);
        try
        {
            await store.InitializeAsync(cancel);
        }
        catch
        {
            // The pool does not exist yet, so the store is the one thing to release besides the
            // caller's socket.
            await store.DisposeAsync();
            throw;
        }
        var pool = new WorkerPool(store, options.Verification, time, log);
        var boards = new BoardCache(store, time);
        pool.Done += (_, verdict) =>
        {
            // Only a verified game can move a board; a null or failed verdict leaves the cached
            // boards in use.
            if (verdict is { Verified: true }) boards.Changed();
        };

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Kestrel takes over the handle of the socket already bound, so the Socket object must
            // stay undisposed while the server runs.
            k.ListenHandle((ulong)listener.Handle);
            // One byte above the replay limit, so a body just over it still reaches ReadReplay and
            // its JSON answer. The cap holds for the other endpoints too.
            k.Limits.MaxRequestBodySize = Verifier.MaxReplayBytes + 1;
        });
        builder.Logging.ClearProviders().AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        builder.Services.Configure<ConsoleLifetimeOptions>(o => o.SuppressStatusMessages = true);
        var perMinute = options.SubmissionsPerMinute;
        // Each player gets a token bucket. With perMinute at 6, six games can be sent in a burst,
        // after which one more turn comes back every 10 seconds. Nothing queues: a request without
        // a token is rejected at once.
        builder.Services.AddRateLimiter(o =>
        {
            // Partitioned by the player the request was checked to come from, so nobody can use up another's turns.
            o.AddPolicy(PerPlayer, context => RateLimitPartition.GetTokenBucketLimiter(((Player)context.Items[PlayerItem]!).Key, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = perMinute,
                TokensPerPeriod = 1,
                ReplenishmentPeriod = TimeSpan.FromMinutes(1) / perMinute,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
            o.OnRejected = async (rejected, token) =>
            {
                // When the limiter gives no wait of its own, the time one token takes to come back
                // is used.
                var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromMinutes(1) / perMinute;
                // Rounded up so that a client that waits this long is not early: 9.4 s becomes 10,
                // and 0 becomes 1.
                var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
                rejected.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                await Error(StatusCodes.Status429TooManyRequests, "rate_limited", $"Too many games sent at once; try again in {seconds} s.").ExecuteAsync(rejected.HttpContext);
            };
        });

        var app = builder.Build();
        // Outermost step, so refusals by the player check and the rate limiter are timed and
        // logged as well.
        app.Use(async (context, next) =>
        {
            var start = Stopwatch.GetTimestamp();
            // A store failure can become a 503 only while nothing has been sent; once the response
            // has started its status is fixed, and the exception passes on.
            try
            {
                await next(context);
            }
            catch (DbException e) when (!context.Response.HasStarted)
            {
                await log.WriteLineAsync($"store: {e.Message}");
                await Error(StatusCodes.Status503ServiceUnavailable, "unavailable", "The scores cannot be reached just now; try again later.").ExecuteAsync(context);
            }
            // The path is written escaped, so a request cannot put line breaks in the log; headers (the secret) never are.
            await log.WriteLineAsync($"{context.Request.Method} {context.Request.Path.ToUriComponent()} {context.Response.StatusCode} {Stopwatch.GetElapsedTime(start).TotalMilliseconds:F1} ms");
        });
        // Must stay ahead of the rate limiter, whose policy casts the item set here. The endpoint
        // is already known because WebApplication puts routing at the front of the pipeline.
        app.Use(async (context, next) =>
        {
            if (context.GetEndpoint()?.Metadata.GetMetadata<RequiresPlayer>() == null)
            {
                await next(context);
                return;
            }
            if (await Authenticate(context, store) is not { } player)
            {
                await Error(StatusCodes.Status401Unauthorized, "bad_secret", "This name and secret do not go together.").ExecuteAsync(context);
                return;
            }
            context.Items[PlayerItem] = player;
            await next(context);
        });
        // Placed after the player check, so a request with a wrong secret gets 401 without
        // spending a turn of the player it names.
        app.UseRateLimiter();

        app.MapPost("/v1/players", async (HttpContext context, CancellationToken aborted) =>
        {
            NewPlayerRequest? request;
            try
            {
                // An empty body throws and gives bad_request, while the JSON literal null gives a
                // null request, which the name check below refuses.
                request = await JsonSerializer.DeserializeAsync(context.Request.Body, ApiJson.Default.NewPlayerRequest, aborted);
            }
            catch (JsonException)
            {
                return Error(StatusCodes.Status400BadRequest, "bad_request", "The request is not the JSON this asks for.");
            }
            if (PlayerName.Clean(request?.Name) is not { } name)
            {
                return Error(StatusCodes.Status400BadRequest, "bad_name", $"A name is {PlayerName.MinLength} to {PlayerName.MaxLength} letters, digits, spaces, '-' or '_'.");
            }
            var secret = PlayerSecret.New();
            // The store decides whether the name is free, by its key: "Ann B" and "ann b" share
            // the key "ann b". Only the secret's hash is handed over.
            if (!await store.AddPlayerAsync(new Player(PlayerName.Key(name), name, PlayerSecret.Hash(secret)), aborted))
            {
                return Error(StatusCodes.Status409Conflict, "name_taken", $"The name {name} is taken; choose another.");
            }
            return Results.Json(new PlayerCreated(name, secret), ApiJson.Default.PlayerCreated, statusCode: StatusCodes.Status201Created);
        });

        app.MapPost("/v1/submissions", async (HttpContext context, CancellationToken aborted) =>
        {
            var key = context.Request.Headers["Idempotency-Key"].ToString();
            // A missing header reads as an empty string and fails on length. The range '!' to '~'
            // is printable ASCII without the space.
            if (key.Length is 0 or > 100 || key.Any(c => c is < '!' or > '~'))
            {
                return Error(StatusCodes.Status400BadRequest, "bad_idempotency_key", "A game is sent with an Idempotency-Key of 1 to 100 visible characters.");
            }
            // Only the size is checked here; whether the bytes are a valid replay is left to
            // verification.
            if (await ReadReplay(context.Request, aborted) is not { } replay)
            {
                return Error(StatusCodes.Status413PayloadTooLarge, "too_large", $"A replay is at most {Verifier.MaxReplayBytes / (1024 * 1024)} MiB.");
            }
            // Set by the player check because this endpoint carries RequiresPlayer; removing that
            // metadata would leave nothing to cast.
            var player = (Player)context.Items[PlayerItem]!;
            var ticket = await store.SubmitAsync(new NewSubmission(player.Key, key, replay, time.GetUtcNow()), aborted);
            // Comes after the store has the game, so a woken worker can find it.
            pool.Wake();
            // The status is the constant Queued, not read back from the store; progress is seen
            // through the ticket.
            return Results.Json(new SubmissionAccepted(ticket, TicketStatus.Queued), ApiJson.Default.SubmissionAccepted, statusCode: StatusCodes.Status202Accepted);
        }).WithMetadata(new RequiresPlayer()).RequireRateLimiting(PerPlayer);

        app.MapGet("/v1/tickets/{ticket}", async (string ticket, CancellationToken aborted) =>
            await store.TicketAsync(ticket, aborted) is { } t
                ? Results.Json(TicketView.Of(t), ApiJson.Default.TicketView)
                : Error(StatusCodes.Status404NotFound, "not_found", "There is no such ticket."));

        app.MapGet("/v1/boards/daily/{day}", async (string day, string? player) =>
        {
            // Exact format only: a one-digit month or a day such as 30 February is refused.
            if (!DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            {
                return Error(StatusCodes.Status400BadRequest, "bad_day", "A day is written yyyy-MM-dd.");
            }
            // The request's cancellation is not passed on, since one cached read may serve many
            // clients. A player name that breaks the rules counts as none, and the board comes
            // without You.
            return Results.Json(BoardView.Of("daily", date, await boards.DailyAsync(date, KeyOf(player), BoardRows)), ApiJson.Default.BoardView);
        });

        app.MapGet("/v1/boards/alltime", async (string? player) =>
            Results.Json(BoardView.Of("alltime", null, await boards.AllTimeAsync(KeyOf(player), BoardRows)), ApiJson.Default.BoardView));

        app.MapGet("/v1/replays/{submission}", async (string submission, CancellationToken aborted) =>
            await store.ReplayAsync(submission, aborted) is { } bytes
                ? Results.Bytes(bytes, "application/octet-stream")
                : Error(StatusCodes.Status404NotFound, "not_found", "There is no verified game of that name."));

        var health = new Health("ok", RulesHash.Current);
        app.MapGet("/v1/health", () => Results.Json(health, ApiJson.Default.Health));

        app.MapFallback(() => Error(StatusCodes.Status404NotFound, "not_found", "There is nothing here."));

        try
        {
            await app.StartAsync(cancel);
        }
        catch
        {
            // The pool works on the store, so it has to stop before the store closes.
            await pool.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
        return new ScoreServer(app, listener, store, pool);
    }

    /// <summary>Ends when the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    /// <summary>Stops taking requests, gives the jobs in hand back to the queue, stops the workers.</summary>
    public async ValueTask DisposeAsync()
    {
        // Handlers use both the pool and the store, so requests end before either goes. The
        // listener is last because Kestrel serves on its handle.
        await app.StopAsync();
        await app.DisposeAsync();
        await Pool.DisposeAsync();
        await Store.DisposeAsync();
        listener.Dispose();
    }

    internal static IResult Error(int status, string code, string message) =>
        Results.Json(new ApiError(code, message), ApiJson.Default.ApiError, statusCode: status);

    /// <summary>
    /// Null for a missing or invalid name; otherwise the stored form, so " Ann " looks up "ann".
    /// </summary>
    private static string? KeyOf(string? player) => PlayerName.Clean(player) is { } name ? PlayerName.Key(name) : null;

    /// <summary>The player a request's <c>X-Player</c> and bearer secret name, when they go together.</summary>
    private static async Task<Player?> Authenticate(HttpContext context, IScoreStore store)
    {
        var headers = context.Request.Headers;
        var authorization = headers.Authorization.ToString();
        const string Bearer = "Bearer ";
        // The scheme matches in any case; another scheme or no header gives a null secret, which
        // never matches.
        var secret = authorization.StartsWith(Bearer, StringComparison.OrdinalIgnoreCase) ? authorization[Bearer.Length..].Trim() : null;
        var name = PlayerName.Clean(headers["X-Player"].ToString());
        var player = name == null ? null : await store.FindPlayerAsync(PlayerName.Key(name), context.RequestAborted);
        // Called even when no player was found, so an unknown name costs the same hashing and
        // comparison as a known one.
        return PlayerSecret.Matches(secret, player?.SecretHash) ? player : null;
    }

    /// <summary>The body, or null when it is larger than a replay may be.</summary>
    private static async Task<byte[]?> ReadReplay(HttpRequest request, CancellationToken aborted)
    {
        // A chunked request has no length, and the comparison with null is false, so its size is
        // checked in the loop instead.
        if (request.ContentLength > Verifier.MaxReplayBytes) return null;
        // The declared length sizes the buffer only after the check above has bounded it.
        var buffer = new MemoryStream((int)(request.ContentLength ?? 64 * 1024));
        var chunk = new byte[64 * 1024];
        try
        {
            int n;
            while ((n = await request.Body.ReadAsync(chunk, aborted)) > 0)
            {
                // Tested before the write, so the buffer never passes the limit: with 10 bytes of
                // room, a read of 11 gives null.
                if (buffer.Length + n > Verifier.MaxReplayBytes) return null;
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Kestrel's own body limit was hit during a read; it gets the same answer as the
            // checks above.
            return null;
        }
        return buffer.ToArray();
    }

    /// <summary>Marks the endpoints that need a checked player.</summary>
    private sealed class RequiresPlayer;
}
