/*
 * Runs the settings store against a real folder: restarts, damaged files, things that are not
 * regular files, failing writes and a writer killed in mid-work. A typical test puts something at
 * settings.json, starts a runtime on the folder, then looks at the values, the files set aside and
 * the log. A restart is played by disposing one runtime and starting another on the same folder.
 * Several tests need a Unix system, for mkfifo, /dev/zero or /dev/full.
 */
using System.Diagnostics;
using System.Text;
using SkyQuarry.Engine.Testing;

namespace SkyQuarry.Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so every case has a folder to
    /// itself.
    /// </summary>
    private readonly DirectoryInfo dataDir = Directory.CreateTempSubdirectory("skyquarry-settings-");

    private string SettingsFile => Path.Combine(dataDir.FullName, "settings.json");

    /// <summary>
    /// The wildcard stands for the part that differs from one set-aside file to the next, so
    /// several can be counted side by side.
    /// </summary>
    private string[] AsideFiles() => Directory.GetFiles(dataDir.FullName, "settings.json.unreadable-*");

    private Runtime StartRuntime() => new(new RuntimeOptions { DataPath = dataDir.FullName, LogToConsole = false });

    /// <summary>The lines of every session's log file in the data folder, oldest session first.</summary>
    private string[] LogLines()
    {
        // No logs folder gives an empty array and not an exception, so a test can assert that
        // nothing was logged.
        var logs = Path.Combine(dataDir.FullName, "logs");
        return Directory.Exists(logs) ? [.. Directory.GetFiles(logs, "*.log").Order(StringComparer.Ordinal).SelectMany(File.ReadAllLines)] : [];
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        // Keys that could go wrong on the way to disk: two that differ only in case (HS and hs),
        // one with dots, one with quotes and letters beyond ASCII, and both ends of the int range.
        var values = new Dictionary<string, int>
        {
            ["HS"] = 42,
            ["Money"] = -7,
            ["max"] = int.MaxValue,
            ["min"] = int.MinValue,
            ["com.skyquarry.sniper"] = 1,
            ["ключ \"quoted\""] = 3,
            ["hs"] = 5,
        };
        using (var h = new Harness(dataPath: dataDir.FullName))
        {
            foreach (var (k, v) in values) h.Runtime.Settings.SetInt(k, v);
            // A key written twice must come back with the later value.
            h.Runtime.Settings.SetInt("HS", 43);
        }
        values["HS"] = 43;

        using var after = new Harness(dataPath: dataDir.FullName);
        var settings = after.Runtime.Settings;
        foreach (var (k, v) in values)
        {
            Assert.True(settings.HasKey(k), k);
            Assert.Equal(v, settings.GetInt(k));
        }
        // GetInt gives 0 for a missing key, so only HasKey tells it from a stored 0.
        Assert.False(settings.HasKey("absent"));
        Assert.Equal(0, settings.GetInt("absent"));
        Assert.Empty(AsideFiles());
    }

    /// <summary>
    /// The content fails in one of three ways: it is not whole JSON, its root is not an object, or
    /// a key is not valid Unicode text. The last must count as unreadable even where the key's
    /// value would have been dropped anyway.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "garbage", [0xFF, 0xFE, 0x00, 0x13, 0x37, 0x80, 0x81] },
        { "empty", [] },
        { "truncated JSON", Encoding.UTF8.GetBytes("{\n  \"HS\": 12,\n  \"Mon") },
        { "a list", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "a string", Encoding.UTF8.GetBytes("\"HS\"") },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "a key that is half a surrogate pair", Encoding.UTF8.GetBytes("""{"HS": 12, "\uDFAA": 0}""") },
        { "a key that is a lone high surrogate", Encoding.UTF8.GetBytes("""{"\uD83D": 1, "SC": 1}""") },
        { "a dropped value's key that is half a pair", Encoding.UTF8.GetBytes("""{"\uDFAA": "x"}""") },
        { "a key of bytes that are not UTF-8", [.. "{\""u8, 0xED, 0xB3, 0xAA, 0xFF, .. "\": 1}"u8] },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty_with_one_log_line(string name, byte[] content)
    {
        File.WriteAllBytes(SettingsFile, content);

        using (var runtime = StartRuntime())
        {
            Assert.Empty(runtime.Settings.Values);
            // This write creates a new settings.json while the unreadable file already stands
            // aside; the restart below depends on it.
            runtime.Settings.SetInt("Money", 10);
        }

        var aside = Assert.Single(AsideFiles());
        // Compared as bytes: what is set aside must be the user's file untouched, not a rewritten
        // copy.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.True(Assert.Single(LogLines(), l => l.Contains("could not be read")).Contains("ERROR"), name);
        using var again = StartRuntime();
        Assert.Equal(10, again.Settings.GetInt("Money"));
        // The second start found a readable file, so the count of files set aside has not grown.
        Assert.Single(AsideFiles());
    }

    /// <summary>
    /// Each row gives the file and the keys to be dropped, quoted as the log should show them and
    /// in file order. 4294967296 is 2^32 and does not fit an int. In the last row the key holds a
    /// real line break, which the log must print escaped to stay on one line.
    /// </summary>
    public static TheoryData<string, string[]> FilesWithBadValues => new()
    {
        { """{"HS": 12, "Money": "twelve", "SC": 1}""", ["\"Money\""] },
        { """{"HS": 12, "Money": 1.5, "SC": 1}""", ["\"Money\""] },
        { """{"HS": 12, "Money": 4294967296, "SC": 1}""", ["\"Money\""] },
        { """{"HS": 12, "Money": null, "SC": 1, "UL": true, "list": [1]}""", ["\"Money\"", "\"UL\"", "\"list\""] },
        { """{"HS": 12, "SC": 1, "line\nbreak": {"a": 1}}""", ["\"line\\nbreak\""] },
    };

    [Theory]
    [MemberData(nameof(FilesWithBadValues))]
    public void A_value_that_is_not_an_integer_is_dropped_alone_and_the_file_is_kept_aside(string content, string[] dropped)
    {
        File.WriteAllText(SettingsFile, content);

        using (var runtime = StartRuntime())
        {
            Assert.Equal(new Dictionary<string, int> { ["HS"] = 12, ["SC"] = 1 }, runtime.Settings.Values);
        }

        Assert.Equal(content, File.ReadAllText(Assert.Single(AsideFiles())));
        var lines = LogLines();
        Assert.All(lines, l => Assert.Contains("ERROR", l));
        // Turns each log line into the one dropped key it names; Single throws if a line names
        // none or several. Equality then means one line per key, in order.
        Assert.Equal(dropped, lines.Select(l => dropped.Single(key => l.Contains($"key {key} ", StringComparison.Ordinal))));
        // The readable keys were written back: the next start reads them without setting anything aside.
        using var again = StartRuntime();
        Assert.Equal(12, again.Settings.GetInt("HS"));
        Assert.Equal(1, again.Settings.GetInt("SC"));
        Assert.Single(AsideFiles());
        // Still one line per dropped key after the second start, which therefore logged nothing
        // new.
        Assert.Equal(dropped.Length, LogLines().Length);
    }

    [Fact]
    public void A_second_unreadable_file_is_kept_beside_the_first_one()
    {
        File.WriteAllText(SettingsFile, "first");
        StartRuntime().Dispose();
        File.WriteAllText(SettingsFile, "second");
        StartRuntime().Dispose();

        // Sorted by content, since the order in which the folder lists the files is not fixed.
        var contents = AsideFiles().Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["first", "second"], contents);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to a fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("link to nothing")]
    [InlineData("file over 1 MiB")]
    public async Task What_is_not_a_regular_file_of_at_most_1_MiB_is_set_aside_unread_and_the_store_starts_empty(string kind)
    {
        var fifo = Path.Combine(dataDir.FullName, "pipe");
        switch (kind)
        {
            case "fifo":
                MakeFifo(SettingsFile);
                break;
            case "link to a fifo":
                MakeFifo(fifo);
                File.CreateSymbolicLink(SettingsFile, fifo);
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(SettingsFile, "/dev/zero");
                break;
            case "link to nothing":
                File.CreateSymbolicLink(SettingsFile, Path.Combine(dataDir.FullName, "gone.json"));
                break;
            default:
                // Valid JSON padded with spaces: 9 characters, 1,048,576 spaces and a brace make
                // 1,048,586 bytes, 10 over the limit. Only the size can be the reason to refuse
                // it.
                File.WriteAllText(SettingsFile, "{\"HS\": 12" + new string(' ', 1024 * 1024) + "}");
                break;
        }

        // Opening a FIFO for reading would block until a writer came: start on a worker with a deadline.
        var runtime = await Task.Run(StartRuntime).WaitAsync(TimeSpan.FromSeconds(20));
        using (runtime)
        {
            Assert.Empty(runtime.Settings.Values);
            runtime.Settings.SetInt("Money", 10);
        }

        var aside = new FileInfo(Assert.Single(AsideFiles()));
        // For the three link cases the link itself must have been moved aside, not what it points
        // to; for the others the file set aside is no link.
        Assert.Equal(kind.StartsWith("link", StringComparison.Ordinal), aside.LinkTarget != null);
        Assert.Contains("ERROR", Assert.Single(LogLines(), l => l.Contains("could not be read")));
        // The new settings must be a file of their own, not written through the old link.
        Assert.Null(new FileInfo(SettingsFile).LinkTarget);
        using var again = StartRuntime();
        Assert.Equal(new Dictionary<string, int> { ["Money"] = 10 }, again.Settings.Values);
    }

    /// <summary>
    /// Makes a named pipe with the system's mkfifo program. The path goes in as one argument, so it
    /// needs no quoting, and the exit code is checked so that a missing pipe fails here and not as
    /// a puzzling result later.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path } })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Fact]
    public void A_store_that_cannot_be_written_keeps_its_values_and_says_so_once_until_a_write_works()
    {
        // A folder where the temporary file goes: no write gets through, as root neither.
        var tmp = SettingsFile + ".tmp";
        Directory.CreateDirectory(tmp);
        using var runtime = StartRuntime();
        var lines = new List<string>();
        // Added after the start, so the list holds only what is logged from here on.
        runtime.Log.AddListener((_, m) => lines.Add(m));

        runtime.Settings.SetInt("Money", 10);
        runtime.Settings.SetInt("SC", 1);
        runtime.Settings.SetInt("HS", 3);

        Assert.Equal(10, runtime.Settings.GetInt("Money"));
        // Three writes failed, but only the first may be logged.
        Assert.Contains("Settings could not be written", Assert.Single(lines), StringComparison.Ordinal);
        Assert.False(File.Exists(SettingsFile));
        Assert.True(Directory.Exists(tmp), "what stands at the temporary name is not the store's to remove");

        // Once a write gets through it carries every value, and a later failure is said again.
        Directory.Delete(tmp);
        // This write succeeds, which also arms the message again: the next failure brings the
        // count of lines to 2.
        runtime.Settings.SetInt("HS", 4);
        Assert.Contains("\"Money\": 10", File.ReadAllText(SettingsFile), StringComparison.Ordinal);
        Directory.CreateDirectory(tmp);
        runtime.Settings.SetInt("HS", 5);
        Assert.Equal(2, lines.Count);
    }

    [Fact]
    public void A_write_that_runs_out_of_space_leaves_no_temporary_file()
    {
        // Opens, and the write fails as on a full disk.
        var tmp = SettingsFile + ".tmp";
        // /dev/full opens like any file but answers each write with "no space left", so the
        // failure comes after the temporary file was opened.
        File.CreateSymbolicLink(tmp, "/dev/full");
        using var runtime = StartRuntime();

        runtime.Settings.SetInt("Money", 10);

        // LinkTarget is asked as well, so that the link itself is noticed if it stays behind.
        Assert.False(Path.Exists(tmp) || new FileInfo(tmp).LinkTarget != null, "the half-written temporary file stays");
        Assert.False(File.Exists(SettingsFile));
        Assert.Equal(10, runtime.Settings.GetInt("Money"));
    }

    [Fact]
    public void A_file_that_starts_with_a_utf8_byte_order_mark_reads_as_it_would_without_it()
    {
        // EF BB BF is the UTF-8 byte order mark. The file must load without being set aside and
        // without a log line.
        File.WriteAllBytes(SettingsFile, [0xEF, 0xBB, 0xBF, .. "{\"HS\": 12, \"Money\": 2500}"u8]);

        using var runtime = StartRuntime();

        Assert.Equal(new Dictionary<string, int> { ["HS"] = 12, ["Money"] = 2500 }, runtime.Settings.Values);
        Assert.Empty(AsideFiles());
        Assert.Empty(LogLines());
    }

    /// <summary>
    /// A writer process is killed with SIGKILL at random moments, again and again, on one data folder. After
    /// each kill the file must load as it is (nothing set aside) and hold every key the writer had reported
    /// written before it died.
    /// </summary>
    [Fact]
    public async Task A_writer_killed_at_random_moments_never_leaves_a_torn_file_nor_loses_a_written_key()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "SkyQuarry.SettingsCrashWriter.dll");
        Assert.True(File.Exists(writer), $"The crash writer is not built next to the tests: {writer}");
        // The seed fixes the delays, but where in a write the kill lands still depends on the
        // machine.
        var random = new Random(20240611);
        // The highest round reported so far over all runs. It only grows, and each later run is
        // held to it.
        var confirmed = 0;

        for (var kill = 0; kill < 30; kill++)
        {
            var reported = await RunAndKill(writer, TimeSpan.FromMilliseconds(random.Next(0, 60)));
            // The writer goes on from the round it finds on disk, so a start below the confirmed
            // one means a reported round was lost.
            Assert.True(reported.Start >= confirmed, $"kill {kill}: the writer started at round {reported.Start}, below the {confirmed} it had reported");
            confirmed = Math.Max(confirmed, reported.Last);

            // Disposed at the end of each pass, so this runtime is gone before the next writer
            // starts on the folder.
            using var runtime = StartRuntime();
            var settings = runtime.Settings;
            Assert.Empty(AsideFiles());
            // More than the confirmed round is allowed: the writer may have died after writing a
            // round and before reporting it.
            Assert.True(settings.GetInt("round") >= confirmed, $"kill {kill}: round {settings.GetInt("round")} < {confirmed}");
            // Round n leaves key1 to keyn, each holding its own number: after round 5, key3 must
            // read 3.
            for (var i = 1; i <= confirmed; i++)
            {
                if (settings.GetInt($"key{i}") != i) Assert.Fail($"kill {kill}: key{i} lost ({settings.GetInt($"key{i}")}); {confirmed} rounds were reported");
            }
        }
        // Guards against an empty success: with hardly a round written per run, the kills would
        // have had little to tear.
        Assert.True(confirmed > 30, $"only {confirmed} rounds were written in 30 runs");
        Assert.DoesNotContain(LogLines(), l => l.Contains("ERROR"));
    }

    /// <summary>Starts the writer, lets it write for a moment after its first round, kills it, and gives the
    /// round it started from and the last round it reported.</summary>
    private async Task<(int Start, int Last)> RunAndKill(string writer, TimeSpan writeFor)
    {
        // The SDK names the host it runs under; a plain "dotnet" from the path otherwise.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(writer);
        info.ArgumentList.Add(dataDir.FullName);
        using var process = new Process { StartInfo = info };
        // Stays -1 if no "ready" line comes, and then fails the caller's check, as the confirmed
        // round is at least 0.
        var start = -1;
        var last = 0;
        // Continuations run asynchronously, so that the test does not go on inside the output
        // callback and hold up the reading of further lines.
        var firstRound = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new StringBuilder();
        // The writer prints "ready N" for the round it starts from, then a bare number for each
        // round written. Callbacks run on other threads, hence the Volatile access; a null line
        // marks the end of the output.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data.StartsWith("ready ", StringComparison.Ordinal))
            {
                Volatile.Write(ref start, int.Parse(e.Data.AsSpan(6)));
                return;
            }
            Volatile.Write(ref last, int.Parse(e.Data));
            firstRound.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (errors) errors.AppendLine(e.Data);
        };
        Assert.True(process.Start());
        // Reading can only begin once the process has started, and without it neither callback
        // would be called.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var exited = process.WaitForExitAsync();
            // Waits for whichever comes first: a round, the writer's exit or 60 seconds. A writer
            // that fails to start up thus ends the test with its error output and does not hang
            // it.
            var first = await Task.WhenAny(firstRound.Task, exited, Task.Delay(TimeSpan.FromSeconds(60)));
            if (first != firstRound.Task) Assert.Fail($"The writer wrote nothing (exited: {process.HasExited}). {errors}");
            await Task.Delay(writeFor);
        }
        finally
        {
            // Kill sends SIGKILL: the writer gets no chance to finish what it is doing.
            process.Kill();
            // The folder may be opened again only when the writer is really gone; the deadline
            // keeps a stuck process from hanging the test.
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
        // Every line the writer printed has been read once the process has exited.
        return (Volatile.Read(ref start), Math.Max(Volatile.Read(ref last), Volatile.Read(ref start)));
    }

    /// <summary>
    /// xUnit calls this after each test, passed or failed.
    /// </summary>
    public void Dispose()
    {
        try
        {
            dataDir.Delete(true);
        }
        catch (IOException)
        {
            // A file still held open is left to the temporary folder's own cleaning.
        }
    }
}
