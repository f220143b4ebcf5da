using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using SkyQuarry.Desktop.Platform;
using SkyQuarry.Desktop.Tests.Clips;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Scenes;
using SkyQuarry.Game.Services;

namespace SkyQuarry.Desktop.Tests.Platform;

// The start screen sets the game's managers' statics, so these run beside no other game.
[Collection(KillCamCollection.Name)]
public class AnalyticsTests
{
    private static (Harness H, JsonLinesAppEvents Client) Start()
    {
        var h = new Harness(GameScreens.Register).CaptureLog();
        var client = new JsonLinesAppEvents(h.Runtime);
        h.Runtime.Services.Set<IAppEvents>(client);
        return (h, client);
    }

    /// <summary>Every event written, once the client has closed its file.</summary>
    private static List<JsonObject> Written(JsonLinesAppEvents client)
    {
        client.Dispose();
        return [.. File.ReadAllLines(client.FilePath).Select(l => (JsonObject)JsonNode.Parse(l)!)];
    }

    /// <summary>Frames until the client is initialised. Its file opens on the pool, at the machine's pace rather than
    /// the frames', so the opening is awaited outside the frame loop: on a loaded machine it can outlast any number of
    /// frames.</summary>
    private static async Task Initialised(Harness h, JsonLinesAppEvents client)
    {
        h.Until(() => client.InitCalls > 0);
        await client.Opening;
        h.Until(() => client.IsInitialized);
    }

    private static string[] Names(List<JsonObject> events) => [.. events.Select(e => (string)e["event"]!)];

    [Fact]
    public async Task The_start_screen_activates_once_when_made_and_again_at_every_resume_but_not_at_a_pause()
    {
        var (h, client) = Start();
        using var _ = h;
        h.LoadScreen(GameScreens.StartScreen);
        await Initialised(h, client);
        h.Frames(1);
        h.SetPaused(true).Frames(1).SetPaused(false).Frames(1);

        var events = Written(client);
        Assert.Equal([JsonLinesAppEvents.ActivateAppEvent, JsonLinesAppEvents.ActivateAppEvent], Names(events));
        Assert.Equal(1, client.InitCalls);
    }

    [Fact]
    public async Task A_resume_while_initialising_initialises_again_and_each_ends_in_one_activation()
    {
        var (h, client) = Start();
        using var _ = h;
        h.Runtime.CreateObject("FacebookEvent").AddComponent<FacebookEvent>();
        // The pause and the resume are heard at the start of the first frame, before the client can answer.
        h.SetPaused(true).SetPaused(false).Frames(1);
        Assert.Equal(2, client.InitCalls);
        await Initialised(h, client);
        h.Frames(1);

        Assert.Equal([JsonLinesAppEvents.ActivateAppEvent, JsonLinesAppEvents.ActivateAppEvent], Names(Written(client)));
    }

    [Fact]
    public async Task LogEvent_sends_one_TestingAppEvent_worth_10_with_its_two_parameters()
    {
        var (h, client) = Start();
        using var _ = h;
        var events = h.Runtime.CreateObject("FacebookEvent").AddComponent<FacebookEvent>();
        await Initialised(h, client);
        h.Frames(1);
        events.LogEvent();

        var sent = Assert.Single(Written(client), e => (string)e["event"]! == "TestingAppEvent");
        Assert.Equal(10, (double)sent["valueToSum"]!);
        var parameters = sent["parameters"]!.AsObject();
        Assert.Equal(["TestEvent", "Time"], parameters.Select(p => p.Key));
        Assert.Equal("Log Event", (string)parameters["TestEvent"]!);
        var time = DateTime.Parse((string)parameters["Time"]!, CultureInfo.CurrentCulture);
        Assert.InRange(time - TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, TimeZoneInfo.Local), TimeSpan.FromMinutes(-1), TimeSpan.FromSeconds(1));
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a link to /dev/full")]
    [InlineData("a FIFO")]
    public async Task A_file_that_cannot_be_written_is_one_log_line_and_what_stands_there_is_kept(string kind)
    {
        var (h, client) = Start();
        using var _ = h;
        if (kind == "a folder")
        {
            // A folder where the file belongs: no event can be appended to it.
            Directory.CreateDirectory(client.FilePath);
            File.WriteAllText(Path.Combine(client.FilePath, "keep.txt"), "keep me");
        }
        else if (kind == "a link to /dev/full")
        {
            // Opens, and every write fails as on a full disk; the refused bytes used to fail again on closing,
            // outside the writer's catch, and end the process.
            Directory.CreateDirectory(Path.GetDirectoryName(client.FilePath)!);
            File.CreateSymbolicLink(client.FilePath, "/dev/full");
        }
        else
        {
            // Opening it for writing would hold the writer until someone reads it: for good.
            Directory.CreateDirectory(Path.GetDirectoryName(client.FilePath)!);
            using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { client.FilePath } })!;
            await mkfifo.WaitForExitAsync();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        var events = h.Runtime.CreateObject("FacebookEvent").AddComponent<FacebookEvent>();
        await Initialised(h, client);
        h.Frames(1);
        events.LogEvent();
        events.LogEvent();
        client.Dispose();
        h.Frames(5);

        Assert.Single(h.LogLines, l => l.Level == LogLevel.Warning && l.Message.Contains(JsonLinesAppEvents.FileName, StringComparison.Ordinal));
        if (kind == "a folder") Assert.Equal("keep me", File.ReadAllText(Path.Combine(client.FilePath, "keep.txt")));
        else if (kind == "a link to /dev/full") Assert.Equal("/dev/full", new FileInfo(client.FilePath).LinkTarget);
        else Assert.True(File.Exists(client.FilePath));
        Assert.Empty(h.Runtime.TakeExceptions());
    }
}
