using System.Diagnostics;
using System.Runtime.InteropServices;
using SkyQuarry.Desktop.Tests.Clips;
using SkyQuarry.Game.Replay;
using SkyQuarry.Game.Tests.Replay;

namespace SkyQuarry.Desktop.Tests;

/// <summary>SIGTERM to the built game while it plays a replay back: the playback stops between frames and
/// cleans up, as the game itself does.</summary>
[Collection(KillCamCollection.Name)]
public sealed class ReplayStopTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "skyquarry-replaystop-" + Guid.NewGuid().ToString("N"));

    public ReplayStopTests() => Directory.CreateDirectory(folder);

    public static TheoryData<string, int, string> Commands => new()
    {
        { "--replay", 0, "Replay stopped at frame " },
        // No clip is made, so the renderer says it failed, and leaves nothing.
        { "--render-clip", 1, "stopped before the clip was done" },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public async Task SIGTERM_stops_a_playback_midway_and_leaves_nothing_behind(string command, int exit, string says)
    {
        // Nearly seven hours of frames, within every limit: far longer to play than the test waits.
        var replay = Path.Combine(folder, "long" + ReplayFile.Extension);
        using (var player = new InputPlayer())
        {
            player.ToPlay();
            File.WriteAllBytes(replay, ReplayBytes.With(player.Recorder.CurrentReplay()!, frames: (1_500_000, ReplayBytes.EmptyFrames(1_500_000))));
        }
        var temp = Directory.CreateDirectory(Path.Combine(folder, "tmp")).FullName;
        var clip = Path.Combine(folder, "clip.mp4");
        var start = SmokeTests.Game(command == "--replay" ? ["--replay", replay, "--headless"] : ["--render-clip", replay, "--out", clip], display: null);
        start.Environment["TMPDIR"] = temp;

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        // The playback has begun once its runtime has a data folder of its own.
        for (var i = 0; i < 1200 && !process.HasExited && Playbacks(temp).Length == 0; i++) await Task.Delay(50);
        Assert.Single(Playbacks(temp));
        Assert.Equal(0, Kill(process.Id, SigTerm));
        await process.WaitForExitAsync().WaitAsync(Patience);

        Assert.True(process.ExitCode == exit, $"exit {process.ExitCode}: {await errors}");
        Assert.Contains(says, await errors, StringComparison.Ordinal);
        Assert.Empty(Playbacks(temp));
        Assert.False(File.Exists(clip));
    }

    [Fact]
    public async Task A_replay_whose_first_frame_would_never_end_is_refused_by_the_built_game_at_once()
    {
        // No cap on the physics steps of a frame and a physics clock that never catches up: this once played on
        // for ever, deaf to SIGTERM.
        var replay = Path.Combine(folder, "endless" + ReplayFile.Extension);
        using (var player = new InputPlayer())
        {
            player.ToPlay();
            var h = player.H;
            var recorded = ReplayFile.FromBytes(player.Recorder.CurrentReplay()!);
            h.Time.Restore(recorded.Start.Time with { MaximumStepsPerFrame = int.MaxValue, FixedTime = -1e300 });
            File.WriteAllBytes(replay, ReplayBytes.With(player.Recorder.CurrentReplay()!, start: Engine.Replay.RuntimeStartState.Capture(h.Runtime)));
        }

        var run = await SmokeTests.Run(["--replay", replay, "--headless"], display: null);

        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith("Replay endless.sqreplay is damaged: its starting physics time (-1E+300 s) is not one a game at ", run.Errors.Trim(), StringComparison.Ordinal);
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private static string[] Playbacks(string temp) => Directory.GetDirectories(temp, "skyquarry-replay-*");

    private const int SigTerm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
