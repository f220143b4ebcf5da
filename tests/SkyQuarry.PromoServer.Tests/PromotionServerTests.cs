/*
 * Tests the promotion server over real HTTP and raw sockets. A fixture writes a small content
 * folder, then starts one server on it, and all tests of the class share that server, its client
 * and its request log. The tests compare responses with the files on disk: the address rewriting,
 * content types, byte ranges and refused names. Because request lines may arrive after the
 * response, tests that check them poll the log instead of reading it once.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace SkyQuarry.PromoServer.Tests;

/// <summary>One server on a free loopback port over a small content folder, shared by the tests of a class.</summary>
public sealed class ServedFolder : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// The first address has the form a game would follow; "Twice" holds the placeholder two times
    /// in one string, to show that each occurrence is replaced and not just the first.
    /// </summary>
    public const string Catalogue = """{ "Version": 3, "VideoURL": [ { "name": "{base}/games/android/crosspromotion/videos/clip.mp4" } ], "Twice": "{base}|{base}" }""";

    private readonly TempFolder folder = new();
    private PromotionServer? server;

    /// <summary>
    /// The files are written in the constructor because xUnit runs it before InitializeAsync, so
    /// the folder is complete when the server starts.
    /// </summary>
    public ServedFolder()
    {
        Bundle = folder.Write("crosspromotionbundle.respack", Bytes(3000, 7));
        Clip = folder.Write("videos/clip.mp4", Bytes(10_000, 1));
        Banner = folder.Write("banners/com.example.game.webp", Bytes(500, 3));
        folder.Write("gamespromotion.JSON", Encoding.UTF8.GetBytes(Catalogue));
        // Beside the served folders, where no request may reach.
        folder.Write("secret.webp", "secret"u8.ToArray());
        folder.Write("secret.mp4", "secret"u8.ToArray());
        // This one lies inside a served folder but has the banner extension, so a banner name that
        // climbs into "videos" would find a real file.
        folder.Write("videos/secret.webp", "secret"u8.ToArray());
    }

    public string Bundle { get; }

    public string Clip { get; }

    public string Banner { get; }

    public LineLog Log { get; } = new();

    /// <summary>
    /// Valid only after InitializeAsync; until then there is no server and so no port.
    /// </summary>
    public string BaseUrl => server!.BaseUrl;

    public HttpClient Client { get; private set; } = new();

    public async Task InitializeAsync()
    {
        // The port is known only once the server runs, so the client with its base address can be
        // made only after this.
        server = await PromotionServer.StartAsync(new ServerOptions { Port = 0, ContentPath = folder.Path }, Log);
        Client = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        if (server != null) await server.DisposeAsync();
    }

    /// <summary>
    /// The folder is deleted last, after DisposeAsync has stopped the server that reads from it.
    /// </summary>
    public void Dispose()
    {
        Client.Dispose();
        Log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Makes repeatable content without a random source. With seed 1 the bytes begin 1, 32, 63, and
    /// the pattern repeats only after 251 bytes, so a range served a few bytes off does not match.
    /// Different seeds and lengths keep the three files apart.
    /// </summary>
    private static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        for (var i = 0; i < count; i++) bytes[i] = (byte)((i * 31 + seed) % 251);
        return bytes;
    }
}

/// <summary>The server's request lines; they are written once a response has gone, so a test waits for them.</summary>
public sealed class LineLog : TextWriter
{
    /// <summary>
    /// The server adds lines from its own threads while a test searches them, hence a concurrent
    /// queue.
    /// </summary>
    private readonly ConcurrentQueue<string> lines = new();

    public override Encoding Encoding => Encoding.UTF8;

    public override void WriteLine(string? value) => lines.Enqueue(value ?? "");

    /// <summary>
    /// TextWriter's basic overloads end up in this method, so text written in pieces throws here
    /// instead of being lost from the log.
    /// </summary>
    public override void Write(char value) => throw new NotSupportedException("The server writes whole lines.");

    /// <summary>
    /// Looks every 10 ms for about five seconds, then fails with all the lines seen so far. The log
    /// is never emptied, so a line from an earlier test can match too; the predicate has to be
    /// specific enough for its own request.
    /// </summary>
    public async Task WaitFor(Func<string, bool> match)
    {
        for (var waited = 0; waited < 5000; waited += 10)
        {
            if (lines.Any(match)) return;
            await Task.Delay(10);
        }
        Assert.Fail($"No such line in the request log:\n{string.Join('\n', lines)}");
    }
}

public sealed class PromotionServerTests(ServedFolder served) : IClassFixture<ServedFolder>
{
    private HttpClient Client => served.Client;

    [Fact]
    public async Task The_catalogue_names_the_server_it_came_from()
    {
        using var response = await Client.GetAsync(PromotionServer.CataloguePath);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var text = await response.Content.ReadAsStringAsync();
        Assert.DoesNotContain(PromotionServer.BasePlaceholder, text, StringComparison.Ordinal);

        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", served.BaseUrl);
        // A port other than the default shows that port 0 was taken as "any free port" and not
        // replaced by the default.
        Assert.NotEqual(ServerOptions.DefaultPort, new Uri(served.BaseUrl).Port);
        var catalogue = JsonNode.Parse(text)!;
        Assert.Equal($"{served.BaseUrl}|{served.BaseUrl}", (string?)catalogue["Twice"]);
        var clipUrl = (string)catalogue["VideoURL"]![0]!["name"]!;
        Assert.Equal($"{served.BaseUrl}/games/android/crosspromotion/videos/clip.mp4", clipUrl);

        // The address in the catalogue leads to the clip.
        using var absolute = new HttpClient();
        Assert.Equal(await File.ReadAllBytesAsync(served.Clip), await absolute.GetByteArrayAsync(clipUrl));
    }

    [Theory]
    [InlineData(PromotionServer.BundlePath, "bundle", "application/zip")]
    [InlineData("/games/android/crosspromotion/videos/clip.mp4", "clip", "video/mp4")]
    [InlineData("/games/android/notificationbanner/com.example.game.webp", "banner", "image/webp")]
    public async Task Each_path_serves_its_file_with_its_type(string path, string file, string type)
    {
        // Any key other than "bundle" or "clip" falls through to the banner, so a new case needs
        // its own arm here.
        var expected = await File.ReadAllBytesAsync(file switch { "bundle" => served.Bundle, "clip" => served.Clip, _ => served.Banner });
        using var response = await Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
        await served.Log.WaitFor(line => line.StartsWith($"GET {path} 200 ", StringComparison.Ordinal));
    }

    /// <summary>
    /// 404 means a well-formed name with no file, 400 a name refused for its form. "com..game" has
    /// an empty part, "example" only one part, and "com.1example" a part starting with a digit.
    /// Slashes and backslashes are sent as %2F and %5C so that they arrive within the name.
    /// </summary>
    [Theory]
    // What the folders do not hold.
    [InlineData("/games/android/notificationbanner/com.example.other.webp", HttpStatusCode.NotFound)]
    [InlineData("/games/android/crosspromotion/videos/other.mp4", HttpStatusCode.NotFound)]
    // Names that try to climb out of their folder, or are no package id at all.
    [InlineData("/games/android/notificationbanner/..%2Fsecret.webp", HttpStatusCode.BadRequest)]
    [InlineData("/games/android/notificationbanner/..%2F..%2Fbanners%2Fcom.example.game.webp", HttpStatusCode.BadRequest)]
    [InlineData("/games/android/notificationbanner/%2E%2E%2Fvideos%2Fsecret.webp", HttpStatusCode.BadRequest)]
    [InlineData("/games/android/notificationbanner/..%5Csecret.webp", HttpStatusCode.BadRequest)]
    [InlineData("/games/android/notificationbanner/com.example.game%00.webp", HttpStatusCode.BadRequest)]
    [InlineData("/games/android/notificationbanner/com.example.game%0A.webp", HttpStatusCode.BadRequest)]
    [InlineData("/games/android/notificationbanner/.example.webp", HttpStatusCode.BadRequest)]
    [InlineData("/games/android/notificationbanner/com..game.webp", HttpStatusCode.BadRequest)]
    [InlineData("/games/android/notificationbanner/example.webp", HttpStatusCode.BadRequest)]
    [InlineData("/games/android/notificationbanner/com.1example.webp", HttpStatusCode.BadRequest)]
    [InlineData("/games/android/crosspromotion/videos/..%2Fsecret.mp4", HttpStatusCode.BadRequest)]
    [InlineData("/games/android/crosspromotion/videos/.secret.mp4", HttpStatusCode.BadRequest)]
    public async Task A_name_outside_the_folders_is_refused(string path, HttpStatusCode status)
    {
        using var response = await Client.GetAsync(path);
        Assert.Equal(status, response.StatusCode);
        // The planted files contain this word, so the check catches their content in the body, and
        // also an error text that repeats the name asked for.
        Assert.DoesNotContain("secret", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_path_with_dot_segments_is_normalised_before_it_is_routed()
    {
        // The client sends the dots as they are; the server removes them, so the request names a path
        // outside the banner route and finds nothing there.
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri($"{served.BaseUrl}/games/android/notificationbanner/../../../secret.webp", new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true }));
        using var response = await Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// The three range forms on a clip of 10,000 bytes: both ends given and inclusive (100 to 199
    /// is 100 bytes), from a position to the end (9990 to 9999), and the last 16 bytes, which start
    /// at 9984.
    /// </summary>
    [Theory]
    [InlineData("bytes=100-199", 100, 100)]
    [InlineData("bytes=9990-", 9990, 10)]
    [InlineData("bytes=-16", 9984, 16)]
    public async Task A_clip_is_served_in_the_ranges_asked_for(string range, int from, int length)
    {
        var clip = await File.ReadAllBytesAsync(served.Clip);
        using var request = new HttpRequestMessage(HttpMethod.Get, "/games/android/crosspromotion/videos/clip.mp4");
        request.Headers.Range = RangeHeaderValue.Parse(range);
        using var response = await Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // Content-Range names the last byte, not the one after it: 9984 + 16 - 1 gives 9999 of
        // 10,000.
        Assert.Equal(new ContentRangeHeaderValue(from, from + length - 1, clip.Length), response.Content.Headers.ContentRange);
        Assert.Equal(clip.AsSpan(from, length).ToArray(), await response.Content.ReadAsByteArrayAsync());
        await served.Log.WaitFor(line => line.Contains($"({range}) 206", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_range_beyond_the_clip_is_refused_and_a_plain_request_announces_ranges()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/games/android/crosspromotion/videos/clip.mp4");
        // The start lies past the last byte, 9999, so no part of the range can be served.
        request.Headers.Range = RangeHeaderValue.Parse("bytes=20000-");
        using var beyond = await Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, beyond.StatusCode);

        // HEAD returns the headers alone, so a player can learn the length and the range support
        // without loading the clip.
        using var head = await Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/games/android/crosspromotion/videos/clip.mp4"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Contains("bytes", head.Headers.AcceptRanges);
        Assert.Equal(10_000, head.Content.Headers.ContentLength);
    }

    [Fact]
    public async Task It_listens_on_127_0_0_1_alone()
    {
        var port = new Uri(served.BaseUrl).Port;
        // Other loopback addresses reach a server that listens on every interface, without leaving the machine.
        foreach (var other in new[] { IPAddress.Parse("127.0.0.2"), IPAddress.IPv6Loopback })
        {
            var refused = await Assert.ThrowsAsync<SocketException>(async () =>
            {
                // A machine without IPv6 refuses already the socket.
                using var socket = new Socket(other.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                await socket.ConnectAsync(other, port);
            });
            // Which error comes depends on the system: a refusal where the address exists, the
            // others where it or its family is missing.
            Assert.Contains(refused.SocketErrorCode, new[] { SocketError.ConnectionRefused, SocketError.AddressNotAvailable, SocketError.NetworkUnreachable, SocketError.AddressFamilyNotSupported });
        }
        using var loopback = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await loopback.ConnectAsync(IPAddress.Loopback, port);
        Assert.True(loopback.Connected);
    }
}
