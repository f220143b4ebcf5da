using System.Diagnostics;
using System.Net.Sockets;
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
public class MessagingTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>The start screen over a messaging client that rejects a bad file at once.</summary>
    private static (Harness H, InboxMessaging Client) Start(string? dataPath = null, Action<string>? before = null)
    {
        var h = new Harness(GameScreens.Register, dataPath: dataPath).CaptureLog();
        before?.Invoke(h.DataPath);
        var client = new InboxMessaging(h.Runtime.Log, h.DataPath, settleTime: TimeSpan.Zero);
        h.Runtime.Services.Set<IMessaging>(client);
        h.LoadScreen(GameScreens.StartScreen).Frames(1);
        return (h, client);
    }

    private static async Task Connected()
    {
        var events = GameEvents.instance ?? throw new InvalidOperationException("No GameEvents.");
        await events.Connecting!.WaitAsync(Patience);
    }

    /// <summary>Once the registration token has reached every handler subscribed so far: its line is logged.</summary>
    private static async Task TokenHandedOver(InboxMessaging client)
    {
        var handed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The client hands the token over in the order the handlers subscribed, so GameEvents' comes first.
        client.TokenReceived += (_, _) => handed.TrySetResult();
        await handed.Task.WaitAsync(Patience);
    }

    /// <summary>Drops files into the inbox, named in the order the client reads them, the last of them a
    /// message, and waits until the client has moved that one to done/; the lines logged meanwhile, with the
    /// threads they were logged on.</summary>
    private static async Task<List<(string Line, string? Thread)>> Deliver(Harness h, InboxMessaging client, params (string Name, string Json)[] files)
    {
        // Else the token's line, logged on the client's thread after the check, may land among the message's.
        await TokenHandedOver(client);
        var lines = new List<(string, string?)>();
        h.Runtime.Log.AddListenerIncludingSilenced((_, line) => { lock (lines) lines.Add((line, Thread.CurrentThread.Name)); });
        var last = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var lastDone = Path.Combine(client.Done, files[^1].Name);
        // The client reads the files in name order, one at a time, and moves each once its handlers have run:
        // the last one moved means the others are done, their lines logged and their files moved.
        client.Moved += path =>
        {
            if (path == lastDone) last.TrySetResult();
        };
        foreach (var (name, json) in files) DropIn(client, name, json);
        await last.Task.WaitAsync(Patience);
        lock (lines) return [.. lines];
    }

    /// <summary>Writes a file aside and moves it in, as a writer should.</summary>
    private static void DropIn(InboxMessaging client, string name, string json)
    {
        File.WriteAllText(Path.Combine(client.Inbox, "." + name), json);
        File.Move(Path.Combine(client.Inbox, "." + name), Path.Combine(client.Inbox, name));
    }

    [Theory]
    [InlineData("""{"from": "", "data": {"b": "2", "a": "1"}}""", new[] { "Received a new message from: ", "data:", "  b: 2", "  a: 1" })]
    [InlineData("""{"from": "server-7", "data": {}}""", new[] { "Received a new message from: server-7", "from: server-7" })]
    [InlineData("""{"from": "server-7"}""", new[] { "Received a new message from: server-7", "from: server-7" })]
    [InlineData("""{"data": {"level": 3, "extra": {"x": true}}}""", new[] { "Received a new message from: ", "data:", "  level: 3", """  extra: {"x":true}""" })]
    public async Task A_message_is_logged_sender_first_then_its_pairs_in_order_and_nothing_else(string json, string[] expected)
    {
        var (h, client) = Start();
        using var _ = h;
        await Connected();
        var lines = await Deliver(h, client, ("m.json", json));
        Assert.Equal(expected, lines.Select(l => l.Line).Where(l => !l.StartsWith("Messaging:", StringComparison.Ordinal)));
        Assert.True(File.Exists(Path.Combine(client.Done, "m.json")));
        Assert.Empty(Directory.GetFiles(client.Inbox));
    }

    [Fact]
    public async Task Handlers_run_on_the_clients_thread_and_only_log_whatever_the_data_says()
    {
        var (h, client) = Start();
        using var _ = h;
        await Connected();
        var money = h.Runtime.Settings.GetInt("Money");
        var objects = h.Runtime.Objects.Count;
        var lines = await Deliver(h, client, ("m.json", """{"from": "x", "data": {"Money": "999999", "screen": "1", "quit": "true"}}"""));

        Assert.All(lines, l => Assert.Equal("Messaging", l.Thread));
        h.Frames(3);
        Assert.Equal(money, h.Runtime.Settings.GetInt("Money"));
        Assert.Equal(objects, h.Runtime.Objects.Count);
        Assert.False(h.Runtime.Application.QuitRequested);
        Assert.Empty(h.Runtime.TakeExceptions());
    }

    [Fact]
    public async Task A_second_copy_removes_its_own_object_and_checks_nothing_again()
    {
        var (h, client) = Start();
        using var _ = h;
        await Connected();
        var first = GameEvents.instance;
        h.LoadScreen(GameScreens.StartScreen).Frames(2);

        Assert.Same(first, GameEvents.instance);
        Assert.Same(first, Assert.Single(h.FindAll<GameEvents>()));
        Assert.Equal(1, client.Checks);
    }

    [Fact]
    public async Task A_failed_check_logs_one_error_naming_the_status_and_subscribes_nothing()
    {
        // A file where the client's folder belongs: it cannot be made, and the file must stay.
        var (h, client) = Start(before: data =>
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, InboxMessaging.FolderName), "keep me");
        });
        using var _ = h;
        await Connected();

        // Offline, the catalogue's download logs errors of its own.
        var error = Assert.Single(h.LogLines, l => l.Level == LogLevel.Error && !l.Message.Contains("network", StringComparison.Ordinal));
        Assert.Equal("Could not resolve all Firebase dependencies: UnavailableOther", error.Message);
        Assert.False(client.AnalyticsCollectionEnabled);
        Assert.DoesNotContain(h.LogLines, l => l.Message.StartsWith("Received", StringComparison.Ordinal));
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(h.DataPath, InboxMessaging.FolderName)));
    }

    [Fact]
    public async Task The_token_is_made_once_kept_between_runs_handed_over_and_never_logged()
    {
        var data = Path.Combine(Path.GetTempPath(), "skyquarry-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var tokens = new List<string>();
            var logged = new List<string>();
            for (var run = 0; run < 2; run++)
            {
                var (h, client) = Start(data);
                using var _ = h;
                var handed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
                await Connected();
                Assert.True(client.AnalyticsCollectionEnabled);
                client.TokenReceived += (_, t) => handed.TrySetResult(t.Token);
                tokens.Add(await handed.Task.WaitAsync(Patience));
                // GameEvents subscribed first, and the client hands the token over in order.
                logged.AddRange(h.LogLines.Select(l => l.Message));
                Assert.Contains("Received Registration Token: ", logged);
                Assert.Equal(tokens[run], File.ReadAllText(client.TokenFile));
            }
            Assert.Equal(tokens[0], tokens[1]);
            Assert.Matches("^[0-9a-f]{64}$", tokens[0]);
            Assert.DoesNotContain(logged, l => l.Contains(tokens[0], StringComparison.Ordinal));
            var logs = Path.Combine(data, "logs");
            foreach (var logFile in Directory.Exists(logs) ? Directory.GetFiles(logs) : [])
            {
                Assert.DoesNotContain(tokens[0], File.ReadAllText(logFile), StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData("not json {", "is not JSON")]
    [InlineData("""["from", "x"]""", "is not a message")]
    [InlineData("""{"from": 7}""", "is not a message")]
    [InlineData("""{"data": "x"}""", "is not a message")]
    [InlineData(null, "is larger than")]
    public async Task A_file_that_is_not_a_message_is_one_log_line_and_moved_aside_intact(string? text, string problem)
    {
        text ??= "{\"data\": {\"k\": \"" + new string('x', InboxMessaging.MaxMessageBytes) + "\"}}";
        var (h, client) = Start();
        using var _ = h;
        await Connected();
        var lines = await Deliver(h, client, ("a-bad.json", text), ("b-good.json", """{"from": "ok"}"""));

        var warning = Assert.Single(lines, l => l.Line.Contains("a-bad.json", StringComparison.Ordinal));
        Assert.Contains(problem, warning.Line, StringComparison.Ordinal);
        Assert.Equal(text, File.ReadAllText(Path.Combine(client.Rejected, "a-bad.json")));
        Assert.True(File.Exists(Path.Combine(client.Done, "b-good.json")));
        Assert.Contains(lines, l => l.Line == "Received a new message from: ok");
    }

    /// <summary>Entries that are not a message file of the inbox's own, each made at <c>b-entry.json</c> (with
    /// the folder outside the data folder that it may point into), and the problem its one line names; null
    /// where the entry is a good message and is delivered.</summary>
    private static readonly Dictionary<string, (Func<string, string, Task> Make, string? Problem)> Hostile = new()
    {
        ["link to /dev/zero"] = (Link("/dev/zero"), "is a link"),
        ["link to /dev/urandom"] = (Link("/dev/urandom"), "is a link"),
        ["FIFO"] = ((entry, _) => Shell("mkfifo \"$1\"", entry), "is not a regular file"),
        ["link to a FIFO outside"] = ((entry, outside) => Link(Path.Combine(outside, "fifo"))(entry, outside), "is a link"),
        ["link to a message outside"] = ((entry, outside) => Link(Path.Combine(outside, "message.json"))(entry, outside), "is a link"),
        ["link to /etc/passwd"] = (Link("/etc/passwd"), "is a link"),
        ["dangling link"] = ((entry, outside) => Link(Path.Combine(outside, "gone.json"))(entry, outside), "is a link"),
        ["link to itself"] = (Link("b-entry.json"), "is a link"),
        ["link to a folder"] = ((entry, outside) => Link(outside)(entry, outside), "is a link"),
        ["folder"] = ((entry, _) => Task.FromResult(Directory.CreateDirectory(entry)), "is a folder"),
        ["socket"] = (async (entry, outside) =>
        {
            // Closing a bound socket removes its file: the inbox gets a second name for it, made while it is open.
            var bound = Path.Combine(outside, "socket");
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(bound));
            await Shell("ln \"$1\" \"$2\"", bound, entry);
        }, "is not a regular file"),
        ["sparse file of 1 GiB"] = ((entry, _) =>
        {
            var aside = Path.Combine(Path.GetDirectoryName(entry)!, ".sparse");
            using (var file = File.Create(aside)) file.SetLength(1L << 30);
            File.Move(aside, entry);
            return Task.CompletedTask;
        }, "is larger than"),
        // Bytes no UTF-8 decoder takes back: the runtime's name for it reaches no file.
        ["message under a name that is not UTF-8"] = ((entry, _) =>
            Shell("""printf '{"from": "latin"}' > "$1/.latin" && mv "$1/.latin" "$1/b-$(printf '\351\377').json" """, Path.GetDirectoryName(entry)!), null),
    };

    public static TheoryData<string> HostileEntries => [.. Hostile.Keys];

    [Theory]
    [MemberData(nameof(HostileEntries))]
    public async Task Only_regular_files_of_the_inbox_itself_are_read_and_anything_else_is_moved_aside_unopened(string kind)
    {
        var (make, problem) = Hostile[kind];
        var outside = Directory.CreateTempSubdirectory("skyquarry-outside-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(outside, "message.json"), """{"from": "outside"}""");
            await Shell("mkfifo \"$1\"", Path.Combine(outside, "fifo"));
            var (h, client) = Start();
            using var _ = h;
            await Connected();
            // What the client's thread allocates from the first message to the last: the entry between them
            // is read within it, or not at all.
            var allocated = new Dictionary<string, long>();
            client.MessageReceived += (_, e) => allocated[e.Message.From] = GC.GetAllocatedBytesForCurrentThread();
            // The client takes its handlers as it hands the token over: from then on it has this one.
            await TokenHandedOver(client);
            var lines = new List<string>();
            h.Runtime.Log.AddListenerIncludingSilenced((_, line) => { lock (lines) lines.Add(line); });
            var last = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            client.Moved += path =>
            {
                if (path == Path.Combine(client.Done, "c-last.json")) last.TrySetResult();
            };

            DropIn(client, "a-first.json", """{"from": "first"}""");
            // Made under a name the client passes over, read back, and only then given its name: the client may
            // move it the moment it is named.
            var staged = Path.Combine(client.Inbox, ".b-entry.json");
            await make(staged, outside);
            var target = new FileInfo(staged).LinkTarget;
            if (Path.Exists(staged) || target != null) await Shell("mv \"$1\" \"$2\"", staged, Path.Combine(client.Inbox, "b-entry.json"));
            DropIn(client, "c-last.json", """{"from": "last"}""");
            // A FIFO opened, or /dev/zero read, never lets the last message through.
            await last.Task.WaitAsync(Patience);

            Assert.Empty(Directory.EnumerateFileSystemEntries(client.Inbox));
            Assert.InRange(allocated["last"] - allocated["first"], 0, 1 << 20);
            lock (lines)
            {
                Assert.DoesNotContain("Received a new message from: outside", lines);
                var warnings = lines.Where(l => l.StartsWith("Messaging:", StringComparison.Ordinal) && l.Contains(" b-", StringComparison.Ordinal)).ToList();
                if (problem == null)
                {
                    Assert.Empty(warnings);
                    Assert.Contains("Received a new message from: latin", lines);
                    Assert.Equal(3, Directory.EnumerateFileSystemEntries(client.Done).Count());
                    return;
                }
                Assert.Contains(problem, Assert.Single(warnings), StringComparison.Ordinal);
            }
            // Moved as it was: a link still points where it pointed, and nothing else is in done/.
            var rejected = new FileInfo(Assert.Single(Directory.EnumerateFileSystemEntries(client.Rejected)));
            Assert.Equal("b-entry.json", rejected.Name);
            Assert.Equal(target, rejected.LinkTarget);
            Assert.Equal(["a-first.json", "c-last.json"], Directory.EnumerateFileSystemEntries(client.Done).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Equal("""{"from": "outside"}""", File.ReadAllText(Path.Combine(outside, "message.json")));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    private static Func<string, string, Task> Link(string target) => (entry, _) =>
    {
        File.CreateSymbolicLink(entry, target);
        return Task.CompletedTask;
    };

    /// <summary>Runs a line of sh with its arguments as $1, ...: a FIFO, or a name the runtime cannot spell.</summary>
    private static async Task Shell(string script, params string[] arguments)
    {
        var start = new ProcessStartInfo("sh") { ArgumentList = { "-c", script, "sh" } };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var shell = Process.Start(start)!;
        await shell.WaitForExitAsync();
        Assert.Equal(0, shell.ExitCode);
    }
}
