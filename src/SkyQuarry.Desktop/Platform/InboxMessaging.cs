using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkyQuarry.Engine.IO;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Desktop.Platform;

/// <summary>
/// The desktop's push messaging: messages are JSON files dropped into <c>messages/inbox/</c> of the data
/// folder, <c>{"from": "...", "data": {"key": "value", ...}}</c>. Once its dependency check has passed, a
/// thread of its own watches the inbox, raises <see cref="MessageReceived"/> for each file, oldest name
/// first, and moves it to <c>messages/done/</c>; a file that is not such a message is moved to
/// <c>messages/rejected/</c> with one log line, and so, unopened, is every entry that is not a regular file of
/// the inbox itself: a link (moved as a link, never followed), a folder, a FIFO, a socket, a device. Nothing in
/// the inbox is deleted. The registration token is
/// made once, at random, kept in <c>messages/token</c> and raised once to every handler that subscribes; its value is
/// never logged.
/// </summary>
/// <remarks>
/// Writers should write elsewhere and move the file in; a file that does not parse is still given
/// <see cref="SettleTime"/> to finish being written before it is moved aside.
/// </remarks>
public sealed class InboxMessaging : IMessaging, IDisposable
{
    public const string FolderName = "messages";

    /// <summary>Far above what a push message may carry; a larger file is moved aside unread.</summary>
    public const int MaxMessageBytes = 64 * 1024;

    private const int TokenBytes = 32;
    private const int MaxDepth = 16;

    private readonly Log log;
    private readonly object gate = new();
    private readonly AutoResetEvent wake = new(false);
    private readonly CancellationTokenSource stop = new();
    private readonly HashSet<string> stuck = new(StringComparer.Ordinal);
    private Thread? delivery;
    private FileSystemWatcher? watcher;
    private string? token;
    private readonly List<EventHandler<TokenReceivedEventArgs>> tokenPending = [];
    private volatile bool analyticsCollection;

    public InboxMessaging(Log log, string dataPath, TimeSpan? pollInterval = null, TimeSpan? settleTime = null)
    {
        this.log = log;
        Folder = Path.Combine(dataPath, FolderName);
        PollInterval = pollInterval ?? TimeSpan.FromSeconds(1);
        SettleTime = settleTime ?? TimeSpan.FromSeconds(1);
    }

    public string Folder { get; }

    public string Inbox => Path.Combine(Folder, "inbox");

    public string Done => Path.Combine(Folder, "done");

    public string Rejected => Path.Combine(Folder, "rejected");

    public string TokenFile => Path.Combine(Folder, "token");

    /// <summary>The longest the inbox goes unread when the folder watch misses a file (or is unavailable).</summary>
    public TimeSpan PollInterval { get; }

    /// <summary>How long after its last write a file that does not parse is left for its writer to finish.</summary>
    public TimeSpan SettleTime { get; }

    public bool AnalyticsCollectionEnabled
    {
        get => analyticsCollection;
        set => analyticsCollection = value;
    }

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            if (value == null) return;
            lock (gate)
            {
                tokenReceived += value;
                tokenPending.Add(value);
            }
            Wake();
        }
        remove
        {
            if (value == null) return;
            lock (gate)
            {
                tokenReceived -= value;
                tokenPending.Remove(value);
            }
        }
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add
        {
            lock (gate) messageReceived += value;
            Wake();
        }
        remove
        {
            lock (gate) messageReceived -= value;
        }
    }

    private EventHandler<TokenReceivedEventArgs>? tokenReceived;
    private EventHandler<MessageReceivedEventArgs>? messageReceived;

    /// <summary>Raised on the client's thread with the path an entry of the inbox has once it has left it, for
    /// <c>done/</c> or <c>rejected/</c>; tests wait on it.</summary>
    internal event Action<string>? Moved;

    /// <summary>How many dependency checks were asked for.</summary>
    public int Checks => checks;

    private int checks;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Interlocked.Increment(ref checks);
        var check = Task.Run(CheckAndFix);
        lock (gate) lastCheck = check;
        return check;
    }

    /// <summary>The check last asked for: closing waits for it, since it writes into the data folder.</summary>
    private Task? lastCheck;

    private DependencyStatus CheckAndFix()
    {
        try
        {
            Directory.CreateDirectory(Inbox);
            Directory.CreateDirectory(Done);
            Directory.CreateDirectory(Rejected);
            var kept = ReadOrMakeToken();
            lock (gate)
            {
                token = kept;
                if (delivery == null && !stop.IsCancellationRequested)
                {
                    Watch();
                    delivery = new Thread(Deliver) { IsBackground = true, Name = "Messaging" };
                    delivery.Start();
                }
            }
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException e)
        {
            log.Info($"Messaging: {Folder} cannot be used ({e.Message})");
            return DependencyStatus.UnavailablePermission;
        }
        catch (IOException e)
        {
            log.Info($"Messaging: {Folder} cannot be used ({e.Message})");
            return DependencyStatus.UnavailableOther;
        }
    }

    /// <summary>The kept token, or a new one written atomically; a kept file that is not a token is kept aside.</summary>
    private string ReadOrMakeToken()
    {
        if (File.Exists(TokenFile))
        {
            var kept = File.ReadAllText(TokenFile).Trim();
            if (IsToken(kept)) return kept;
            File.Move(TokenFile, FreeName(Folder, "token.unreadable"));
            log.Info("Messaging: the kept registration token was unreadable; it is kept aside and a new one made");
        }
        var made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(TokenBytes));
        ReplacedFile.Write(TokenFile, Encoding.ASCII.GetBytes(made));
        log.Info("Messaging: a new registration token was made");
        return made;
    }

    private static bool IsToken(string text) => text.Length == TokenBytes * 2 && text.All(char.IsAsciiHexDigitLower);

    private void Watch()
    {
        try
        {
            watcher = new FileSystemWatcher(Inbox) { IncludeSubdirectories = false };
            watcher.Created += (_, _) => Wake();
            watcher.Renamed += (_, _) => Wake();
            watcher.Changed += (_, _) => Wake();
            watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            // Out of watches, say: the poll still reads the inbox.
            watcher?.Dispose();
            watcher = null;
        }
    }

    private void Wake()
    {
        try
        {
            wake.Set();
        }
        catch (ObjectDisposedException)
        {
            // Closed with the runtime: nothing is delivered any more.
        }
    }

    private void Deliver()
    {
        while (!stop.IsCancellationRequested)
        {
            EventHandler<TokenReceivedEventArgs>[] onToken = [];
            EventHandler<MessageReceivedEventArgs>? onMessage;
            string? tokenNow;
            lock (gate)
            {
                tokenNow = token;
                if (tokenNow != null)
                {
                    onToken = [.. tokenPending];
                    tokenPending.Clear();
                }
                onMessage = messageReceived;
            }
            foreach (var handler in onToken) Raise(() => handler(this, new TokenReceivedEventArgs(tokenNow!)));
            // Unheard messages wait in the inbox until a handler is there.
            if (onMessage != null) ReadInbox(onMessage);
            WaitHandle.WaitAny([wake, stop.Token.WaitHandle], PollInterval);
        }
    }

    private void ReadInbox(EventHandler<MessageReceivedEventArgs> onMessage)
    {
        DropFolder inbox;
        try
        {
            inbox = DropFolder.Open(Inbox);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        using var _ = inbox;
        List<DropEntry> entries;
        try
        {
            entries = inbox.Entries();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var entry in entries)
        {
            if (stop.IsCancellationRequested) return;
            // Dot files are the writers' own, not yet moved in.
            if (entry.RawName[0] == (byte)'.' || stuck.Contains(entry.Key)) continue;
            var (message, problem) = Read(inbox, entry);
            if (message != null)
            {
                Raise(() => onMessage(this, new MessageReceivedEventArgs(message)));
                MoveTo(inbox, entry, Done);
            }
            else if (problem != null)
            {
                log.Warning($"Messaging: {Printable(entry.Name)} {problem}; moved to {FolderName}/rejected");
                MoveTo(inbox, entry, Rejected);
            }
        }
    }

    /// <summary>The message in an entry, or why it is none; neither while a file that does not parse may still
    /// be being written. Only a regular file of the inbox itself is opened, and read no further than the limit.</summary>
    private (RemoteMessage? Message, string? Problem) Read(DropFolder inbox, DropEntry entry)
    {
        if (entry.Kind == DropEntryKind.RegularFile && entry.Length > MaxMessageBytes) return (null, $"is larger than {MaxMessageBytes} bytes");
        string text;
        DateTime written;
        try
        {
            var bytes = inbox.Read(entry, MaxMessageBytes, out var refused, out written);
            if (bytes == null) return (null, refused);
            // Read as a text file is read: a byte-order mark names the encoding and is dropped.
            using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone, or failing for now: the next poll looks again.
            return (null, null);
        }
        try
        {
            return Parse(text) is { } message ? (message, null) : (null, "is not a message (an object with \"from\" text and \"data\" pairs)");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            if (DateTime.UtcNow - written < SettleTime) return (null, null);
            return (null, "is not JSON");
        }
    }

    private static RemoteMessage? Parse(string text)
    {
        if (JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = MaxDepth }) is not JsonObject root) return null;
        var from = "";
        if (root["from"] is { } fromNode)
        {
            if (fromNode.GetValueKind() != JsonValueKind.String) return null;
            from = fromNode.GetValue<string>();
        }
        var data = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        if (root["data"] is { } dataNode)
        {
            if (dataNode is not JsonObject pairs) return null;
            foreach (var (key, value) in pairs)
            {
                // Data values are text; anything else is carried in its JSON form.
                data[key] = value is null ? "" : value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString();
            }
        }
        return new RemoteMessage(from, data);
    }

    private void Raise(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            log.Error($"Messaging: a handler failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private void MoveTo(DropFolder inbox, DropEntry entry, string folder)
    {
        if (inbox.MoveTo(entry, folder, out var error) is { } moved)
        {
            Moved?.Invoke(Path.Combine(folder, moved));
            return;
        }
        // Left where it is, and not read again this run.
        stuck.Add(entry.Key);
        log.Warning($"Messaging: {Printable(entry.Name)} cannot be moved out of the inbox ({error})");
    }

    /// <summary>A path in <paramref name="folder"/> that no file holds yet: an earlier file of the same name stays.</summary>
    private static string FreeName(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        var stem = Path.GetFileNameWithoutExtension(name);
        var extension = Path.GetExtension(name);
        for (var n = 1; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}{extension}");
        return path;
    }

    /// <summary>A file name fit for one log line.</summary>
    private static string Printable(string name) => string.Concat(name.Select(c => char.IsControl(c) ? '?' : c));

    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        Task? check;
        lock (gate) check = lastCheck;
        // A check still making the folders or the token finishes first (it starts no delivery once stopped).
        if (check != null) SpinWait.SpinUntil(() => check.IsCompleted, TimeSpan.FromSeconds(2));
        Thread? running;
        lock (gate) running = delivery;
        watcher?.Dispose();
        running?.Join(TimeSpan.FromSeconds(2));
        wake.Dispose();
        stop.Dispose();
    }
}
