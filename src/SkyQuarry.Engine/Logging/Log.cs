using System.Text;
using SkyQuarry.Engine.IO;

namespace SkyQuarry.Engine.Logging;

/// <summary>
/// The log: levels, a process-wide on/off switch, the console and a file in the data folder. While the
/// switch is off nothing is written anywhere. Writing a line never throws: whatever text it is given is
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
                file = AppendFile.Open(FilePath);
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
