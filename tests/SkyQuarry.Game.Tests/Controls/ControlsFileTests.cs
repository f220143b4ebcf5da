using System.Text;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Tests.Controls;

/// <summary>The controls file as the game reads it at start and writes it on a change, in a data folder of the test's own.</summary>
public sealed class ControlsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each row of the theory gets an empty
    /// folder too.
    /// </summary>
    private readonly DirectoryInfo dataDir = Directory.CreateTempSubdirectory("skyquarry-controls-");

    private string ControlsPath => Path.Combine(dataDir.FullName, ControlsFile.FileName);

    /// <summary>
    /// Recursive, because the tests leave files and folders behind; a symbolic link is removed
    /// itself, not what it points to.
    /// </summary>
    public void Dispose() => dataDir.Delete(recursive: true);

    /// <summary>The game as it starts on this data folder: the file is read as the screens are registered.</summary>
    private Harness Start()
    {
        var h = new Harness(dataPath: dataDir.FullName);
        // The capture has to begin before the screens are registered, or the warnings from loading
        // the file would be missed.
        h.CaptureLog();
        GameScreens.Register(h.Runtime);
        return h;
    }

    private static WindowToasts Toasts(Harness h) => (WindowToasts)Locator.Toasts(h.Runtime);

    /// <summary>
    /// GetFiles lists files only; a folder that was set aside would not be found this way.
    /// </summary>
    private string[] AsideFiles() => Directory.GetFiles(dataDir.FullName, ControlsFile.FileName + ".unreadable-*");

    [Fact]
    public void A_change_is_written_whole_and_the_next_start_reads_it_back()
    {
        var changed = ControlSettings.Default.WithKey(ControlAction.Fire, Key.F).WithSensitivity(2.5f).WithInvertVertical(true);
        // The block ends the first game before the file is examined and a second game starts on
        // the same folder.
        using (var h = Start())
        {
            Assert.Same(ControlSettings.Default, ControlSettings.Of(h.Runtime));
            Assert.False(File.Exists(ControlsPath), "nothing is written until the player changes something");
            ControlsFile.Change(h.Runtime, changed);
            Assert.Equal(changed, ControlSettings.Of(h.Runtime));
        }
        Assert.Equal(changed.ToText(), File.ReadAllText(ControlsPath));
        // The controls file is alone in the folder, so no temporary file is left from the write.
        Assert.Equal([ControlsFile.FileName], Directory.GetFiles(dataDir.FullName).Select(Path.GetFileName));

        // A file the game wrote itself must load without a log line or a toast.
        using var again = Start();
        Assert.Equal(changed, ControlSettings.Of(again.Runtime));
        Assert.Empty(again.LogLines);
        Assert.Empty(Toasts(again).Texts);
    }

    [Fact]
    public void A_file_with_entries_that_cannot_be_used_keeps_the_rest_and_is_left_as_it_is()
    {
        // An editor's byte order mark, a key bound to Escape, a setting the game does not have.
        var text = "\uFEFFfire = Escape\nscope = Q\nwind = strong\nmouse_sensitivity = 0.4\n";
        // The mark at the start of the text becomes the bytes EF BB BF. Writing raw bytes keeps
        // them as they are for the comparison at the end.
        var bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(ControlsPath, bytes);
        using var h = Start();
        var read = ControlSettings.Of(h.Runtime);
        Assert.Equal(ControlSettings.Default.WithKey(ControlAction.Scope, Key.Q).WithSensitivity(0.4f), read);
        var lines = h.LogLines;
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal(LogLevel.Warning, l.Level));
        // In the order of the file's lines.
        Assert.Contains("line 1: fire = \"Escape\": Escape is the back key and cannot be bound; fire keeps Space", lines[0].Message, StringComparison.Ordinal);
        Assert.Contains("line 3: there is no setting \"wind\"", lines[1].Message, StringComparison.Ordinal);
        // Loading must not rewrite the file: the refused lines are still there for the player to
        // correct.
        Assert.Equal(bytes, File.ReadAllBytes(ControlsPath));
        Assert.Empty(AsideFiles());
        // Two warnings in the log, but a single toast for the player.
        Assert.Equal(["Some of controls.txt could not be used; the log tells what."], Toasts(h).Texts);
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles.Kinds), MemberType = typeof(UnreadableFiles))]
    public async Task A_file_that_is_not_text_is_kept_aside_unread_and_the_defaults_used(string kind)
    {
        await UnreadableFiles.PlantAsync(ControlsPath, kind, "fire = Q", ControlsFile.MaxFileBytes);
        File.WriteAllText(Path.Combine(dataDir.FullName, "settings.json"), "{\"Money\": 120}");

        // Opening a FIFO for reading would wait for a writer: start on a worker with a deadline.
        using var h = await Task.Run(Start).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Same(ControlSettings.Default, ControlSettings.Of(h.Runtime));
        var line = Assert.Single(h.LogLines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("could not be read", line.Message, StringComparison.Ordinal);
        Assert.Contains("the default controls are used", line.Message, StringComparison.Ordinal);
        Assert.Single(Directory.GetFileSystemEntries(dataDir.FullName, ControlsFile.FileName + ".unreadable-*"));
        Assert.Equal(120, h.Runtime.Settings.GetInt("Money"));
        Assert.Single(Toasts(h).Texts);

        // The first change writes a fresh file where the old one was.
        ControlsFile.Change(h.Runtime, ControlSettings.Default.WithInvertVertical(true));
        Assert.True(ControlSettings.Parse(File.ReadAllText(ControlsPath), _ => Assert.Fail("the written file reads back")).InvertVertical);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_one_log_line_and_one_toast_and_the_change_still_applies()
    {
        using var h = Start();
        // A folder where the temporary file goes: no write gets through, as root neither.
        Directory.CreateDirectory(ControlsPath + ".tmp");
        var first = ControlSettings.Default.WithSensitivity(3);
        ControlsFile.Change(h.Runtime, first);
        // The second failure in a row must add neither a log line nor a toast, though its change
        // is applied like the first.
        ControlsFile.Change(h.Runtime, first.WithInvertVertical(true));

        Assert.Equal(first.WithInvertVertical(true), ControlSettings.Of(h.Runtime));
        var line = Assert.Single(h.LogLines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("Controls could not be written", line.Message, StringComparison.Ordinal);
        Assert.Equal(["Controls could not be saved; they apply until the game closes."], Toasts(h).Texts);
        Assert.False(File.Exists(ControlsPath));

        // Once the way is clear the next change is written, and a later failure is told again.
        Directory.Delete(ControlsPath + ".tmp");
        ControlsFile.Change(h.Runtime, first);
        Assert.Equal(first, ControlSettings.Parse(File.ReadAllText(ControlsPath), _ => { }));
        Directory.CreateDirectory(ControlsPath + ".tmp");
        ControlsFile.Change(h.Runtime, ControlSettings.Default);
        // One line from the first run of failures and one from this failure; the successful write
        // between them logged nothing but made the next failure count as new.
        Assert.Equal(2, h.LogLines.Count);
    }
}
