using System.Diagnostics;
using StbImageSharp;

namespace SkyQuarry.Desktop.Tests;

/// <summary>The built game as a player starts it: a real process, a real window under Xvfb.</summary>
public sealed class SmokeTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "skyquarry-smoke-" + Guid.NewGuid().ToString("N"));

    public SmokeTests() => Directory.CreateDirectory(folder);

    internal sealed record Outcome(int ExitCode, string Output, string Errors);

    internal static ProcessStartInfo Game(IEnumerable<string> args, string? display)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "SkyQuarry.Desktop.exe" : "SkyQuarry.Desktop");
        var start = File.Exists(exe)
            ? new ProcessStartInfo(exe)
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "SkyQuarry.Desktop.dll") } };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        return start;
    }

    /// <summary>The built game run to its end with these options, on this display (null: none).</summary>
    internal static async Task<Outcome> Run(IEnumerable<string> args, string? display)
    {
        using var process = Process.Start(Game(args, display))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            await process.WaitForExitAsync().WaitAsync(Patience);
        }
        catch (TimeoutException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"SkyQuarry.Desktop {string.Join(' ', args)} did not exit within {Patience.TotalSeconds} s.");
        }
        return new Outcome(process.ExitCode, await output, await errors);
    }

    [WindowFact]
    public async Task The_window_draws_the_game_and_leaves_by_itself_after_its_frames()
    {
        using var x = new Xvfb();
        Assert.Null(x.SkipReason);
        var shot = Path.Combine(folder, "shot.png");

        var run = await Run(["--frames", "120", "--screenshot", shot, "--data-dir", folder], x.Display);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.True(File.Exists(shot), "no screenshot");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // A scene, not a cleared window: many colours, spread widely.
        var colours = new HashSet<int>();
        double sum = 0, sumSquares = 0;
        for (var i = 0; i < image.Data.Length; i += 3)
        {
            colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
            var luma = (image.Data[i] + image.Data[i + 1] + image.Data[i + 2]) / 3.0;
            sum += luma;
            sumSquares += luma * luma;
        }
        var n = image.Data.Length / 3;
        var variance = (sumSquares / n) - ((sum / n) * (sum / n));
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");
        Assert.True(variance > 100, $"brightness variance {variance:F1}");
        Assert.DoesNotContain("Exception", run.Errors, StringComparison.Ordinal);
    }

    [PointerFact]
    public async Task Instant_clicks_reach_the_buttons_and_a_drag_stays_a_drag()
    {
        using var x = new Xvfb();
        Assert.Null(x.SkipReason);
        // Offline the launch interstitial fails to load and the loading canvas goes at once.
        using var game = new PlayedGame(Game(["--data-dir", folder, "--offline"], x.Display), x.Display!, Path.Combine(folder, "screenshots"));
        var w = game.Window;

        // The menu first: Play, once the loading canvas is down, opens the play screen.
        await game.PictureUntil(p => !LoadingCanvasShows(p), "the loading canvas stays over the menu");
        game.Hand($"mousemove --window {w} {PlayButton} mousedown 1 mouseup 1");
        await game.PictureUntil(PlayScreenShows, "a click on Play did not open the play screen");
        Assert.False(PausePanelShows(await game.Picture()), "the pause panel shows before any click");

        // Press and release sent together, as a touchpad's tap-to-click sends them.
        game.Hand($"mousemove --window {w} {PauseButton} mousedown 1 mouseup 1");
        await game.PictureUntil(PausePanelShows, "an instant click on the pause button did not open the pause panel");
        game.Hand($"mousemove --window {w} {ResumeButton} mousedown 1 mouseup 1");
        await game.PictureUntil(p => !PausePanelShows(p), "an instant click on Resume did not close the pause panel");

        // Pause and Resume clicked in one go: two taps, in order, and play goes on.
        game.Hand($"mousemove --window {w} {PauseButton} mousedown 1 mouseup 1 mousemove --window {w} {ResumeButton} mousedown 1 mouseup 1");
        await game.PictureUntil(p => !PausePanelShows(p), "after quick clicks on Pause and Resume the pause panel stays open");

        // A drag grabs the landscape: the hills under the pointer go along with it.
        var before = await game.Picture();
        game.Hand($"mousemove --window {w} 420 420 mousedown 1 sleep 0.05 " + string.Concat(Enumerable.Range(1, 6).Select(i => $"mousemove --window {w} {420 + (i * 25)} 420 sleep 0.04 ")) + "mouseup 1 sleep 1.2");
        var shift = SceneShift(before, await game.Picture());
        Assert.InRange(shift, 120, 180);

        // A finger that goes down on the pause button and slides off it before lifting presses nothing.
        game.Hand($"mousemove --window {w} {PauseButton} mousedown 1 sleep 0.1 mousemove --window {w} 1000 250 sleep 0.1 " +
            $"mousemove --window {w} 700 400 sleep 0.1 mouseup 1 sleep 1");
        Assert.False(PausePanelShows(await game.Picture()), "a drag off the pause button opened the pause panel");
        Assert.False(game.Exited, $"the game stopped: {game.Errors}");
    }

    [PointerFact]
    public async Task F12_writes_its_picture_into_the_data_folder_only_and_not_where_the_game_was_started()
    {
        using var x = new Xvfb();
        Assert.Null(x.SkipReason);
        var started = Path.Combine(folder, "started-here");
        Directory.CreateDirectory(started);
        var start = Game(["--data-dir", folder, "--offline"], x.Display);
        start.WorkingDirectory = started;
        var screenshots = Path.Combine(folder, "screenshots");
        using var game = new PlayedGame(start, x.Display!, screenshots);
        await game.PictureUntil(p => !LoadingCanvasShows(p), "the loading canvas stays over the menu");

        // Held for a moment, as a person presses it: a press between two frames is seen by every reader.
        var before = Directory.GetFiles(screenshots, "*.png").Length;
        game.Hand("keydown F12 sleep 0.15 keyup F12 sleep 0.5");
        for (var i = 0; i < 200 && Directory.GetFiles(screenshots, "*.png").Length == before; i++) await Task.Delay(50);

        Assert.Equal(before + 1, Directory.GetFiles(screenshots, "*.png").Length);
        // raylib's own F12 picture (screenshot000.png) is not taken beside it.
        Assert.Empty(Directory.GetFiles(started));
        Assert.False(game.Exited, $"the game stopped: {game.Errors}");
    }

    // Centres of the menu's Play button, the pause button and the pause panel's Resume button in the 1280x720
    // window, from its top left.
    private const string PlayButton = "640 320";
    private const string PauseButton = "1216 60";
    private const string ResumeButton = "640 230";

    /// <summary>The loading canvas's veil darkens the whole window, the sky at its top included.</summary>
    private static bool LoadingCanvasShows(ImageResult picture) => Brightness(picture, 640, 20) < 60;

    /// <summary>The play screen's pause button: white bars on a dark disc at the top right.</summary>
    private static bool PlayScreenShows(ImageResult picture) => Brightness(picture, 1207, 60) > 200 && Brightness(picture, 1216, 60) < 120;

    /// <summary>How far, in pixels to the right, the landscape of the window's middle band moved from one
    /// picture to the next: the sideways shift under which the two pictures differ least.</summary>
    private static int SceneShift(ImageResult from, ImageResult to)
    {
        var best = 0;
        var bestDifference = double.MaxValue;
        for (var shift = -300; shift <= 300; shift += 2)
        {
            double difference = 0;
            var count = 0;
            for (var y = 260; y < 460; y += 4)
            {
                for (var x = 340; x < 860; x += 2)
                {
                    difference += Math.Abs(Brightness(from, x, y) - Brightness(to, x + shift, y));
                    count++;
                }
            }
            if (difference / count >= bestDifference) continue;
            bestDifference = difference / count;
            best = shift;
        }
        return best;
    }

    private static double Brightness(ImageResult picture, int x, int y)
    {
        var i = ((y * picture.Width) + x) * 3;
        return (picture.Data[i] + picture.Data[i + 1] + picture.Data[i + 2]) / 3.0;
    }

    /// <summary>The pause panel's box is dark from its left edge to its buttons, where the play screen shows
    /// sky, hills or grass.</summary>
    private static bool PausePanelShows(ImageResult picture)
    {
        foreach (var x in (ReadOnlySpan<int>)[410, 430, 450])
        {
            foreach (var y in (ReadOnlySpan<int>)[220, 300, 400, 500])
            {
                var i = ((y * picture.Width) + x) * 3;
                if (picture.Data[i] > 50 || picture.Data[i + 1] > 50 || picture.Data[i + 2] > 50) return false;
            }
        }
        return true;
    }

    [Fact]
    public async Task A_bad_option_exits_with_code_2_and_says_why_in_one_line()
    {
        var run = await Run(["--size", "huge"], display: null);
        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--size", line);
    }

    [Fact]
    public async Task A_seeded_run_without_a_window_ends_with_the_same_digest_every_time()
    {
        string[] args = ["--headless", "--seed", "11", "--seconds", "40", "--shoot-every", "2"];
        var first = await Run(args, display: null);
        var second = await Run(args, display: null);
        var other = await Run(["--headless", "--seed", "12", "--seconds", "40", "--shoot-every", "2"], display: null);

        Assert.True(first.ExitCode == 0, first.Errors);
        var digest = Assert.Single(first.Output.Split('\n'), l => l.StartsWith("digest ", StringComparison.Ordinal));
        Assert.Contains(digest, second.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(digest, other.Output, StringComparison.Ordinal);
        // Forty seconds of play at 60 frames a second, with shots fired and birds made.
        Assert.Contains("frames=2401 ", digest, StringComparison.Ordinal);
        Assert.Matches(@"shots=[1-9]\d* ", digest);
        Assert.Matches(@"birds=[1-9]\d* ", digest);
        Assert.Contains("x real time", first.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Headless_the_game_runs_its_frames_without_any_display()
    {
        var run = await Run(["--headless", "--frames", "30", "--data-dir", folder, "--offline"], display: null);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        // One file for the session, named by its start.
        Assert.Matches(@"^skyquarry-\d{8}-\d{6}\.log$", Path.GetFileName(Assert.Single(Directory.GetFiles(Path.Combine(folder, "logs")))));
    }

    [Fact]
    public async Task Without_a_display_the_window_fails_with_a_message_and_no_trace()
    {
        var run = await Run(["--frames", "5", "--data-dir", folder], display: null);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Cannot open a window", run.Errors);
        Assert.Contains("--headless", run.Errors);
        Assert.DoesNotContain("   at ", run.Errors, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }
}
