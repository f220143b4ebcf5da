using StbImageSharp;

namespace SkyQuarry.Desktop.Tests;

/// <summary>Full screen as a player switches it in the window: the settings panel's Display and F11 are one
/// switch, which the window follows and the preferences file keeps.</summary>
public sealed class DisplaySwitchTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "skyquarry-display-" + Guid.NewGuid().ToString("N"));

    public DisplaySwitchTests() => Directory.CreateDirectory(folder);

    // In a 960x540 window the 1280x720 canvas is drawn at three quarters: the menu's Settings button and the
    // panel's Display switch, from the window's top left.
    private const string SettingsButton = "633 45";
    private const string DisplayButton = "642 239";

    [PointerFact]
    public async Task The_panels_Display_switch_fills_the_screen_and_F11_brings_the_window_back()
    {
        using var x = new Xvfb();
        Assert.Null(x.SkipReason);
        using var game = new PlayedGame(SmokeTests.Game(["--data-dir", folder, "--offline", "--size", "960x540"], x.Display), x.Display!, Path.Combine(folder, "screenshots"));
        var w = game.Window;
        await game.PictureUntil(p => Brightness(p, 480, 20) > 60, "the loading canvas stays over the menu");
        Assert.Equal("960x540", Geometry(game));

        game.Hand($"mousemove --window {w} {SettingsButton} click 1 sleep 0.5 mousemove --window {w} {DisplayButton} click 1");
        await Until(() => Geometry(game) == "1280x720", () => $"the window stays {Geometry(game)} after Display");
        await Until(() => Saved().Contains("fullscreen = on\n", StringComparison.Ordinal), () => "the file does not say full screen: " + Saved());

        game.Hand($"key --window {w} F11");
        await Until(() => Geometry(game) == "960x540", () => $"the window stays {Geometry(game)} after F11");
        await Until(() => Saved().Contains("fullscreen = off\n", StringComparison.Ordinal), () => "the file does not say window: " + Saved());
        Assert.False(game.Exited, $"the game stopped: {game.Errors}");
    }

    private string Saved()
    {
        var path = Path.Combine(folder, "preferences.txt");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    private static string Geometry(PlayedGame game)
    {
        var output = Xdotool.Run(game.Display, $"getwindowgeometry {game.Window}");
        var line = output.Split('\n').First(l => l.Contains("Geometry:", StringComparison.Ordinal));
        return line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim();
    }

    /// <summary>Waits a few seconds for the window to take the change (it applies on the game's next frame).</summary>
    private static async Task Until(Func<bool> holds, Func<string> failure)
    {
        for (var i = 0; i < 50; i++)
        {
            if (holds()) return;
            await Task.Delay(100);
        }
        Assert.Fail(failure());
    }

    private static double Brightness(ImageResult picture, int x, int y)
    {
        var i = ((y * picture.Width) + x) * 3;
        return (picture.Data[i] + picture.Data[i + 1] + picture.Data[i + 2]) / 3.0;
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }
}
