/*
 * Sends each leaderboard request over HTTP and sorts whatever comes back into an ApiAnswer. The
 * JSON calls go through SendAsync, which parses the body, while ReplayAsync calls ExchangeAsync
 * directly because its answer is raw bytes under a higher cap. ExchangeAsync settles lost
 * connections, oversized bodies and 429, and Map divides the other statuses into success,
 * Unreachable and Refused. SubmissionQueue depends on that division: a refused submission is
 * finished and its file deleted, except when a ticket gets 404, while Unreachable and RateLimited
 * keep it for a later round.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using SkyQuarry.Engine.Net;

namespace SkyQuarry.Game.Leaderboard;

/// <summary>
/// The score server's API (version 1) over the runtime's shared HTTP client. Every call returns an
/// <see cref="ApiAnswer{T}"/> and never throws for what the network or the server does: a caller only decides
/// whether to try again. Answers are read with a size cap, so a wrong server cannot fill memory.
/// </summary>
public sealed class ScoreClient(WebRequests web, string baseUrl)
{
    /// <summary>Boards and statuses are small; a replay is at most what a submission may be.</summary>
    private const long MaxAnswerBytes = 256 * 1024;
    /// <summary>
    /// SubmissionQueue derives its file cap from this: 2,097,152 bytes become 2,796,202 in base64,
    /// plus 4,096 for the other fields.
    /// </summary>
    public const long MaxReplayBytes = 2 * 1024 * 1024;

    /// <summary>
    /// Paths passed to Url start with a slash, so one left here would double it.
    /// </summary>
    private readonly string baseUrl = baseUrl.TrimEnd('/');

    public Task<ApiAnswer<Registration>> RegisterAsync(string name, CancellationToken cancel = default)
    {
        // PlayerName.Problem judges the trimmed name, so the trimmed form must be the one sent.
        var request = new HttpRequestMessage(HttpMethod.Post, Url("/v1/players"))
        {
            Content = Json(new Registration(name.Trim()), LeaderboardJson.Default.Registration),
        };
        return SendAsync(request, LeaderboardJson.Default.Registration, cancel);
    }

    /// <summary>Submits a replay under <paramref name="key"/>: sent again with the same key, it is the same submission.</summary>
    public Task<ApiAnswer<Receipt>> SubmitAsync(PlayerIdentity player, string key, byte[] replay, CancellationToken cancel = default)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, Url("/v1/submissions")) { Content = new ByteArrayContent(replay) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        // The key is stored in the submission's file, so a resend after a restart still carries
        // the same one.
        request.Headers.Add("Idempotency-Key", key);
        Authenticate(request, player);
        return SendAsync(request, LeaderboardJson.Default.Receipt, cancel);
    }

    /// <summary>
    /// Sent without the player's secret. Escaping keeps a ticket containing '/' within one path
    /// segment.
    /// </summary>
    public Task<ApiAnswer<TicketStatus>> TicketAsync(string ticket, CancellationToken cancel = default) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Get, Url("/v1/tickets/" + Uri.EscapeDataString(ticket))), LeaderboardJson.Default.TicketStatus, cancel);

    /// <summary>The day's board, or the all-time board when <paramref name="day"/> is null; with the player's own row.</summary>
    public Task<ApiAnswer<Board>> BoardAsync(DateOnly? day, string? player, CancellationToken cancel = default)
    {
        // The invariant culture keeps the Gregorian year; the player's own culture could write
        // another calendar's.
        var path = day is DateOnly d ? "/v1/boards/daily/" + d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "/v1/boards/alltime";
        if (!string.IsNullOrEmpty(player)) path += "?player=" + Uri.EscapeDataString(player);
        return SendAsync(new HttpRequestMessage(HttpMethod.Get, Url(path)), LeaderboardJson.Default.Board, cancel);
    }

    /// <summary>The replay of a verified submission, to watch.</summary>
    public async Task<ApiAnswer<byte[]>> ReplayAsync(string submission, CancellationToken cancel = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url("/v1/replays/" + Uri.EscapeDataString(submission)));
        var (status, body, failure) = await ExchangeAsync<byte[]>(request, MaxReplayBytes, cancel).ConfigureAwait(false);
        // The body is passed twice: as the value on success, and as the error JSON on any other
        // status. An empty 2xx body still counts as a success with zero bytes.
        return failure ?? Map<byte[]>(status, body, body);
    }

    private string Url(string path) => baseUrl + path;

    private static void Authenticate(HttpRequestMessage request, PlayerIdentity player)
    {
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Secret);
        request.Headers.Add("X-Player", player.Name);
    }

    private static ByteArrayContent Json<T>(T value, JsonTypeInfo<T> type)
    {
        var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(value, type));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        return content;
    }

    private async Task<ApiAnswer<T>> SendAsync<T>(HttpRequestMessage request, JsonTypeInfo<T> type, CancellationToken cancel) where T : class
    {
        // The await below stays inside this using; returning the task unawaited would dispose the
        // request while it is being sent.
        using (request)
        {
            var (status, body, failure) = await ExchangeAsync<T>(request, MaxAnswerBytes, cancel).ConfigureAwait(false);
            if (failure != null) return failure;
            T? value = null;
            if (status is >= 200 and < 300)
            {
                try
                {
                    value = JsonSerializer.Deserialize(body, type);
                }
                catch (JsonException)
                {
                    // Told below as an answer the game cannot read.
                }
                // Also reached when the body is the JSON literal null. Unreachable rather than
                // Refused, so a waiting game is retried and not dropped.
                if (value == null) return ApiAnswer.Failure<T>(ApiOutcome.Unreachable, status, null, "The score server's answer could not be read.");
            }
            return Map(status, body, value);
        }
    }

    /// <summary>One request and its body, or the failure that ended it before an answer came.</summary>
    private async Task<(int Status, byte[] Body, ApiAnswer<T>? Failure)> ExchangeAsync<T>(HttpRequestMessage request, long maxBytes, CancellationToken cancel) where T : class
    {
        try
        {
            using var response = await web.SendAsync(request, cancel).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            // A missing Content-Length compares as false here, so such an answer is left to the
            // count in the loop below.
            if (response.Content.Headers.ContentLength > maxBytes) return (status, [], TooLarge<T>(status));
            await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            var body = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
            {
                // Checked before the write, so the buffer never grows past the cap; a body of
                // exactly maxBytes passes.
                if (body.Length + n > maxBytes) return (status, [], TooLarge<T>(status));
                body.Write(buffer, 0, n);
            }
            // Handled here because the Retry-After header is out of reach once the response is
            // disposed, and Map would call 429 Refused, which ends the submission. A Retry-After
            // given as a date has no Delta, so it falls back to 10 seconds.
            if (status == 429)
            {
                var after = response.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(10);
                return (status, [], ApiAnswer.Failure<T>(ApiOutcome.RateLimited, status, "rate_limited", Message(body.ToArray()) ?? "Too many submissions for now.", after));
            }
            return (status, body.ToArray(), null);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or OperationCanceledException)
        {
            // The caller's own cancellation goes on up, which is how LeaderboardService's loop
            // ends. A timeout throws the same exception type with this token unset, and becomes
            // Unreachable with status 0.
            if (cancel.IsCancellationRequested) throw;
            return (0, [], ApiAnswer.Failure<T>(ApiOutcome.Unreachable, 0, null, "The score server cannot be reached."));
        }
    }

    private static ApiAnswer<T> TooLarge<T>(int status) where T : class =>
        ApiAnswer.Failure<T>(ApiOutcome.Unreachable, status, null, "The score server's answer is larger than any it gives.");

    private static ApiAnswer<T> Map<T>(int status, byte[] body, T? value) where T : class
    {
        if (status is >= 200 and < 300 && value != null) return ApiAnswer.Success(value, status);
        var error = Error(body);
        // For example, 503 and 408 may pass with time and give Unreachable; 401 and 404 give
        // Refused.
        var outcome = status >= 500 || status == (int)HttpStatusCode.RequestTimeout ? ApiOutcome.Unreachable : ApiOutcome.Refused;
        var message = error?.Message is { Length: > 0 } m ? m : outcome == ApiOutcome.Unreachable ? "The score server is down for now." : $"The score server refused it ({status}).";
        return ApiAnswer.Failure<T>(outcome, status, error?.Error, message);
    }

    private static string? Message(byte[] body) => Error(body)?.Message;

    /// <summary>
    /// Null for an empty body or one that is not JSON, such as a proxy's HTML page; callers then
    /// use their own wording.
    /// </summary>
    private static ApiError? Error(byte[] body)
    {
        if (body.Length == 0) return null;
        try
        {
            return JsonSerializer.Deserialize(body, LeaderboardJson.Default.ApiError);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
