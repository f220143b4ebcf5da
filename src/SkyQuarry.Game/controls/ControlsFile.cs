using System.Text;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Services;

namespace SkyQuarry.Game.Controls;

/// <summary>
/// The player's controls on disk: <see cref="FileName"/> in the data folder, the text of
/// <see cref="ControlSettings.ToText"/>, read once as the game starts and written whole (a temporary file,
/// flushed, renamed over the old one) each time the player changes a control. A file that is not text
/// (a NUL byte, not UTF-8), is over <see cref="MaxFileBytes"/> or is not a regular file is kept aside as
/// <c>controls.txt.unreadable-TIME</c> and the defaults are used; a line that cannot be used falls back
/// alone. Nothing here stops the game: every problem is one log line.
/// </summary>
public sealed class ControlsFile
{
    public const string FileName = "controls.txt";

    /// <summary>Largest file read; the game's own file is well under a kilobyte.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Log log;
    private readonly Action<string>? tell;
    private bool writeFailing;

    /// <param name="tell">Shows the player that a change could not be saved (a toast); optional.</param>
    public ControlsFile(string path, Log log, Action<string>? tell = null)
    {
        Path = path;
        this.log = log;
        this.tell = tell;
    }

    public string Path { get; }

    /// <summary>The runtime's controls file, in its data folder.</summary>
    public static ControlsFile Of(Runtime rt) =>
        rt.Services.GetOrAdd(() => new ControlsFile(System.IO.Path.Combine(rt.Application.DataPath, FileName), rt.Log, text => Platform.Platform.Toasts(rt).ShowLong(text)));

    /// <summary>Reads the file and puts its controls in place for <paramref name="rt"/>; the defaults when there
    /// is no file. What could not be used is in the log, and a toast tells the player so.</summary>
    public static ControlSettings Load(Runtime rt)
    {
        var file = Of(rt);
        var settings = file.Read(out var problems);
        ControlSettings.Use(rt, settings);
        if (problems > 0) file.tell?.Invoke($"Some of {FileName} could not be used; the log tells what.");
        return settings;
    }

    /// <summary>The player's change: in place at once, and written to the file.</summary>
    public static void Change(Runtime rt, ControlSettings settings)
    {
        ControlSettings.Use(rt, settings);
        Of(rt).Write(settings);
    }

    /// <summary>The file's controls; the defaults when it is missing or cannot be read.</summary>
    public ControlSettings Read() => Read(out _);

    /// <inheritdoc cref="Read()"/>
    /// <param name="problems">How many log lines the file cost: entries that could not be used, or the file itself.</param>
    public ControlSettings Read(out int problems)
    {
        problems = 0;
        // A link to nothing counts as there, so that it is set aside rather than written through; so does a folder.
        if (!System.IO.Path.Exists(Path) && new FileInfo(Path).LinkTarget == null) return ControlSettings.Default;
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
            var aside = SetAside(out var moveError);
            log.Error(aside != null
                ? $"Controls file {Path} could not be read ({reason}); kept as {aside}, the default controls are used."
                : $"Controls file {Path} could not be read ({reason}) nor moved aside ({moveError}); the default controls are used.");
            problems = 1;
            return ControlSettings.Default;
        }
        // An editor's byte order mark means nothing here.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var count = 0;
        var settings = ControlSettings.Parse(text, line =>
        {
            count++;
            log.Warning($"Controls file {Path}: {line}.");
        });
        problems = count;
        return settings;
    }

    /// <summary>Writes <paramref name="settings"/> whole; false when the file could not be written, which is
    /// logged (and told) once until a write works again: the controls still apply for this run.</summary>
    public bool Write(ControlSettings settings)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            var tmp = Path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Encoding.UTF8.GetBytes(settings.ToText()));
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
                log.Error($"Controls could not be written to {Path}: {e.Message}; they apply until the game closes.");
                tell?.Invoke("Controls could not be saved; they apply until the game closes.");
            }
            return false;
        }
    }

    private string? SetAside(out string? error) => UnreadableFile.SetAside(Path, DateTimeOffset.UtcNow, out error);
}
