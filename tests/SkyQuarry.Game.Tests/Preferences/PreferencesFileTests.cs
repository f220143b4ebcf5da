/*
 * Checks how the player's display and sound preferences survive between runs, using a real file in
 * a temporary folder. Start opens a headless game on that folder, and the file is read while the
 * screens are registered, so a test that needs a file present writes it before calling Start.
 * Changes then go through PreferencesFile.Change. The outcome is read from the current
 * preferences, the requests made to the headless host, the log lines, the toasts and the folder
 * itself.
 */
using System.Text;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Preferences;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Tests.Preferences;

/// <summary>The preferences file as the game reads it at start and writes it on a change, in a data folder of the test's own.</summary>
public sealed class PreferencesFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a file left by one case is
    /// not there for the next.
    /// </summary>
    private readonly DirectoryInfo dataDir = Directory.CreateTempSubdirectory("skyquarry-preferences-");

    private string FilePath => Path.Combine(dataDir.FullName, PreferencesFile.FileName);

    public void Dispose() => dataDir.Delete(recursive: true);

    /// <summary>The game as it starts on this data folder: the file is read as the screens are registered.</summary>
    private Harness Start()
    {
        // No register callback is passed here, because registering reads the file and the log must
        // be captured before that.
        var h = new Harness(dataPath: dataDir.FullName);
        // Warnings about the file are logged during Register, so capturing after it would miss
        // them.
        h.CaptureLog();
        GameScreens.Register(h.Runtime);
        return h;
    }

    private static WindowToasts Toasts(Harness h) => (WindowToasts)Locator.Toasts(h.Runtime);

    private static HeadlessHostPreferences Host(Harness h) => (HeadlessHostPreferences)Locator.Host(h.Runtime);

    [Fact]
    public void A_change_is_written_whole_and_the_next_start_reads_it_back_and_tells_the_host()
    {
        // Each of the five values differs from its default (100, 100, off, off, 100), so one that
        // is lost in writing or reading breaks the equality.
        var changed = PlayerPreferences.Default.WithMasterVolume(40).WithEffectsVolume(70).WithFullscreen(true).WithVerticalSync(true)
            .WithRenderScale(PlayerPreferences.AutoRenderScale);
        // The first game is disposed at the end of this block, before the second one starts on the
        // same folder.
        using (var h = Start())
        {
            Assert.Same(PlayerPreferences.Default, PlayerPreferences.Of(h.Runtime));
            // A change to the values already in force must not create the file.
            PreferencesFile.Change(h.Runtime, PlayerPreferences.Default);
            Assert.False(File.Exists(FilePath), "nothing is written until the player changes something");
            PreferencesFile.Change(h.Runtime, changed);
            Assert.Equal(changed, PlayerPreferences.Of(h.Runtime));
        }
        Assert.Equal(changed.ToText(), File.ReadAllText(FilePath));
        // The listing is compared whole, so a temporary file left behind by the write would fail
        // here.
        Assert.Equal([PreferencesFile.FileName], Directory.GetFiles(dataDir.FullName).Select(Path.GetFileName));

        using var again = Start();
        Assert.Equal(changed, PlayerPreferences.Of(again.Runtime));
        // Volumes are told as fractions, 40 becoming 0.4 and 70 becoming 0.7, and the automatic
        // render scale is told as 0.
        Assert.Equal(["fullscreen on", "vsync on", "volumes 0.4 0.7", "render scale 0"], Host(again).Requests);
        Assert.Empty(again.LogLines);
        Assert.Empty(Toasts(again).Texts);
    }

    [Fact]
    public void A_file_with_entries_that_cannot_be_used_keeps_the_rest_and_is_left_as_it_is()
    {
        // An editor's byte order mark, the panel's own way of writing a volume, and six lines that cannot be used.
        var text = "\uFEFFmaster_volume = 60%\neffects_volume = 150\nfullscreen = maybe\nvsync = on\nvsync = off\nbrightness = 3\njust words\n# fullscreen = on\nrender_scale = 60\n";
        // GetBytes adds no byte order mark of its own; the one in the string is what ends up at
        // the head of the file.
        var bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(FilePath, bytes);
        File.WriteAllText(Path.Combine(dataDir.FullName, ControlsFile.FileName), "scope = Q\n");
        using var h = Start();

        var read = PlayerPreferences.Of(h.Runtime);
        // Only two entries take effect: 60 with its percent sign, and the first of the two vsync
        // lines. The others leave their defaults standing.
        Assert.Equal(PlayerPreferences.Default.WithMasterVolume(60).WithVerticalSync(true), read);
        Assert.Equal(["fullscreen off", "vsync on", "volumes 0.6 1", "render scale 100"], Host(h).Requests);
        var lines = h.LogLines;
        Assert.All(lines, l => Assert.Equal(LogLevel.Warning, l.Level));
        Assert.Collection(lines,
            l => Assert.Contains("line 2: effects_volume \"150\" is not a whole number from 0 to 100; it stays 100", l.Message, StringComparison.Ordinal),
            l => Assert.Contains("line 3: fullscreen \"maybe\" is neither on nor off; it stays off", l.Message, StringComparison.Ordinal),
            l => Assert.Contains("line 5: \"vsync\" is set twice; the first one counts", l.Message, StringComparison.Ordinal),
            l => Assert.Contains("line 6: there is no setting \"brightness\"", l.Message, StringComparison.Ordinal),
            l => Assert.Contains("line 7 is not \"name = value\"", l.Message, StringComparison.Ordinal),
            l => Assert.Contains("line 9: render_scale \"60\" is none of 100, 75, 50 and auto; it stays 100", l.Message, StringComparison.Ordinal));
        // Reading must not rewrite the file, or the player would lose the entries that were not
        // understood.
        Assert.Equal(bytes, File.ReadAllBytes(FilePath));
        Assert.Empty(Directory.GetFiles(dataDir.FullName, "*.unreadable-*"));
        // Six warnings in the log, but a single toast for the player.
        Assert.Equal(["Some of preferences.txt could not be used; the log tells what."], Toasts(h).Texts);
        // The controls file is a file of its own.
        Assert.Equal(Engine.Input.Key.Q, ControlSettings.Of(h.Runtime).KeyOf(ControlAction.Scope));
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles.Kinds), MemberType = typeof(UnreadableFiles))]
    public async Task A_file_that_is_not_text_is_kept_aside_unread_and_the_defaults_used(string kind)
    {
        // The setting handed over would turn vertical sync on, so "vsync off" among the host's
        // requests shows that it was not taken.
        await UnreadableFiles.PlantAsync(FilePath, kind, "vsync = on", PreferencesFile.MaxFileBytes);

        // Opening a FIFO for reading would wait for a writer: start on a worker with a deadline.
        using var h = await Task.Run(Start).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Same(PlayerPreferences.Default, PlayerPreferences.Of(h.Runtime));
        Assert.Equal(["fullscreen off", "vsync off", "volumes 1 1", "render scale 100"], Host(h).Requests);
        var line = Assert.Single(h.LogLines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("could not be read", line.Message, StringComparison.Ordinal);
        Assert.Contains("the default display and sound are used", line.Message, StringComparison.Ordinal);
        // GetFileSystemEntries counts folders as well as files, so the check does not depend on
        // what kind of entry was set aside.
        Assert.Single(Directory.GetFileSystemEntries(dataDir.FullName, PreferencesFile.FileName + ".unreadable-*"));
        Assert.Single(Toasts(h).Texts);

        // The first change writes a fresh file where the old one was.
        PreferencesFile.Change(h.Runtime, PlayerPreferences.Default.WithVerticalSync(true));
        // The callback receives complaints about the text; failing in it demands a file without
        // one bad line.
        Assert.True(PlayerPreferences.Parse(File.ReadAllText(FilePath), _ => Assert.Fail("the written file reads back")).VerticalSync);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_one_log_line_and_one_toast_and_the_change_still_applies()
    {
        using var h = Start();
        // A folder where the temporary file goes: no write gets through, as root neither.
        Directory.CreateDirectory(FilePath + ".tmp");
        PreferencesFile.Change(h.Runtime, PlayerPreferences.Default.WithMasterVolume(50));
        // This differs from the change before it, so it is not skipped as no change, and yet the
        // log and the toasts below hold one entry each.
        PreferencesFile.Change(h.Runtime, PlayerPreferences.Default.WithMasterVolume(40));

        Assert.Equal(40, PlayerPreferences.Of(h.Runtime).MasterVolume);
        // The host follows the last change, 40, although nothing reached the disk.
        Assert.Equal((0.4f, 1f), Host(h).Volumes);
        var line = Assert.Single(h.LogLines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("Preferences could not be written", line.Message, StringComparison.Ordinal);
        Assert.Equal(["Settings could not be saved; they apply until the game closes."], Toasts(h).Texts);
        Assert.False(File.Exists(FilePath));

        // With the obstacle gone the next change is written, so an earlier failure does not stop
        // later saves.
        Directory.Delete(FilePath + ".tmp");
        PreferencesFile.Change(h.Runtime, PlayerPreferences.Default.WithMasterVolume(30));
        Assert.Equal(30, PlayerPreferences.Parse(File.ReadAllText(FilePath), _ => { }).MasterVolume);
    }
}
