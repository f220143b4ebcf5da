using System.Globalization;
using System.Text;
using SkyQuarry.Engine.IO;
using SkyQuarry.Engine.Logging;

namespace SkyQuarry.Engine.Settings;

/// <summary>
/// A small text file the player may edit by hand (controls, preferences), in the data folder: read once as the
/// game starts and written whole (a temporary file, flushed, renamed over the old one) on each change. A file
/// that is not text (a NUL byte, not UTF-8), is over <see cref="MaxFileBytes"/> or is not a regular file is kept
/// aside as <c>NAME.unreadable-TIME</c> and the defaults are used; what its parser cannot use falls back alone.
/// Nothing here stops the game: every problem is one log line. The pieces the files' parsers share (a switch's
/// value, a piece of a file quoted in a log line) are here too, so that every such file reads them alike.
/// </summary>
public sealed class PlayerTextFile
{
    /// <summary>Largest file read; the game's own files are well under a kilobyte.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Log log;
    private readonly Action<string>? tell;
    private readonly string subject;
    private readonly string defaults;
    private readonly string unsaved;
    private bool writeFailing;

    /// <param name="tell">Shows the player what went wrong (a toast); optional.</param>
    /// <param name="subject">What the file holds, as its log lines begin: "Controls".</param>
    /// <param name="defaults">What is used in its place, as a log line says it: "the default controls".</param>
    /// <param name="unsaved">What the player is told could not be saved: "Controls".</param>
    public PlayerTextFile(string path, Log log, Action<string>? tell, string subject, string defaults, string unsaved)
    {
        Path = path;
        this.log = log;
        this.tell = tell;
        this.subject = subject;
        this.defaults = defaults;
        this.unsaved = unsaved;
    }

    public string Path { get; }

    /// <summary>The file's value by <paramref name="parse"/>, which tells what it cannot use one line each;
    /// <paramref name="fallback"/> when the file is missing or cannot be read.</summary>
    /// <param name="problems">How many log lines the file cost: entries that could not be used, or the file itself.</param>
    public T Read<T>(T fallback, Func<string, Action<string>, T> parse, out int problems)
    {
        problems = 0;
        // A link to nothing counts as there, so that it is set aside rather than written through; so does a folder.
        if (!System.IO.Path.Exists(Path) && new FileInfo(Path).LinkTarget == null) return fallback;
        string text;
        try
        {
            var bytes = RegularFile.TryReadAll(Path, MaxFileBytes, out var problem) ?? throw new IOException(problem);
            if (Array.IndexOf(bytes, (byte)0) >= 0) throw new InvalidDataException("it holds a NUL byte, so it is not text");
            text = StrictUtf8.GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DecoderFallbackException)
        {
            var reason = e is DecoderFallbackException ? "it is not UTF-8 text" : e.Message;
            var aside = UnreadableFile.SetAside(Path, DateTimeOffset.UtcNow, out var moveError);
            log.Error(aside != null
                ? $"{subject} file {Path} could not be read ({reason}); kept as {aside}, {defaults} are used."
                : $"{subject} file {Path} could not be read ({reason}) nor moved aside ({moveError}); {defaults} are used.");
            problems = 1;
            return fallback;
        }
        // An editor's byte order mark means nothing here.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var count = 0;
        var value = parse(text, line =>
        {
            count++;
            log.Warning($"{subject} file {Path}: {line}.");
        });
        problems = count;
        return value;
    }

    /// <summary>Tells the player that some of the file could not be used, after a read that cost log lines.</summary>
    public void TellUnused() => tell?.Invoke($"Some of {System.IO.Path.GetFileName(Path)} could not be used; the log tells what.");

    /// <summary>Writes <paramref name="text"/> whole; false when the file could not be written, which is
    /// logged (and told) once until a write works again: what it holds still applies for this run.</summary>
    public bool Write(string text)
    {
        try
        {
            ReplacedFile.Write(Path, Encoding.UTF8.GetBytes(text));
            writeFailing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailing)
            {
                writeFailing = true;
                log.Error($"{subject} could not be written to {Path}: {e.Message}; they apply until the game closes.");
                tell?.Invoke($"{unsaved} could not be saved; they apply until the game closes.");
            }
            return false;
        }
    }

    /// <summary>
    /// The "name = value" entries of a file's text, in the order of its lines, each name once. Blank lines and
    /// # comments are skipped; a line that is no "name = value" and a repeated name (the first counts) are told
    /// to <paramref name="warn"/> with their line number, as they come.
    /// </summary>
    public static IEnumerable<(int Line, string Name, string Value)> Entries(string text, Action<int, string> warn)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var equals = line.IndexOf('=', StringComparison.Ordinal);
            if (equals < 0)
            {
                warn(lineNumber, $"line {lineNumber} is not \"name = value\" and is ignored: {Quote(line)}");
                continue;
            }
            var name = line[..equals].Trim();
            if (!seen.Add(name))
            {
                warn(lineNumber, $"line {lineNumber}: {Quote(name)} is set twice; the first one counts");
                continue;
            }
            yield return (lineNumber, name, line[(equals + 1)..].Trim());
        }
    }

    /// <summary>A switch's value as the player may write it: on, true, yes, 1 or off, false, no, 0, in any case.</summary>
    public static bool TryParseSwitch(string value, out bool on)
    {
        on = value.ToLowerInvariant() is "on" or "true" or "yes" or "1";
        return on || value.ToLowerInvariant() is "off" or "false" or "no" or "0";
    }

    /// <summary>A piece of the file as a log line can hold it: quoted, control characters escaped, cut short.</summary>
    public static string Quote(string s)
    {
        var b = new StringBuilder("\"");
        foreach (var c in LogText.Shorten(s, 60))
        {
            if (char.IsControl(c)) b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else b.Append(c);
        }
        if (s.Length > 60) b.Append('…');
        return b.Append('"').ToString();
    }
}
