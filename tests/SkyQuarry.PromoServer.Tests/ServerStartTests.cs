/*
 * Tests how the server starts: taking its port ahead of the web stack, reading its command line,
 * and printing its help. The start test takes a listener first, sends a request to it and only
 * then hands it to StartAsync, so the order of those steps is the thing under test. The option
 * tests call the parser directly and start no server.
 */
namespace SkyQuarry.PromoServer.Tests;

public sealed class ServerStartTests : IDisposable
{
    private readonly TempFolder folder = new();

    [Fact]
    public async Task A_request_made_once_the_port_is_taken_is_answered_when_the_server_is_up()
    {
        folder.Write(PromotionServer.CatalogueFile, """{ "at": "{base}" }"""u8.ToArray());
        // From here the port is bound, so the system can hold a connection until the server
        // accepts it.
        var listener = PromotionServer.Listen(0);
        var baseUrl = PromotionServer.AddressOf(listener);
        using var http = new HttpClient();
        // Sent before the web stack exists, as the game does when a script starts it on the first line.
        var early = http.GetStringAsync(baseUrl + PromotionServer.CataloguePath);

        // The server must take over this listener; with a port of its own, the early request would
        // go unanswered. Port 0 in the options therefore must not lead to a new address, as the
        // next check confirms.
        await using var server = await PromotionServer.StartAsync(new ServerOptions { Port = 0, ContentPath = folder.Path }, TextWriter.Null, listener);

        Assert.Equal(baseUrl, server.BaseUrl);
        // The "{base}" in the file must come back as the real address. With two dollar signs only
        // doubled braces insert a value, so the single ones are the JSON's own.
        Assert.Equal($$"""{ "at": "{{baseUrl}}" }""", await early.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void Options_are_read_and_a_bad_line_says_what_is_wrong()
    {
        // Covers both ways to give a value: as the next argument, and after an equals sign.
        var o = ServerOptions.Parse(["--port", "0", $"--content={folder.Path}"], out var error);
        Assert.Null(error);
        Assert.Equal((0, folder.Path), (o!.Port, o.ContentPath));
        Assert.Equal(ServerOptions.DefaultPort, ServerOptions.Parse(["--help"], out _)!.Port);

        // Each pair is a command line and a part of the message it must give; 65536 is one above
        // the highest port.
        foreach (var (line, expected) in new[]
        {
            ("--port 65536", "0 to 65535"),
            ("--port", "0 to 65535"),
            ("--port -1", "0 to 65535"),
            ($"--content {folder.Path}/missing", "does not exist"),
            ("--verbose", "Unknown argument '--verbose'"),
        })
        {
            // A bad line gives null and sets the error. The line is split at spaces, so the
            // scratch folder's path must not contain one.
            Assert.Null(ServerOptions.Parse(line.Split(' '), out error));
            Assert.Contains(expected, error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Help_and_version_answer_without_a_content_folder()
    {
        var help = new StringWriter();
        ServerOptions.WriteHelp(help);
        foreach (var option in new[] { "--port <N>", "--content <DIR>", "--version", "-h, --help", "pack FOLDER OUT.respack" })
        {
            Assert.Contains(option, help.ToString(), StringComparison.Ordinal);
        }
        // From a folder without assets/promo, as an installed server is started to ask what it is.
        Assert.True(ServerOptions.Parse(["--version"], out _)!.Version);
        Assert.True(ServerOptions.Parse(["-h"], out _)!.Help);
    }

    public void Dispose() => folder.Dispose();
}
