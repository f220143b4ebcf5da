using System.Text;

namespace SkyQuarry.Engine.Logging;

/// <summary>
/// The log: levels, a process-wide on/off switch, the console and a file in the data folder. Each session
/// writes a file of its own in <c>logs/</c>, named by the time it started (UTC), and the newest
/// <see cref="KeptSessions"/> are kept, so the folder never grows for ever. While the switch is off nothing
/// is written anywhere. Writing a line never throws: whatever text it is given is
/// written (half a surrogate pair as U+FFFD), and a console or file that cannot be written is passed over
/// (the file once said on the console, then left alone).
/// </summary>
public sealed class Log : IDisposable
{
    // Replaces what it cannot encode instead of throwing, which StreamWriter's own UTF-8 does.
    private static readonly UTF8Encoding FileEncoding = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly bool toConsole;
    private readonly object gate = new();
    private readonly List<Action<LogLevel, string>> listeners = [];
    private readonly List<Action<LogLevel, string>> silencedListeners = [];
    private FileStream? file;
    private bool fileFailed;

    /// <summary>How many sessions' files are kept, this one's included.</summary>
    public const int KeptSessions = 10;

    private const string SessionPrefix = "skyquarry-";
    private const string SessionExtension = ".log";

    internal Log(string dataPath, bool toConsole, bool toFile, DateTime? sessionStart = null)
    {
        this.toConsole = toConsole;
        FilePath = toFile ? Path.Combine(dataPath, "logs", SessionFileName(sessionStart ?? DateTime.UtcNow)) : null;
    }

    /// <summary>The name of the file a session that started at <paramref name="start"/> (UTC) writes; names
    /// sort as the sessions started.</summary>
    public static string SessionFileName(DateTime start) =>
        FormattableString.Invariant($"{SessionPrefix}{start:yyyyMMdd-HHmmss}{SessionExtension}");

    /// <summary>The process-wide switch; the game turns it off at start-up.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>This session's file. Another session that started in the same second has the name already, so
    /// this one then takes the name with -1, -2, ... added.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Hears every line that is written (tests, the desktop's toast of errors).</summary>
    public void AddListener(Action<LogLevel, string> listener)
    {
        lock (gate) listeners.Add(listener);
    }

    /// <summary>Hears every line asked for, also while the switch is off: the lines the game silences are
    /// still what it says, and tests read them.</summary>
    public void AddListenerIncludingSilenced(Action<LogLevel, string> listener)
    {
        lock (gate) silencedListeners.Add(listener);
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        message = LogText.Clean(message);
        if (silencedListeners.Count > 0)
        {
            lock (gate)
            {
                foreach (var l in silencedListeners) l(level, message);
            }
        }
        if (!Enabled) return;
        var line = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {Label(level)} {message}";
        lock (gate)
        {
            if (toConsole) WriteConsole(level == LogLevel.Error ? Console.Error : Console.Out, line);
            WriteFile(line);
            foreach (var l in listeners) l(level, message);
        }
    }

    private void WriteFile(string line)
    {
        if (FilePath == null || fileFailed) return;
        try
        {
            if (file == null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                file = CreateSessionFile();
                RemoveOldSessions(Path.GetDirectoryName(FilePath)!, FilePath);
            }
            file.Write(FileEncoding.GetBytes(line + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // A log that cannot be written must not stop the game; say so once on the console.
            fileFailed = true;
            file?.Dispose();
            file = null;
            WriteConsole(Console.Error, $"Log file {FilePath} cannot be written ({e.Message}); logging to the console only.");
        }
    }

    /// <summary>Makes this session's file, never opening one that is there already (whatever it is).</summary>
    private FileStream CreateSessionFile()
    {
        var stem = FilePath![..^SessionExtension.Length];
        for (var n = 0; ; n++)
        {
            var path = n == 0 ? FilePath : FormattableString.Invariant($"{stem}-{n}{SessionExtension}");
            try
            {
                // Unbuffered, so that a line the disk refused is not kept for closing the file to fail on again.
                var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
                FilePath = path;
                return stream;
            }
            catch (IOException) when (n < 100 && Path.Exists(path))
            {
                // Taken: by a session that started in the same second, or by something else; try the next.
            }
        }
    }

    /// <summary>Deletes the oldest sessions' files beyond <see cref="KeptSessions"/>. Only regular files named as
    /// sessions name them are touched: the single log of older versions, links and anything else stay.</summary>
    internal static void RemoveOldSessions(string folder, string current)
    {
        try
        {
            var sessions = new DirectoryInfo(folder).EnumerateFiles(SessionPrefix + "*" + SessionExtension)
                .Where(f => f.LinkTarget == null && IsSessionName(f.Name) && f.FullName != current)
                .Select(f => f.FullName)
                // Without the extension, so that a second session of a second (-1) sorts after the first.
                .OrderBy(path => path[..^SessionExtension.Length], StringComparer.Ordinal)
                .ToList();
            for (var i = 0; i < sessions.Count - (KeptSessions - 1); i++) File.Delete(sessions[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An old file that cannot go is tried again by the next session.
        }
    }

    /// <summary>skyquarry-YYYYMMDD-HHMMSS.log, or with -N before the extension.</summary>
    private static bool IsSessionName(string name)
    {
        var stamp = name.AsSpan(SessionPrefix.Length, name.Length - SessionPrefix.Length - SessionExtension.Length);
        if (stamp.Length < 15 || stamp[8] != '-' || stamp[..8].ContainsAnyExceptInRange('0', '9')
            || stamp[9..15].ContainsAnyExceptInRange('0', '9'))
        {
            return false;
        }
        var rest = stamp[15..];
        return rest.Length == 0 || (rest.Length >= 2 && rest[0] == '-' && !rest[1..].ContainsAnyExceptInRange('0', '9'));
    }

    private static void WriteConsole(TextWriter console, string line)
    {
        try
        {
            console.WriteLine(line);
        }
        catch (IOException)
        {
            // A console that cannot be written to (a full disk behind a redirection) has nowhere to say so.
        }
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
