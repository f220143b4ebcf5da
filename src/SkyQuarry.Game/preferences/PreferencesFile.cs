using System.Text;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Services;

namespace SkyQuarry.Game.Preferences;

/// <summary>
/// The player's display and sound preferences on disk: <see cref="FileName"/> in the data folder, the text of
/// <see cref="PlayerPreferences.ToText"/>, read once as the game starts and written whole (a temporary file,
/// flushed, renamed over the old one) each time the player changes one. A file that is not text (a NUL byte,
/// not UTF-8), is over <see cref="MaxFileBytes"/> or is not a regular file is kept aside as
/// <c>preferences.txt.unreadable-TIME</c> and the defaults are used; a line that cannot be used falls back
/// alone. Nothing here stops the game: every problem is one log line.
/// </summary>
public sealed class PreferencesFile
{
    public const string FileName = "preferences.txt";

    /// <summary>Largest file read; the game's own file is well under a kilobyte.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Log log;
    private readonly Action<string>? tell;
    private bool writeFailing;

    /// <param name="tell">Shows the player that a change could not be saved (a toast); optional.</param>
    public PreferencesFile(string path, Log log, Action<string>? tell = null)
    {
        Path = path;
        this.log = log;
        this.tell = tell;
    }

    public string Path { get; }

    /// <summary>The runtime's preferences file, in its data folder.</summary>
    public static PreferencesFile Of(Runtime rt) =>
        rt.Services.GetOrAdd(() => new PreferencesFile(System.IO.Path.Combine(rt.Application.DataPath, FileName), rt.Log, text => Platform.Platform.Toasts(rt).ShowLong(text)));

    /// <summary>Reads the file and puts its preferences in place for <paramref name="rt"/>, which tells the host;
    /// the defaults when there is no file. What could not be used is in the log, and a toast tells the player so.</summary>
    public static PlayerPreferences Load(Runtime rt)
    {
        var file = Of(rt);
        var preferences = file.Read(out var problems);
        PlayerPreferences.Use(rt, preferences);
        if (problems > 0) file.tell?.Invoke($"Some of {FileName} could not be used; the log tells what.");
        return preferences;
    }

    /// <summary>The player's change: in effect at once, and written to the file; nothing is written when
    /// nothing changed.</summary>
    public static void Change(Runtime rt, PlayerPreferences preferences)
    {
        if (preferences.Equals(PlayerPreferences.Of(rt))) return;
        PlayerPreferences.Use(rt, preferences);
        Of(rt).Write(preferences);
    }

    /// <summary>Full screen on or off, as the panel's switch and the window's F11 both do.</summary>
    public static void ToggleFullscreen(Runtime rt) => Change(rt, PlayerPreferences.Of(rt).WithFullscreen(!PlayerPreferences.Of(rt).Fullscreen));

    /// <summary>The file's preferences; the defaults when it is missing or cannot be read.</summary>
    public PlayerPreferences Read() => Read(out _);

    /// <inheritdoc cref="Read()"/>
    /// <param name="problems">How many log lines the file cost: entries that could not be used, or the file itself.</param>
    public PlayerPreferences Read(out int problems)
    {
        problems = 0;
        // A link to nothing counts as there, so that it is set aside rather than written through; so does a folder.
        if (!System.IO.Path.Exists(Path) && new FileInfo(Path).LinkTarget == null) return PlayerPreferences.Default;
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
                ? $"Preferences file {Path} could not be read ({reason}); kept as {aside}, the default display and sound are used."
                : $"Preferences file {Path} could not be read ({reason}) nor moved aside ({moveError}); the default display and sound are used.");
            problems = 1;
            return PlayerPreferences.Default;
        }
        // An editor's byte order mark means nothing here.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var count = 0;
        var preferences = PlayerPreferences.Parse(text, line =>
        {
            count++;
            log.Warning($"Preferences file {Path}: {line}.");
        });
        problems = count;
        return preferences;
    }

    /// <summary>Writes <paramref name="preferences"/> whole; false when the file could not be written, which is
    /// logged (and told) once until a write works again: the preferences still apply for this run.</summary>
    public bool Write(PlayerPreferences preferences)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            var tmp = Path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Encoding.UTF8.GetBytes(preferences.ToText()));
                fs.Flush(true);
            }
            File.Move(tmp, Path, true);
            writeFailing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailing)
            {
                writeFailing = true;
                log.Error($"Preferences could not be written to {Path}: {e.Message}; they apply until the game closes.");
                tell?.Invoke("Settings could not be saved; they apply until the game closes.");
            }
            return false;
        }
    }
}
