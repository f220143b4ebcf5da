using System.Diagnostics;

namespace SkyQuarry.Desktop.Tests;

/// <summary>The built game started headless on a data folder with one hostile file planted in it: each of these
/// stopped the game at every start (the file stayed, so it never started again). Now it plays its frames and
/// ends cleanly, with the file set aside or passed over, and every other file as it was.</summary>
public sealed class HostileDataFolderTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "skyquarry-hostile-" + Guid.NewGuid().ToString("N"));

    public HostileDataFolderTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private string At(string name) => Path.Combine(folder, name);

    /// <summary>The session's log file's text; what is planted under the old single log's name is never read
    /// (reading a FIFO would wait).</summary>
    private string LogText() => Directory.Exists(At("logs"))
        ? string.Concat(new DirectoryInfo(At("logs")).GetFiles("skyquarry-*.log").Where(f => f.LinkTarget == null).Select(f => File.ReadAllText(f.FullName)))
        : "";

    // A value that the game's quote of it cuts at 60 UTF-16 units, which falls between an emoji's two halves.
    private static readonly string CutThroughAnEmoji = "fire = " + new string('a', 53) + "😀😀😀😀😀";

    [Theory]
    [InlineData("settings.json with a key that is half a surrogate pair")]
    [InlineData("controls.txt with a warning cut through an emoji")]
    [InlineData("preferences.txt with a warning cut through an emoji")]
    [InlineData("analytics.jsonl as a link to /dev/full")]
    [InlineData("the old log as a link to /dev/full")]
    [InlineData("the old log as a FIFO")]
    [InlineData("the logs folder as a link to /dev/full")]
    [InlineData("analytics.jsonl as a FIFO")]
    [InlineData("notifications.json with a text that is half a surrogate pair")]
    public async Task The_game_starts_plays_and_ends_cleanly(string planted)
    {
        // The player's coins and controls, which must come through untouched unless they are the hostile file.
        var settings = """{"Money": 120, "SC": 0}""";
        await File.WriteAllTextAsync(At("settings.json"), settings);
        var controls = "fire = Q\n";
        await File.WriteAllTextAsync(At("controls.txt"), controls);
        switch (planted)
        {
            case "settings.json with a key that is half a surrogate pair":
                settings = """{"Money": 120, "\uDFAA": 0}""";
                await File.WriteAllTextAsync(At("settings.json"), settings);
                break;
            case "controls.txt with a warning cut through an emoji":
                controls = CutThroughAnEmoji + "\n";
                await File.WriteAllTextAsync(At("controls.txt"), controls);
                break;
            case "preferences.txt with a warning cut through an emoji":
                await File.WriteAllTextAsync(At("preferences.txt"), "master_volume = " + new string('5', 53) + "😀😀😀😀😀\n");
                break;
            case "analytics.jsonl as a link to /dev/full":
                File.CreateSymbolicLink(At("analytics.jsonl"), "/dev/full");
                break;
            case "the old log as a link to /dev/full":
                Directory.CreateDirectory(At("logs"));
                File.CreateSymbolicLink(At("logs/skyquarry.log"), "/dev/full");
                break;
            case "the logs folder as a link to /dev/full":
                File.CreateSymbolicLink(At("logs"), "/dev/full");
                break;
            case "the old log as a FIFO":
                // Opening it for writing waited for a reader for good, past SIGTERM; the run's deadline tells.
                Directory.CreateDirectory(At("logs"));
                await MakeFifo(At("logs/skyquarry.log"));
                break;
            case "analytics.jsonl as a FIFO":
                await MakeFifo(At("analytics.jsonl"));
                break;
            default:
                await File.WriteAllTextAsync(At("notifications.json"),
                    """{"Badge": 0, "Notifications": [{"Id": 2, "Title": "\uD83D", "Text": "t", "Profile": "default", "Badge": 1, "IntervalSeconds": 86400, "Next": "2030-01-01T00:00:00+00:00", "UserData": {}}]}""");
                break;
        }

        var run = await SmokeTests.Run(["--headless", "--frames", "60", "--offline", "--data-dir", folder], display: null);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.DoesNotContain("Exception", run.Errors, StringComparison.Ordinal);
        var log = LogText();
        Assert.DoesNotContain('\uFFFD', log);
        switch (planted)
        {
            case "settings.json with a key that is half a surrogate pair":
                Assert.Equal(settings, await File.ReadAllTextAsync(Assert.Single(Directory.GetFiles(folder, "settings.json.unreadable-*"))));
                Assert.Contains("could not be read", log, StringComparison.Ordinal);
                // The store started empty and the menu made its keys afresh.
                Assert.DoesNotContain("120", await File.ReadAllTextAsync(At("settings.json")), StringComparison.Ordinal);
                break;
            case "controls.txt with a warning cut through an emoji":
                Assert.Contains($"fire = \"{new string('a', 53)}😀😀😀…\": no key of that name", log, StringComparison.Ordinal);
                break;
            case "preferences.txt with a warning cut through an emoji":
                Assert.Contains($"master_volume \"{new string('5', 53)}😀😀😀…\" is not a whole number", log, StringComparison.Ordinal);
                break;
            case "analytics.jsonl as a link to /dev/full":
                Assert.Equal("/dev/full", new FileInfo(At("analytics.jsonl")).LinkTarget);
                break;
            case "the old log as a link to /dev/full":
                Assert.Equal("/dev/full", new FileInfo(At("logs/skyquarry.log")).LinkTarget);
                Assert.NotEmpty(LogText());
                break;
            case "the logs folder as a link to /dev/full":
                Assert.Equal("/dev/full", new FileInfo(At("logs")).LinkTarget);
                // Said once, on the console, as no log file can hold it.
                Assert.Single(run.Errors.Split('\n'), l => l.Contains("cannot be written", StringComparison.Ordinal));
                break;
            case "the old log as a FIFO":
                // Left alone, never opened: opening it for writing would wait for a reader.
                Assert.True(File.Exists(At("logs/skyquarry.log")));
                Assert.NotEmpty(LogText());
                break;
            case "analytics.jsonl as a FIFO":
                Assert.True(File.Exists(At("analytics.jsonl")));
                break;
            default:
                Assert.Single(Directory.GetFiles(folder, "notifications.json.unreadable-*"));
                break;
        }
        if (!planted.StartsWith("settings.json", StringComparison.Ordinal))
        {
            Assert.Contains("\"Money\": 120", await File.ReadAllTextAsync(At("settings.json")), StringComparison.Ordinal);
        }
        Assert.Equal(controls, await File.ReadAllTextAsync(At("controls.txt")), StringComparer.Ordinal);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    private static async Task MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path } })!;
        await mkfifo.WaitForExitAsync();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
