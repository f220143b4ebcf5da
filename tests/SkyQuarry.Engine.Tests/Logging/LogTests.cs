using System.Diagnostics;
using SkyQuarry.Engine.Logging;

namespace SkyQuarry.Engine.Tests.Logging;

public sealed class LogTests : IDisposable
{
    private readonly DirectoryInfo dataDir = Directory.CreateTempSubdirectory("skyquarry-log-");

    private string LogFile => Path.Combine(dataDir.FullName, "logs", "skyquarry.log");

    public void Dispose() => dataDir.Delete(recursive: true);

    public static TheoryData<string, string> HostileTexts => new()
    {
        { "fire = \"aaa\uD83D", "fire = \"aaa\uFFFD" },
        { "x\uD83Dy", "x\uFFFDy" },
        { "\uDE00 key", "\uFFFD key" },
        { "\uDE00\uD83D", "\uFFFD\uFFFD" },
        { "😀 e\u0301 🇫🇷", "😀 e\u0301 🇫🇷" },
        { "a\u0000b\u001Bc", "a\u0000b\u001Bc" },
    };

    // Enumerated as the test runs: a lone surrogate does not survive the runner's serialisation of a case.
    [Theory]
    [MemberData(nameof(HostileTexts), DisableDiscoveryEnumeration = true)]
    public void Any_text_is_written_to_the_file_and_to_listeners_with_lone_surrogates_replaced(string message, string written)
    {
        var heard = new List<string>();
        using (var log = new Log(dataDir.FullName, toConsole: false, toFile: true))
        {
            log.AddListener((_, m) => heard.Add(m));
            log.Warning(message);
            log.Error("after it");
        }

        var lines = File.ReadAllLines(LogFile);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" WARN  " + written, lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" ERROR after it", lines[1], StringComparison.Ordinal);
        Assert.Equal([written, "after it"], heard);
    }

    [Theory]
    [InlineData("a link to /dev/full")]
    [InlineData("a FIFO")]
    [InlineData("a link to a FIFO")]
    [InlineData("a folder")]
    [InlineData("a file in place of the logs folder")]
    public async Task A_log_file_that_cannot_be_written_neither_throws_nor_waits_nor_stops_the_lines_to_listeners(string kind)
    {
        var logs = Path.Combine(dataDir.FullName, "logs");
        switch (kind)
        {
            case "a link to /dev/full":
                Directory.CreateDirectory(logs);
                File.CreateSymbolicLink(LogFile, "/dev/full");
                break;
            case "a FIFO":
                Directory.CreateDirectory(logs);
                await MakeFifo(LogFile);
                break;
            case "a link to a FIFO":
                Directory.CreateDirectory(logs);
                await MakeFifo(Path.Combine(dataDir.FullName, "fifo"));
                File.CreateSymbolicLink(LogFile, Path.Combine(dataDir.FullName, "fifo"));
                break;
            case "a folder":
                Directory.CreateDirectory(LogFile);
                break;
            default:
                File.WriteAllText(logs, "");
                break;
        }
        var heard = new List<string>();

        // Opening a FIFO for writing would wait for a reader: log on a worker, with a deadline.
        await Task.Run(() =>
        {
            var log = new Log(dataDir.FullName, toConsole: false, toFile: true);
            log.AddListener((_, m) => heard.Add(m));
            for (var i = 0; i < 3; i++) log.Info($"line {i}");
            // Closing the log at the end of the process is where a line left over in a buffer failed again.
            log.Dispose();
        }).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(["line 0", "line 1", "line 2"], heard);
    }

    [Fact]
    public void An_empty_log_file_is_appended_to()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LogFile)!);
        File.WriteAllText(LogFile, "");

        using (var log = new Log(dataDir.FullName, toConsole: false, toFile: true)) log.Info("first");
        using (var log = new Log(dataDir.FullName, toConsole: false, toFile: true)) log.Info("second");

        var lines = File.ReadAllLines(LogFile);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" INFO  first", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" INFO  second", lines[1], StringComparison.Ordinal);
    }

    private static async Task MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path } })!;
        await mkfifo.WaitForExitAsync();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    public static TheoryData<string, int, string> Cuts => new()
    {
        { "short", 10, "short" },
        { "abcdefghij", 10, "abcdefghij" },
        { "abcdefghi😀", 10, "abcdefghi" },
        { "abcdefgh😀", 10, "abcdefgh😀" },
        { "abcdefghie\u0301", 10, "abcdefghi" },
        { "abcdefgh🇫🇷", 10, "abcdefgh" },
        { "abcdef🇫🇷", 10, "abcdef🇫🇷" },
        { "abc👨‍👩‍👧", 6, "abc" },
        { "e" + new string('\u0301', 20), 10, "e" + new string('\u0301', 9) },
        { "😀😀😀😀😀😀", 5, "😀😀" },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Text_is_shortened_between_characters_never_through_one(string text, int max, string expected)
    {
        var cut = LogText.Shorten(text, max);

        Assert.Equal(expected, cut);
        Assert.True(cut.Length <= max);
        Assert.Equal(cut, LogText.Clean(cut));
    }
}
