/*
 * Accepts connections in a background loop that starts in the constructor and ends on Dispose.
 * Each connection is served on a task of its own: the request head is read, its path looked up
 * among the routes, and the scripted answer writes straight to the stream. The static methods
 * build such answers, and After wraps one to hold it back. The stop token is shared by the loop
 * and every answer, so Dispose also ends those that would wait for ever.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SkyQuarry.Engine.Tests.Net;

/// <summary>
/// An HTTP server on 127.0.0.1 that answers each path with bytes the test scripts, well-formed or not, so
/// that broken servers (closing mid-body, lying about lengths, never answering) can be played.
/// Every answer closes its connection.
/// </summary>
internal sealed class TestHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers in tests running side by side do not
    /// collide.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Concurrent because a test may add a route while earlier requests are being served on other
    /// threads.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<Stream, CancellationToken, Task>> routes = new();
    /// <summary>
    /// Raised by the accept loop and read from the test's thread, hence Interlocked for the one and
    /// Volatile for the other.
    /// </summary>
    private int connections;

    public TestHttpServer()
    {
        // The listener must be started before its endpoint is read, because the chosen port is
        // unknown until then. The accept loop is left running on purpose and handles its own
        // ending.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptAsync();
    }

    public int Port { get; }

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref connections);

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// A second call for the same path replaces the answer. Paths are matched exactly, with their
    /// leading slash and without a query, and returning the server allows calls to be chained.
    /// </summary>
    public TestHttpServer On(string path, Func<Stream, CancellationToken, Task> answer)
    {
        routes[path] = answer;
        return this;
    }

    /// <summary>A well-formed answer; <paramref name="contentLength"/> may lie about the body.</summary>
    public static Func<Stream, CancellationToken, Task> Reply(int status, byte[] body, string contentType = "application/octet-stream", long? contentLength = null) =>
        (s, token) => WriteAsync(s, Head(status, contentType, $"Content-Length: {contentLength ?? body.Length}"), body, token);

    public static Func<Stream, CancellationToken, Task> Reply(int status, string body, string contentType = "text/plain; charset=utf-8") =>
        Reply(status, Encoding.UTF8.GetBytes(body), contentType);

    /// <summary>A chunked answer, which declares no length at all.</summary>
    public static Func<Stream, CancellationToken, Task> Chunked(byte[] body, int chunk = 1000) => async (s, token) =>
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes(Head(200, "application/octet-stream", "Transfer-Encoding: chunked")), token);
        // The last chunk takes what is left: a body of 2500 bytes goes out as chunks of 1000, 1000
        // and 500.
        for (var at = 0; at < body.Length; at += chunk)
        {
            var n = Math.Min(chunk, body.Length - at);
            // The chunk size is written in hexadecimal, as HTTP demands, so 1000 becomes "3e8".
            await s.WriteAsync(Encoding.ASCII.GetBytes($"{n:x}\r\n"), token);
            await s.WriteAsync(body.AsMemory(at, n), token);
            await s.WriteAsync("\r\n"u8.ToArray(), token);
        }
        // A chunk of size zero marks the end of the body. For an empty body it is all that follows
        // the head.
        await s.WriteAsync("0\r\n\r\n"u8.ToArray(), token);
    };

    /// <summary>Bytes as they are, HTTP or not.</summary>
    public static Func<Stream, CancellationToken, Task> Raw(string text) => (s, token) => s.WriteAsync(Encoding.ASCII.GetBytes(text), token).AsTask();

    /// <summary>Reads the request and never answers.</summary>
    public static Task Silent(Stream s, CancellationToken token) => Task.Delay(Timeout.Infinite, token);

    /// <summary>Answers only once <paramref name="gate"/> completes.</summary>
    public static Func<Stream, CancellationToken, Task> After(Task gate, Func<Stream, CancellationToken, Task> answer) => async (s, token) =>
    {
        // Waiting with the token lets Dispose free the connection even if the gate never
        // completes.
        await gate.WaitAsync(token);
        await answer(s, token);
    };

    /// <summary>
    /// The framing line is left to the caller: a declared length or chunked encoding. The empty
    /// line at the end separates the head from the body.
    /// </summary>
    private static string Head(int status, string contentType, string framing) =>
        $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: {contentType}\r\n{framing}\r\nConnection: close\r\n\r\n";

    private static async Task WriteAsync(Stream s, string head, byte[] body, CancellationToken token)
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        await s.WriteAsync(body, token);
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            // Counted on acceptance, before the request is read, so a test sees the number rise
            // even for a path that never answers.
            Interlocked.Increment(ref connections);
            // Not awaited, so that a silent or gated answer does not keep other connections from
            // being accepted.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPathAsync(stream, stop.Token);
                // The route is looked up when the request arrives. An unknown path and a request
                // that could not be read both get the 404.
                var answer = path != null && routes.TryGetValue(path, out var a) ? a : Reply(404, "no such page");
                await answer(stream, stop.Token);
                await stream.FlushAsync(stop.Token);
                // Ends the sending side after the data already written, so the client sees the end
                // of the stream. For a body shorter than its declared length, this is the early
                // close that the client has to notice.
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    private static async Task<string?> ReadRequestPathAsync(Stream stream, CancellationToken token)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads byte by byte so as to stop right at the empty line that ends the head. The 16 KiB
        // limit bounds the loop, after which the path is taken from what has arrived.
        while (head.Count < 16 * 1024)
        {
            // Zero bytes means that the client closed before finishing its request.
            if (await stream.ReadAsync(one, token) == 0) return null;
            head.Add(one[0]);
            var n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }
        // "GET /hello?x=1 HTTP/1.1" splits into three parts. The second is the target, and without
        // its query it gives "/hello".
        var requestLine = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0].Split(' ');
        if (requestLine.Length < 2) return null;
        var target = requestLine[1];
        var query = target.IndexOf('?');
        return query < 0 ? target : target[..query];
    }

    public void Dispose()
    {
        // Cancelling comes first, so the accept loop and the waiting answers see the token before
        // the listener closes. Answers still running are not waited for.
        stop.Cancel();
        listener.Stop();
    }
}
