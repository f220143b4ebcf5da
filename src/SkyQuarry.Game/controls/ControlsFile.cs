using SkyQuarry.Engine;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Engine.Settings;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Game.Controls;

/// <summary>
/// The player's controls on disk: <see cref="FileName"/> in the data folder, the text of
/// <see cref="ControlSettings.ToText"/>, read once as the game starts and written each time the player changes a control, as a
/// <see cref="PlayerTextFile"/> is: an unreadable file is kept aside and the defaults are used, a line that
/// cannot be used falls back alone.
/// </summary>
public sealed class ControlsFile
{
    public const string FileName = "controls.txt";

    /// <summary>Largest file read; the game's own file is well under a kilobyte.</summary>
    public const int MaxFileBytes = PlayerTextFile.MaxFileBytes;

    private readonly PlayerTextFile onDisk;

    /// <param name="tell">Shows the player that a change could not be saved (a toast); optional.</param>
    public ControlsFile(string path, Log log, Action<string>? tell = null) =>
        onDisk = new PlayerTextFile(path, log, tell, subject: "Controls", defaults: "the default controls", unsaved: "Controls");

    public string Path => onDisk.Path;

    /// <summary>The runtime's controls file, in its data folder.</summary>
    public static ControlsFile Of(Runtime rt) =>
        rt.Services.GetOrAdd(() => new ControlsFile(System.IO.Path.Combine(rt.Application.DataPath, FileName), rt.Log, text => Locator.Toasts(rt).ShowLong(text)));

    /// <summary>Reads the file and puts its controls in place for <paramref name="rt"/>; the defaults when there
    /// is no file. What could not be used is in the log, and a toast tells the player so.</summary>
    public static ControlSettings Load(Runtime rt)
    {
        var file = Of(rt);
        var settings = file.Read(out var problems);
        ControlSettings.Use(rt, settings);
        if (problems > 0) file.onDisk.TellUnused();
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
    public ControlSettings Read(out int problems) =>
        onDisk.Read(ControlSettings.Default, ControlSettings.Parse, out problems);

    /// <summary>Writes <paramref name="settings"/> whole; false when the file could not be written, which is
    /// logged (and told) once until a write works again: the controls still apply for this run.</summary>
    public bool Write(ControlSettings settings) =>
        onDisk.Write(settings.ToText());
}
