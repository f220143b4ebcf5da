using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using SkyQuarry.Engine.Bundles;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Engine.Net;

/// <summary>
/// Downloads of text, bytes, pictures and resource bundles over one HTTP client shared by the process.
/// Each call returns a <see cref="WebRequest"/> at once and does the work off the main thread; nothing is
/// thrown to the caller, every failure is reported on the request and written to the log once.
/// </summary>
public sealed class WebRequests(Log log, Network network) : IDisposable
{
    public const long DefaultMaxBodyBytes = 32L * 1024 * 1024;

    // One client for the process: connections are pooled across runtimes, and a client per request would
    // exhaust sockets. Its own timeout is off; each request carries its own.
    private static readonly HttpClient Client = CreateClient();

    private readonly CancellationTokenSource shutdown = new();
    private readonly SemaphoreSlim decoding = new(1, 1);
    private long maxBodyBytes = DefaultMaxBodyBytes;
    private TimeSpan timeout = TimeSpan.FromSeconds(30);
    private volatile bool disposed;

    internal Log Log { get; } = log;

    internal Network Network { get; } = network;

    /// <summary>Largest body accepted, counted as it arrives; a longer one ends the request as a data error.</summary>
    public long MaxBodyBytes
    {
        get => maxBodyBytes;
        set => maxBodyBytes = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The body limit cannot be negative.");
    }

    /// <summary>Longest a request may take from the first byte sent to the last byte of the body.</summary>
    public TimeSpan Timeout
    {
        get => timeout;
        set => timeout = value > TimeSpan.Zero || value == System.Threading.Timeout.InfiniteTimeSpan
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "The timeout must be positive.");
    }

    /// <summary>The body as text (<see cref="WebRequest.Text"/>) and as bytes.</summary>
    public WebRequest GetText(string url, long? maxBytes = null, TimeSpan? timeout = null) =>
        Start(url, WebRequestKind.Text, maxBytes, timeout);

    public WebRequest GetBytes(string url, long? maxBytes = null, TimeSpan? timeout = null) =>
        Start(url, WebRequestKind.Bytes, maxBytes, timeout);

    /// <summary>A PNG or JPEG picture, checked and decoded off the main thread
    /// (<see cref="Texture2D.FromImageBytes(byte[], string, PictureBudget, out string)"/>); bytes that are no
    /// picture, a damaged or hostile picture, or one over <see cref="Texture2D.MaxDecodedPixels"/> or over
    /// <paramref name="budget"/>, end as a data error with the reason.</summary>
    public WebRequest GetTexture(string url, long? maxBytes = null, TimeSpan? timeout = null, PictureBudget? budget = null) =>
        Start(url, WebRequestKind.Texture, maxBytes, timeout, budget);

    /// <summary>A resource bundle, checked and loaded, its pictures decoded, off the main thread; a bundle
    /// that does not load ends as a data error with the reason.</summary>
    public WebRequest GetBundle(string url, long? maxBytes = null, TimeSpan? timeout = null) =>
        Start(url, WebRequestKind.Bundle, maxBytes, timeout);

    private WebRequest Start(string url, WebRequestKind kind, long? maxBytes, TimeSpan? timeoutOverride, PictureBudget? budget = null)
    {
        var request = new WebRequest(url ?? "", kind) { Budget = budget ?? PictureBudget.Unbounded };
        if (!TryParse(url, out var uri))
        {
            Fail(request, WebResult.ConnectionError, 0, "unsupported URL");
            return request;
        }
        if (disposed)
        {
            Fail(request, WebResult.ConnectionError, 0, "web requests are shut down");
            return request;
        }
        if (Network.Mode == NetworkMode.ForceOffline)
        {
            Fail(request, WebResult.ConnectionError, 0, "the network is offline");
            return request;
        }
        var cap = Math.Max(0, maxBytes ?? MaxBodyBytes);
        var limit = timeoutOverride is { } t && (t > TimeSpan.Zero || t == System.Threading.Timeout.InfiniteTimeSpan) ? t : Timeout;
        _ = Task.Run(() => RunAsync(request, uri, cap, limit));
        return request;
    }

    private static bool TryParse(string? url, out Uri uri)
    {
        if (!string.IsNullOrWhiteSpace(url) && Uri.TryCreate(url, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps))
        {
            uri = parsed;
            return true;
        }
        uri = null!;
        return false;
    }

    private async Task RunAsync(WebRequest request, Uri uri, long cap, TimeSpan limit)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(shutdown.Token, request.AbortToken);
        cts.CancelAfter(limit);
        try
        {
            await FetchAsync(request, uri, cap, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (shutdown.IsCancellationRequested || request.AbortToken.IsCancellationRequested)
        {
            // Asked for by the caller: not a failure worth a log line.
            request.Complete(WebResult.ConnectionError, 0, shutdown.IsCancellationRequested ? "cancelled: web requests are shut down" : "aborted");
        }
        catch (OperationCanceledException)
        {
            Fail(request, WebResult.ConnectionError, 0, $"timed out after {limit.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            Fail(request, WebResult.ConnectionError, 0, Describe(e.HttpRequestError, e));
        }
        catch (HttpIOException e)
        {
            Fail(request, WebResult.ConnectionError, 0, Describe(e.HttpRequestError, e));
        }
        catch (Exception e)
        {
            // Sockets, TLS and stream failures that the client passes through unwrapped.
            Fail(request, WebResult.ConnectionError, 0, $"connection failed: {Innermost(e)}");
        }
    }

    private async Task FetchAsync(WebRequest request, Uri uri, long cap, CancellationToken token)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var code = (long)response.StatusCode;
        if (!response.IsSuccessStatusCode)
        {
            var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase;
            Fail(request, WebResult.ProtocolError, code, $"HTTP {code}{reason}");
            return;
        }
        // A declared length over the limit is refused before reading; a declared length within it is
        // not believed: the limit is counted on the bytes that arrive.
        if (response.Content.Headers.ContentLength is long declared && declared > cap)
        {
            Fail(request, WebResult.DataError, code, $"body of {declared} bytes is over the limit of {cap} bytes");
            return;
        }
        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            var body = await ReadCappedAsync(stream, cap, response.Content.Headers.ContentLength, token).ConfigureAwait(false);
            if (body == null)
            {
                Fail(request, WebResult.DataError, code, $"body is over the limit of {cap} bytes");
                return;
            }
            if (request.Kind is WebRequestKind.Bytes or WebRequestKind.Text)
            {
                Finish(request, code, body, response.Content.Headers.ContentType);
                return;
            }
            // Pictures are decoded one at a time: a panel's ten icons arriving together would otherwise
            // each be at its decoding's peak at once.
            await decoding.WaitAsync(token).ConfigureAwait(false);
            try
            {
                Finish(request, code, body, response.Content.Headers.ContentType);
            }
            finally
            {
                decoding.Release();
            }
        }
    }

    private void Finish(WebRequest request, long code, byte[] body, MediaTypeHeaderValue? contentType)
    {
        switch (request.Kind)
        {
            case WebRequestKind.Texture:
                var picture = Texture2D.FromImageBytes(body, NameOf(request.Url), request.Budget, out var problem);
                if (picture == null)
                {
                    Fail(request, WebResult.DataError, code, $"the body is not a picture that can be used: {problem}", body);
                    return;
                }
                request.Complete(WebResult.Success, code, "", body, contentType?.CharSet, picture);
                return;
            case WebRequestKind.Bundle:
                var loaded = ResourceBundle.Load(body);
                if (loaded.Bundle == null)
                {
                    Fail(request, WebResult.DataError, code, $"not a usable resource bundle: {loaded.Error}", body);
                    return;
                }
                request.Complete(WebResult.Success, code, "", body, contentType?.CharSet, loadedBundle: loaded.Bundle);
                return;
            default:
                request.Complete(WebResult.Success, code, "", body, contentType?.CharSet);
                return;
        }
    }

    /// <summary>Reads to the end, or gives null as soon as more than <paramref name="cap"/> bytes arrived.
    /// A declared length within the cap sizes the body at once (the client ends a body that runs past its
    /// declared length). Without one, the body arrives in pooled pieces of a fixed size and is joined once at
    /// the end, so a body at the cap takes at most about twice the cap, never a buffer grown by doubling.</summary>
    internal static async Task<byte[]?> ReadCappedAsync(Stream stream, long cap, long? declared, CancellationToken token)
    {
        var pieces = new List<(byte[] Buffer, int Length, bool Pooled)>();
        long total = 0;
        try
        {
            if (declared is long length && length >= 0 && length <= cap && length <= Array.MaxLength)
            {
                var exact = new byte[length];
                var filled = 0;
                while (filled < exact.Length)
                {
                    var n = await stream.ReadAsync(exact.AsMemory(filled), token).ConfigureAwait(false);
                    if (n == 0) return exact.AsSpan(0, filled).ToArray();
                    filled += n;
                }
                pieces.Add((exact, filled, false));
                total = filled;
            }
            while (true)
            {
                var piece = ArrayPool<byte>.Shared.Rent(PieceBytes);
                pieces.Add((piece, 0, true));
                var used = 0;
                while (used < piece.Length)
                {
                    // One byte past the limit is enough to know the body is too long.
                    var room = (int)Math.Min(piece.Length - used, cap - total + 1);
                    var n = await stream.ReadAsync(piece.AsMemory(used, room), token).ConfigureAwait(false);
                    if (n == 0) break;
                    used += n;
                    total += n;
                    if (total > cap) return null;
                }
                pieces[^1] = (piece, used, true);
                if (used < piece.Length) break;
            }
            // The body was exactly its declared length: it is already whole.
            if (total == pieces[0].Length && !pieces[0].Pooled) return pieces[0].Buffer;
            var body = new byte[total];
            var at = 0;
            foreach (var (buffer, used, _) in pieces)
            {
                buffer.AsSpan(0, used).CopyTo(body.AsSpan(at));
                at += used;
            }
            return body;
        }
        finally
        {
            foreach (var (buffer, _, pooled) in pieces)
            {
                if (pooled) ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    // Small enough for the shared pool to keep, large enough that a big body takes few reads.
    private const int PieceBytes = 64 * 1024;

    private void Fail(WebRequest request, WebResult kind, long code, string message, byte[]? body = null)
    {
        // Logged before the request reports done, so whoever waits on it finds the line written.
        if (!disposed) Log.Error($"Web request {ForLog(request.Url)} failed ({kind}): {message}");
        request.Complete(kind, code, message, body);
    }

    private static string Describe(HttpRequestError error, Exception e) => error switch
    {
        HttpRequestError.NameResolutionError => $"host not found: {Innermost(e)}",
        HttpRequestError.ConnectionError => $"cannot connect: {Innermost(e)}",
        HttpRequestError.SecureConnectionError => $"secure connection failed: {Innermost(e)}",
        HttpRequestError.ResponseEnded => "the connection closed before the response was complete",
        HttpRequestError.InvalidResponse => $"invalid response: {Innermost(e)}",
        _ => $"connection failed: {Innermost(e)}",
    };

    private static string Innermost(Exception e)
    {
        while (e.InnerException != null) e = e.InnerException;
        return e.Message;
    }

    /// <summary>Sends a request of the caller's own over the shared client, for a service with an API of its own
    /// (the score server), within <see cref="Timeout"/>; the caller reads and disposes the answer. Offline, or
    /// once the runtime is gone, it fails as a network error does (<see cref="HttpRequestException"/>).</summary>
    public async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel = default)
    {
        if (disposed) throw new HttpRequestException("The runtime is shutting down.");
        if (Network.Mode == NetworkMode.ForceOffline) throw new HttpRequestException("The network is off.");
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(shutdown.Token, cancel);
        linked.CancelAfter(timeout);
        try
        {
            return await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new HttpRequestException("The request timed out or the runtime shut down.");
        }
    }

    /// <summary>The address without any user name or password it carries.</summary>
    private static string ForLog(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.UserInfo)) return url;
        return new UriBuilder(uri) { UserName = "", Password = "" }.Uri.ToString();
    }

    private static string NameOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Path.GetFileName(uri.AbsolutePath) : "";

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            MaxAutomaticRedirections = 10,
            // Pooled connections are renewed now and then so that address changes are noticed.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        var version = typeof(WebRequests).Assembly.GetName().Version;
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("SkyQuarry", version == null ? "1.0" : $"{version.Major}.{version.Minor}"));
        return client;
    }

    /// <summary>Cancels every request still running; later requests fail at once.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        shutdown.Cancel();
    }
}
