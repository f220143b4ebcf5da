using SkyQuarry.Engine;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Engine.Settings;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Game.Preferences;

/// <summary>
/// The player's display and sound preferences on disk: <see cref="FileName"/> in the data folder, the text of
/// <see cref="PlayerPreferences.ToText"/>, read once as the game starts and written each time the player
/// changes one, as a <see cref="PlayerTextFile"/> is: an unreadable file is kept aside and the defaults are
/// used, a line that cannot be used falls back alone.
/// </summary>
public sealed class PreferencesFile
{
    public const string FileName = "preferences.txt";

    /// <summary>Largest file read; the game's own file is well under a kilobyte.</summary>
    public const int MaxFileBytes = PlayerTextFile.MaxFileBytes;

    private readonly PlayerTextFile onDisk;

    /// <param name="tell">Shows the player that a change could not be saved (a toast); optional.</param>
    public PreferencesFile(string path, Log log, Action<string>? tell = null) =>
        onDisk = new PlayerTextFile(path, log, tell, subject: "Preferences", defaults: "the default display and sound", unsaved: "Settings");

    public string Path => onDisk.Path;

    /// <summary>The runtime's preferences file, in its data folder.</summary>
    public static PreferencesFile Of(Runtime rt) =>
        rt.Services.GetOrAdd(() => new PreferencesFile(System.IO.Path.Combine(rt.Application.DataPath, FileName), rt.Log, text => Locator.Toasts(rt).ShowLong(text)));

    /// <summary>Reads the file and puts its preferences in place for <paramref name="rt"/>, which tells the host;
    /// the defaults when there is no file. What could not be used is in the log, and a toast tells the player so.</summary>
    public static PlayerPreferences Load(Runtime rt)
    {
        var file = Of(rt);
        var preferences = file.Read(out var problems);
        PlayerPreferences.Use(rt, preferences);
        if (problems > 0) file.onDisk.TellUnused();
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
    public PlayerPreferences Read(out int problems) =>
        onDisk.Read(PlayerPreferences.Default, PlayerPreferences.Parse, out problems);

    /// <summary>Writes <paramref name="preferences"/> whole; false when the file could not be written, which is
    /// logged (and told) once until a write works again: the preferences still apply for this run.</summary>
    public bool Write(PlayerPreferences preferences) =>
        onDisk.Write(preferences.ToText());
}
