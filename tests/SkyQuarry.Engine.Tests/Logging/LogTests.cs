/*
 * Checks the session log on real files: what text reaches the file and the listeners, what happens
 * when the file cannot be written, how sessions are named, and which old files a new session
 * removes. The tests prepare a temporary data folder, open a Log on it with a fixed start time,
 * write a few lines, and usually dispose it before reading the folder back. The last part checks
 * LogText, which shortens text without splitting a character. Some cases make links and FIFOs, so
 * they need a Unix-like system.
 */
using System.Diagnostics;
using SkyQuarry.Engine.Logging;

namespace SkyQuarry.Engine.Tests.Logging;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each gets an empty folder of its
    /// own and no session file of another case can change its names or its rotation.
    /// </summary>
    private readonly DirectoryInfo dataDir = Directory.CreateTempSubdirectory("skyquarry-log-");

    /// <summary>
    /// Fixed, so that the session's file name is known beforehand and files can be put in its way.
    /// </summary>
    private static readonly DateTime Start = new(2027, 1, 4, 9, 30, 5, DateTimeKind.Utc);

    private string Logs => Path.Combine(dataDir.FullName, "logs");

    private string LogFile => Path.Combine(Logs, Log.SessionFileName(Start));

    public void Dispose() => dataDir.Delete(recursive: true);

    /// <summary>
    /// Pairs of a message and the text expected in its place. Each lone half of a surrogate pair
    /// becomes one U+FFFD, so a low half followed by a high one gives two. Whole pairs, combining
    /// marks, flags and control characters must come through unchanged.
    /// </summary>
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
        // The block disposes the log before the file is read, so nothing can be left in a buffer.
        using (var log = new Log(dataDir.FullName, toConsole: false, toFile: true, Start))
        {
            log.AddListener((_, m) => heard.Add(m));
            log.Warning(message);
            log.Error("after it");
        }

        var lines = File.ReadAllLines(LogFile);
        // Two messages must give exactly two lines, also when the first holds a NUL or an escape
        // character.
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" WARN  " + written, lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" ERROR after it", lines[1], StringComparison.Ordinal);
        // Listeners get the cleaned message alone, without the level that the file puts before it.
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
        // Every case puts its obstacle in place before the Log exists, so the trouble starts at
        // the opening of the file or at the first write to it.
        var logs = Path.Combine(dataDir.FullName, "logs");
        switch (kind)
        {
            case "a link to /dev/full":
                Directory.CreateDirectory(logs);
                // The device opens normally and then fails each write as if the disk were full, so
                // this case gets past the opening and fails later.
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
                // Creates the logs folder on the way, with a folder where the file should be.
                Directory.CreateDirectory(LogFile);
                break;
            default:
                // With a plain file named "logs", the folder itself cannot be created.
                File.WriteAllText(logs, "");
                break;
        }
        var heard = new List<string>();

        // Opening a FIFO for writing would wait for a reader: log on a worker, with a deadline.
        await Task.Run(() =>
        {
            // Opening, writing and closing all happen inside the worker, so a wait in any of them
            // runs into the deadline and fails the test with a TimeoutException instead of hanging
            // the run.
            var log = new Log(dataDir.FullName, toConsole: false, toFile: true, Start);
            log.AddListener((_, m) => heard.Add(m));
            for (var i = 0; i < 3; i++) log.Info($"line {i}");
            // Closing the log at the end of the process is where a line left over in a buffer failed again.
            log.Dispose();
        }).WaitAsync(TimeSpan.FromSeconds(20));

        // The list is filled on the worker and read after the await, so it needs no lock. All
        // three lines must arrive, not just those before the first failed write.
        Assert.Equal(["line 0", "line 1", "line 2"], heard);
    }

    [Fact]
    public void Sessions_that_start_in_the_same_second_each_write_a_file_of_their_own()
    {
        Assert.Equal("skyquarry-20270104-093005.log", Log.SessionFileName(Start));
        // Both logs are open together, so the second finds the plain name taken and adds "-1"
        // before the extension.
        using (var first = new Log(dataDir.FullName, toConsole: false, toFile: true, Start))
        using (var second = new Log(dataDir.FullName, toConsole: false, toFile: true, Start))
        {
            first.Info("first");
            second.Info("second");
            Assert.Equal(LogFile, first.FilePath);
            Assert.Equal(Path.Combine(Logs, "skyquarry-20270104-093005-1.log"), second.FilePath);
        }

        Assert.EndsWith(" INFO  first", Assert.Single(File.ReadAllLines(LogFile)), StringComparison.Ordinal);
        Assert.EndsWith(" INFO  second", Assert.Single(File.ReadAllLines(Path.Combine(Logs, "skyquarry-20270104-093005-1.log"))), StringComparison.Ordinal);
    }

    /// <summary>Sessions of the 1st to the Nth of December 2026, at noon.</summary>
    private static string[] Older(int n) => [.. Enumerable.Range(1, n).Select(d => $"skyquarry-202612{d:00}-120000.log")];

    /// <summary>
    /// Each row holds a label, the files present before, and those that must remain beside the new
    /// one. The limit of ten includes the new session: twelve older files and one new make
    /// thirteen, so the three oldest go, hence [3..]. In the last row the five lookalike names
    /// neither count towards the ten nor get removed, so ten real sessions lose one.
    /// </summary>
    public static TheoryData<string, string[], string[]> Rotations => new()
    {
        { "a first session", [], [] },
        { "nine older sessions are all kept", Older(9), Older(9) },
        { "the oldest beyond ten go", Older(12), Older(12)[3..] },
        { "a second one of a second is the newer of the two", [.. Older(9), "skyquarry-20261201-120000-1.log"], [.. Older(9)[1..], "skyquarry-20261201-120000-1.log"] },
        {
            "the log of older versions and files not named as sessions stay",
            [.. Older(10), "skyquarry.log", "skyquarry-notes.log", "skyquarry-2026120-120000.log", "skyquarry-20261201-120000.log.bak", "skyquarry-20261201-120000-x.log"],
            [.. Older(10)[1..], "skyquarry.log", "skyquarry-notes.log", "skyquarry-2026120-120000.log", "skyquarry-20261201-120000.log.bak", "skyquarry-20261201-120000-x.log"]
        },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void A_new_session_keeps_the_newest_ten_files(string what, string[] before, string[] keptBefore)
    {
        Directory.CreateDirectory(Logs);
        // Each file holds its own name, which lets the end of the test show that a kept file was
        // not emptied or written over.
        foreach (var name in before) File.WriteAllText(Path.Combine(Logs, name), name);

        using (var log = new Log(dataDir.FullName, toConsole: false, toFile: true, Start)) log.Info(what);

        // GetFiles promises no order, so both sides are sorted. Comparing whole lists also catches
        // a file that should have gone or one that should not be there.
        Assert.Equal(
            keptBefore.Append(Log.SessionFileName(Start)).Order(StringComparer.Ordinal),
            Directory.GetFiles(Logs).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal));
        // What stays is as it was.
        foreach (var name in keptBefore) Assert.Equal(name, File.ReadAllText(Path.Combine(Logs, name)));
    }

    [Fact]
    public void A_link_named_as_a_session_is_never_followed_nor_removed()
    {
        Directory.CreateDirectory(Logs);
        foreach (var name in Older(12)) File.WriteAllText(Path.Combine(Logs, name), name);
        var outside = Path.Combine(dataDir.FullName, "precious.txt");
        File.WriteAllText(outside, "keep");
        File.CreateSymbolicLink(Path.Combine(Logs, "skyquarry-20261130-120000.log"), outside);
        // Where this session's own file would go: it is not written through.
        File.CreateSymbolicLink(LogFile, outside);

        using (var log = new Log(dataDir.FullName, toConsole: false, toFile: true, Start)) log.Info("line");

        Assert.Equal("keep", File.ReadAllText(outside));
        // A non-null LinkTarget shows that the entry is still a link, and was not swapped for a
        // regular file.
        Assert.NotNull(new FileInfo(Path.Combine(Logs, "skyquarry-20261130-120000.log")).LinkTarget);
        // Twelve real files and the new one are three over the limit, so the three oldest real
        // ones go while the older link stays.
        Assert.Equal(Older(12)[3..], Older(12).Where(name => File.Exists(Path.Combine(Logs, name))));
        // The link takes the plain name, so the session moves on to the "-1" name just as it does
        // for a second session in the same second.
        Assert.EndsWith(" INFO  line", Assert.Single(File.ReadAllLines(Path.Combine(Logs, "skyquarry-20270104-093005-1.log"))), StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the system's mkfifo tool, as there is no call for it in the .NET file classes. The exit
    /// code is checked so that a failed set-up is not mistaken for a fault in the log.
    /// </summary>
    private static async Task MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path } })!;
        await mkfifo.WaitForExitAsync();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// The limit counts UTF-16 units, of which an emoji takes two and a flag four. "abcdefghi😀" is
    /// 11 units long, and a cut at 10 would split the emoji, so 9 remain. An accent goes with its
    /// letter in the same way. A single character longer than the limit is the exception: "e" with
    /// twenty accents keeps nine of them, to fill the ten.
    /// </summary>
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
        // Clean replaces lone surrogates, so text that it leaves unchanged has no half pair at the
        // cut.
        Assert.Equal(cut, LogText.Clean(cut));
    }
}
