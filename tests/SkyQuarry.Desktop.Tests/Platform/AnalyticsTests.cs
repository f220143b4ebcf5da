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

    /// <summary>How each rotation case starts and what it writes: lines of an earlier session already in the file,
    /// a stale old file, the events written, the size the file is set aside at, and whether every line is kept.</summary>
    public static TheoryData<string, int, bool, int, int, bool> Rotations => new()
    {
        { "under the size nothing is set aside", 0, false, 4, 4096, true },
        { "past the size once every line is kept across the two files", 0, false, 12, 600, true },
        { "past it again only one old file is kept", 0, false, 40, 600, false },
        { "a full file of an earlier session is set aside whole", 10, false, 3, 600, true },
        { "a stale old file is replaced", 0, true, 12, 600, true },
        { "a line longer than the size has a file to itself", 0, false, 3, 10, false },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public async Task The_file_is_set_aside_between_whole_lines_and_one_old_file_kept(
        string what, int earlierLines, bool staleOld, int events, int rotateAt, bool allKept)
    {
        using var h = new Harness(GameScreens.Register).CaptureLog();
        var path = Path.Combine(h.Runtime.Application.DataPath, "events", JsonLinesAppEvents.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var earlier = string.Concat(Enumerable.Range(0, earlierLines).Select(i => JsonLinesAppEvents.Line(DateTimeOffset.UnixEpoch, $"earlier{i}", null, null) + "\n"));
        if (earlierLines > 0) File.WriteAllText(path, earlier);
        var client = new JsonLinesAppEvents(h.Runtime, path, rotateAt);
        if (staleOld) File.WriteAllText(client.OldFilePath, "stale\n");
        client.Init(() => { });
        await Initialised(h, client);
        for (var i = 0; i < events; i++) client.LogAppEvent($"event{i:00}");
        client.Dispose();

        string[] Lines(string file) => File.Exists(file) ? File.ReadAllLines(file) : [];
        var old = Lines(client.OldFilePath);
        var current = Lines(path);
        // Every line in either file is a whole event.
        var names = old.Concat(current).Select(l => (string)JsonNode.Parse(l)!["event"]!).ToList();
        string[] expected = [.. Enumerable.Range(0, earlierLines).Select(i => $"earlier{i}"), .. Enumerable.Range(0, events).Select(i => $"event{i:00}")];
        if (allKept)
        {
            Assert.Equal(expected, names);
        }
        else
        {
            // The newest events, in order, with only older ones gone.
            Assert.InRange(names.Count, 1, expected.Length - 1);
            Assert.Equal(expected[^names.Count..], names);
        }
        foreach (var file in new[] { path, client.OldFilePath })
        {
            if (Lines(file).Length > 1) Assert.InRange(new FileInfo(file).Length, 1, rotateAt);
        }
        if (earlierLines > 0) Assert.Equal(earlier, File.ReadAllText(client.OldFilePath));
        if (rotateAt >= 4096) Assert.False(File.Exists(client.OldFilePath), what);
        Assert.Empty(h.Runtime.TakeExceptions());
        Assert.DoesNotContain(h.LogLines, l => l.Level != LogLevel.Info);
    }
}
