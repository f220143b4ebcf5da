/*
 * Checks the engine's web requests against a scripted local server: the result and error of each
 * kind of answer, the body limits, stopping a request, waiting for one in a coroutine, and the
 * decoding of textures and bundles. A test starts a request through Web, awaits it with Done, and
 * then reads its result, its body and the captured error lines. Failures are expected as results,
 * never as exceptions, and the tests look for one error line per failure, except when the request
 * was stopped on purpose. The final test calls the capped body reader directly to measure its
 * memory.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using SkyQuarry.Engine.Bundles;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Engine.Net;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Tests.Rendering;
using WebRequest = SkyQuarry.Engine.Net.WebRequest;

namespace SkyQuarry.Engine.Tests.Net;

public sealed class WebRequestsTests : IDisposable
{
    /// <summary>
    /// Bounds each wait, so a request that never completes fails its test instead of hanging the
    /// run. It is far longer than any delay the tests provoke.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly TestHttpServer server = new();
    /// <summary>
    /// Forced online because the automatic mode does not count loopback as a network, and a machine
    /// without any other interface would refuse these local requests. The log is captured so that
    /// ErrorLines has something to read.
    /// </summary>
    private readonly Harness harness = new Harness(network: NetworkMode.ForceOnline).CaptureLog();

    public WebRequestsTests()
    {
        // Two routes misstate their length on purpose: "/cut" promises 1000 bytes and sends 100,
        // while "/short-length" sends 11 and declares 5. The first must fail, and the second must
        // succeed with the body ending where it was declared to.
        server
            .On("/hello", TestHttpServer.Reply(200, "héllo, wörld"))
            .On("/latin1", TestHttpServer.Reply(200, Encoding.Latin1.GetBytes("café"), "text/plain; charset=iso-8859-1"))
            .On("/missing", TestHttpServer.Reply(404, "gone"))
            .On("/broken", TestHttpServer.Reply(500, "oops"))
            .On("/big", TestHttpServer.Reply(200, new byte[2000]))
            .On("/big-chunked", TestHttpServer.Chunked(new byte[5000]))
            .On("/cut", TestHttpServer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n" + new string('x', 100)))
            .On("/short-length", TestHttpServer.Reply(200, Encoding.ASCII.GetBytes("hello world"), "text/plain", contentLength: 5))
            .On("/not-http", TestHttpServer.Raw("this is not a web server\r\n\r\n"))
            .On("/silent", TestHttpServer.Silent);
    }

    private WebRequests Web => harness.Runtime.Web;

    /// <summary>
    /// Awaits the end of the request, whatever its result, and returns it so that a call can be
    /// wrapped in one expression. A request that takes too long surfaces as a TimeoutException.
    /// </summary>
    private static async Task<WebRequest> Done(WebRequest request)
    {
        await request.Completion.WaitAsync(Patience);
        Assert.True(request.IsDone);
        return request;
    }

    private List<string> ErrorLines()
    {
        return harness.LogMessages(LogLevel.Error);
    }

    /// <summary>
    /// A zero in either cap column means that the cap is not set. "/big" declares 2000 bytes
    /// against a limit of 1000, while "/big-chunked" declares no length, so its excess can show
    /// only as the body is read. The code stays 0 for connection errors, even for "/cut", whose
    /// status line did say 200.
    /// </summary>
    [Theory]
    [InlineData("/hello", 0, 0, WebResult.Success, 200, "")]
    [InlineData("/short-length", 0, 0, WebResult.Success, 200, "")]
    [InlineData("/missing", 0, 0, WebResult.ProtocolError, 404, "HTTP 404")]
    [InlineData("/broken", 0, 0, WebResult.ProtocolError, 500, "HTTP 500")]
    [InlineData("/big", 1000, 0, WebResult.DataError, 200, "over the limit")]
    [InlineData("/big-chunked", 0, 1000, WebResult.DataError, 200, "over the limit")]
    [InlineData("/cut", 0, 0, WebResult.ConnectionError, 0, "closed before")]
    [InlineData("/not-http", 0, 0, WebResult.ConnectionError, 0, "invalid response")]
    public async Task Each_answer_is_reported_as_its_kind_of_result_and_never_thrown(string path, int capPerCall, int capProperty, WebResult result, int code, string error)
    {
        // The property limits every request of the service and the argument a single one. The
        // cases use one or the other, and a null argument leaves the limit to the service.
        if (capProperty > 0) Web.MaxBodyBytes = capProperty;
        var url = server.Url(path);
        var request = await Done(Web.GetText(url, capPerCall > 0 ? capPerCall : null));

        Assert.Equal(result, request.Result);
        Assert.Equal(code, request.ResponseCode);
        if (result == WebResult.Success)
        {
            Assert.Empty(request.Error);
            Assert.Empty(ErrorLines());
        }
        else
        {
            Assert.Contains(error, request.Error);
            // Whatever part of the body had arrived, such as the 100 bytes of "/cut", must not be
            // handed out after a failure.
            Assert.Empty(request.Bytes);
            // Exactly one line per failure, naming the address and the kind of result, so that a
            // log can be read without the request at hand.
            var line = Assert.Single(ErrorLines());
            Assert.Contains(url, line);
            Assert.Contains(result.ToString(), line);
        }
    }

    /// <summary>
    /// In Latin-1 the "é" of "café" is a single byte that is not valid UTF-8, so the right text
    /// comes out only if the declared charset is used.
    /// </summary>
    [Theory]
    [InlineData("/hello", "héllo, wörld")]
    [InlineData("/latin1", "café")]
    [InlineData("/short-length", "hello")]
    public async Task Text_follows_the_charset_and_the_length_the_server_declared(string path, string text)
    {
        var request = await Done(Web.GetText(server.Url(path)));
        Assert.Equal(text, request.Text);
    }

    [Fact]
    public async Task A_refused_connection_is_a_connection_error()
    {
        // Starting and stopping a listener yields a port that was free a moment ago and on which
        // nothing listens now, so the connection is refused rather than left to time out.
        var unused = new TcpListener(IPAddress.Loopback, 0);
        unused.Start();
        var port = ((IPEndPoint)unused.LocalEndpoint).Port;
        unused.Stop();

        var request = await Done(Web.GetBytes($"http://127.0.0.1:{port}/anything"));

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Contains("cannot connect", request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Contains($"127.0.0.1:{port}", Assert.Single(ErrorLines()));
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out_as_a_connection_error()
    {
        // The path never answers, so the 300 ms timeout has to end the request, long before Done
        // gives up.
        var request = await Done(Web.GetText(server.Url("/silent"), timeout: TimeSpan.FromMilliseconds(300)));

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Contains("timed out", request.Error);
        Assert.Single(ErrorLines());
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_http_and_https_fails_at_once_without_io(string? url)
    {
        // The test awaits nothing: the request must already be done when the call returns. The
        // null case passes through the same check as the malformed addresses and must not throw.
        var request = Web.GetBytes(url!);

        Assert.True(request.IsDone);
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("unsupported URL", request.Error);
        Assert.Empty(request.Bytes);
        Assert.Single(ErrorLines());
    }

    [Fact]
    public void Forced_offline_requests_fail_at_once_and_reach_no_server()
    {
        // The harness starts online, so this also shows that a change of mode applies to the next
        // request.
        Web.Network.Mode = NetworkMode.ForceOffline;

        var request = Web.GetText(server.Url("/hello"));

        Assert.True(request.IsDone);
        Assert.Equal(WebResult.ConnectionError, request.Result);
        // The count would be 1 if the request had so much as opened a connection.
        Assert.Equal(0, server.Connections);
        Assert.Single(ErrorLines());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Aborting_a_request_or_disposing_the_service_ends_it_quietly(bool disposeService)
    {
        var request = Web.GetText(server.Url("/silent"));
        // The request must be on the wire before it is stopped, or the test shows nothing.
        while (server.Connections == 0) await Task.Delay(5);

        // Both ways of stopping complete the request with a connection error, but the message
        // tells them apart: "cancelled" for the service and "aborted" for the request itself.
        if (disposeService) Web.Dispose();
        else request.Dispose();
        await Done(request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Contains(disposeService ? "cancelled" : "aborted", request.Error);
        // Stopping was asked for, so it is not logged as an error.
        Assert.Empty(ErrorLines());
        // A disposed service still answers a new request with a failed result instead of throwing.
        // The result is read without waiting, so it must be there at once.
        if (disposeService) Assert.Equal(WebResult.ConnectionError, Web.GetText(server.Url("/hello")).Result);
    }

    /// <summary>Downloads in a coroutine and records what it saw once the request let it go on.</summary>
    private sealed class Downloader : Behaviour
    {
        public string Url { get; set; } = "";

        public WebRequest? Request { get; private set; }

        public bool Resumed { get; private set; }

        public WebResult SeenResult { get; private set; }

        public string SeenText { get; private set; } = "";

        protected internal override void Start() => StartCoroutine(Download());

        private IEnumerator Download()
        {
            // Stored before the yield, so the test can look at the request while the coroutine is
            // still waiting.
            Request = Runtime.Web.GetText(Url);
            yield return Request;
            // Reached once the scheduler sees the request as done. Result and text are copied here
            // to show that both are ready at the moment of resuming, not just later when the test
            // looks.
            Resumed = true;
            SeenResult = Request.Result;
            SeenText = Request.Text;
        }
    }

    [Fact]
    public async Task A_timed_sequence_waits_for_its_request_while_frames_run_and_resumes_when_it_is_done()
    {
        // The gate keeps the server from answering until the test says so, which makes "still in
        // progress" certain rather than a matter of timing.
        var answer = new TaskCompletionSource();
        server.On("/gated", TestHttpServer.After(answer.Task, TestHttpServer.Reply(200, "at last")));
        var downloader = harness.Build(rt =>
        {
            var d = rt.CreateObject("Downloader").AddComponent<Downloader>();
            d.Url = server.Url("/gated");
            return d;
        });

        // Thirty frames pass with the gate shut: the game loop keeps running while the coroutine
        // waits.
        harness.Frames(30);
        Assert.NotNull(downloader.Request);
        Assert.False(downloader.Request.IsDone);
        Assert.Equal(WebResult.InProgress, downloader.Request.Result);
        Assert.False(downloader.Resumed);

        answer.SetResult();
        // The download finishes in real time, outside the frames. Awaiting it first means that the
        // two frames allowed afterwards measure only how soon the coroutine resumes.
        await Done(downloader.Request);
        harness.Until(() => downloader.Resumed, maxFrames: 2);

        Assert.Equal(WebResult.Success, downloader.SeenResult);
        Assert.Equal("at last", downloader.SeenText);
    }

    /// <summary>
    /// Damaged pictures and sound ones of another format are refused alike. Two of the PNGs make
    /// huge claims in a tiny file, one of 8192 by 8192 pixels and one of a chunk of 1 GiB, and must
    /// fail as data errors instead of being believed.
    /// </summary>
    public static TheoryData<string, byte[], WebResult> Pictures => new()
    {
        { "png", TestPng.Solid(3, 2, 10, 200, 30), WebResult.Success },
        { "not a picture", Encoding.ASCII.GetBytes("<html>definitely not a picture</html>"), WebResult.DataError },
        { "cut-off png", TestPng.Solid(64, 64, 1, 2, 3)[..40], WebResult.DataError },
        { "png claiming 8192x8192", TestPng.ClaimingSize(TestPng.Solid(4, 4, 1, 2, 3), 8192, 8192), WebResult.DataError },
        { "png whose data chunk claims 1 GiB", TestPng.LyingLength(TestPng.Solid(4, 4, 1, 2, 3), 1, 0x4000_0000), WebResult.DataError },
        { "gif", [.. "GIF89a"u8, 1, 0, 1, 0, 0x80, 0, 0, 255, 0, 0, 0, 0, 0, 0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0, 2, 2, 0x44, 1, 0, 0x3B], WebResult.DataError },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public async Task Texture_downloads_decode_pictures_and_refuse_other_bytes(string name, byte[] body, WebResult result)
    {
        // Every body is served as "image/png", so the verdict has to come from the bytes and not
        // from the declared type.
        server.On("/picture", TestHttpServer.Reply(200, body, "image/png"));

        var request = await Done(Web.GetTexture(server.Url("/picture")));

        Assert.True(result == request.Result, $"{name}: {request.Result} {request.Error}");
        if (result == WebResult.Success)
        {
            Assert.NotNull(request.Texture);
            Assert.Equal((3, 2), (request.Texture.Width, request.Texture.Height));
            // Pixel (2, 1) is the far corner of the 3 by 2 picture, so the decoded data must reach
            // the end of its last row.
            Assert.Equal(Color.FromBytes(10, 200, 30, 255), request.Texture.GetPixel(2, 1));
        }
        else
        {
            Assert.Null(request.Texture);
            Assert.Contains("not a picture", request.Error);
            Assert.Single(ErrorLines());
        }
    }

    [Fact]
    public async Task Bundle_downloads_give_a_loaded_bundle_or_a_data_error()
    {
        var bundle = new ResourceBundleWriter().AddSprite("sniper", TestPng.Solid(2, 2, 255, 0, 0)).ToArray();
        // The fake begins with "PK", as a zip archive does, so looking at the first two letters is
        // not enough to refuse it.
        server.On("/bundle.respack", TestHttpServer.Reply(200, bundle)).On("/fake.respack", TestHttpServer.Reply(200, "PK but not really"));

        var good = await Done(Web.GetBundle(server.Url("/bundle.respack")));
        var bad = await Done(Web.GetBundle(server.Url("/fake.respack")));

        Assert.Equal(WebResult.Success, good.Result);
        Assert.True(good.Bundle!.Contains("sniper"));
        // A loaded bundle does not use up the raw body, which must still equal what was sent.
        Assert.Equal(bundle, good.Bytes);
        Assert.Equal(WebResult.DataError, bad.Result);
        Assert.Null(bad.Bundle);
        Assert.Contains("not a zip", bad.Error);
    }

    [Fact]
    public async Task A_bundle_download_with_a_lying_picture_is_refused_when_it_arrives()
    {
        var lying = TestPng.LyingLength(TestPng.Solid(4, 4, 1, 2, 3), 1, 0x4000_0000);
        // The writer refuses such a picture, so the archive is made by hand.
        using var archive = new MemoryStream();
        // Disposing the archive writes its directory, without which it is no valid zip. So the
        // block ends before ToArray is called, and leaveOpen keeps the stream usable after it.
        using (var zip = new System.IO.Compression.ZipArchive(archive, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in new[] { ("manifest.json", """{ "format": 1, "sprites": [ { "name": "liar", "file": "liar.png" } ] }"""u8.ToArray()), ("liar.png", lying) })
            {
                // Disposed at the end of each turn, because an archive being created allows one
                // open entry at a time.
                using var entry = zip.CreateEntry(name).Open();
                entry.Write(data);
            }
        }
        server.On("/lying.respack", TestHttpServer.Reply(200, archive.ToArray()));

        var request = await Done(Web.GetBundle(server.Url("/lying.respack")));

        Assert.Equal(WebResult.DataError, request.Result);
        // 1073741824 is the 0x4000_0000 put into the picture. Seeing the file name and that number
        // in the error shows that the picture was examined during the download, before anyone
        // asked for the sprite.
        Assert.Contains("picture \"liar.png\": a PNG chunk declares 1073741824 bytes", request.Error);
    }

    /// <summary>
    /// With the length declared, the reader may allocate about one body's worth, 1.05 × 4 MiB.
    /// Without it the buffer has to grow, and about two bodies' worth is allowed.
    /// </summary>
    [Theory]
    [InlineData(false, 2.1)]
    [InlineData(true, 1.05)]
    public async Task A_body_at_the_cap_takes_at_most_about_twice_the_cap_and_one_past_it_is_refused(bool declared, double factor)
    {
        const int cap = 4 << 20;
        var body = Enumerable.Range(0, cap).Select(static i => (byte)i).ToArray();

        // The stream answers at once, as a socket with data waiting does, so the read runs on this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var read = WebRequests.ReadCappedAsync(new Trickle(body), cap, declared ? cap : null, CancellationToken.None);
        // Taken before any await, because the counter belongs to the current thread and the method
        // could continue on another. The second read starts afterwards, so its memory is not
        // counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var over = WebRequests.ReadCappedAsync(new Trickle([.. body, 0]), cap, null, CancellationToken.None);

        // Both reads must have finished without leaving this thread, or the measured figure would
        // miss part of the work.
        Assert.True(read.IsCompleted && over.IsCompleted);
        Assert.Equal(body, await read);
        // One byte more than the cap gives null, while a body of exactly the cap is accepted.
        Assert.Null(await over);
        Assert.True(allocated < factor * cap, $"a body of {cap} bytes took {allocated} bytes to read");
    }

    /// <summary>A stream that hands out its bytes a little at a time, as a network does.</summary>
    private sealed class Trickle(byte[] bytes) : MemoryStream(bytes, false)
    {
        /// <summary>
        /// Caps each read at 8 KiB, so the 4 MiB body takes at least 512 reads and the reader
        /// cannot get by with a single large one.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            base.ReadAsync(buffer[..Math.Min(buffer.Length, 8 * 1024)], cancellationToken);
    }

    /// <summary>
    /// Runs after each case, so routes added by a test, a changed limit or mode, and captured error
    /// lines do not reach the next one.
    /// </summary>
    public void Dispose()
    {
        harness.Dispose();
        server.Dispose();
    }
}
