/*
 * Checks replays from end to end with real processes. The first test plays a game through xdotool
 * under Xvfb, waits for the replay file, then starts the game again without a display to play that
 * file back and reads the verdict from its exit code and output. The second feeds it a text file
 * and expects a refusal. Both use SmokeTests to start the game, and a folder of their own.
 */
namespace SkyQuarry.Desktop.Tests;

/// <summary>Games played in the window, by the player's mouse and keys, and played back by the built game.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "skyquarry-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(folder);

    [PointerFact]
    public async Task A_game_played_in_the_window_plays_back_headless_as_it_was_recorded()
    {
        using var x = new Xvfb();
        Assert.Null(x.SkipReason);
        var replays = Path.Combine(folder, "replays");
        using (var game = new PlayedGame(SmokeTests.Game(["--data-dir", folder, "--offline"], x.Display), x.Display!, Path.Combine(folder, "screenshots")))
        {
            var w = game.Window;
            // Play once the loading canvas is down; a shot with Space, mouse-look turning the view and a click
            // firing, a drag, and home through the pause panel.
            await Task.Delay(TimeSpan.FromSeconds(4));
            // Play at 640 320 and the pause button below at 1216 60 repeat SmokeTests' constants,
            // so a moved button must be changed in both files.
            game.Hand($"mousemove --window {w} 640 320 mousedown 1 mouseup 1 sleep 2 key space sleep 1 key m sleep 0.3");
            // Fifteen small steps add up to 60 pixels left and 15 down, spread over many frames
            // instead of one jump. The -- keeps xdotool from reading -4 as an option.
            for (var i = 0; i < 15; i++) game.Hand("mousemove_relative -- -4 1 sleep 0.02");
            game.Hand($"click 1 sleep 2 key m sleep 0.5 mousemove --window {w} 500 400 mousedown 1 sleep 0.1 mousemove --window {w} 540 420 sleep 0.1 mouseup 1 sleep 1");
            game.Hand($"mousemove --window {w} 1216 60 mousedown 1 mouseup 1 sleep 1 mousemove --window {w} 640 422 mousedown 1 mouseup 1");
            var file = Path.Combine(replays, "game-000001.sqreplay");
            // Polls for up to about 20 seconds, while the game is still running, because the file
            // appears some time after the last click.
            for (var i = 0; i < 200 && !File.Exists(file); i++) await Task.Delay(100);
            Assert.True(File.Exists(file), $"no replay was written: {game.Errors}");
        }

        var run = await SmokeTests.Run(["--replay", Path.Combine(replays, "game-000001.sqreplay"), "--headless"], display: null);
        // The exit code comes first, so a failed playback reports the game's own output.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output} {run.Errors}");
        Assert.StartsWith("game frames=", run.Output.Trim(), StringComparison.Ordinal);
        Assert.Contains("played back as it was recorded", run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_file_that_is_no_replay_is_refused_with_one_line()
    {
        var path = Path.Combine(folder, "notes.sqreplay");
        await File.WriteAllTextAsync(path, "not a replay");
        var run = await SmokeTests.Run(["--replay", path, "--headless"], display: null);
        // A bad file gives exit code 1, unlike a bad option, which gives 2.
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("notes.sqreplay is not a Sky Quarry replay.", run.Errors.Trim());
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }
}
