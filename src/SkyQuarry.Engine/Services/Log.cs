namespace SkyQuarry.Engine.Services;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The log: levels, a process-wide on/off switch, the console and a file in the data folder. While the
/// switch is off nothing is written anywhere.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly bool toConsole;
    private readonly object gate = new();
    private readonly List<Action<LogLevel, string>> listeners = [];
    private readonly List<Action<LogLevel, string>> silencedListeners = [];
    private StreamWriter? file;
    private bool fileFailed;

    internal Log(string dataPath, bool toConsole, bool toFile)
    {
        this.toConsole = toConsole;
        FilePath = toFile ? Path.Combine(dataPath, "logs", "skyquarry.log") : null;
    }

    /// <summary>The process-wide switch; the game turns it off at start-up.</summary>
    public bool Enabled { get; set; } = true;

    public string? FilePath { get; }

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
            if (toConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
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
                file = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            file.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log that cannot be written must not stop the game; say so once on the console.
            fileFailed = true;
            Console.Error.WriteLine($"Log file {FilePath} cannot be written ({e.Message}); logging to the console only.");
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
