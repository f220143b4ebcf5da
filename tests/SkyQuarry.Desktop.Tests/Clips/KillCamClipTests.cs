/*
 * Tests kill-cam clips from the recorded game to the finished video. Games are played in this
 * process through InputPlayer, their replays are handed to the game's executable, either by
 * DesktopClipExporter or directly through RenderClip, and the result is measured with ffprobe and
 * decoded to pictures. What a clip should hold is worked out apart from the renderer, by playing
 * the replay here with KillCamFinder. Other tests cover the failures: a bad replay, a blocked
 * folder, a failing encoder, a game closed mid-clip and a missing ffmpeg, none of which may leave
 * a file behind.
 */
using System.Diagnostics;
using System.Globalization;
using SkyQuarry.Desktop.Clips;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Clips;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Replay;
using SkyQuarry.Game.Tests.Replay;

namespace SkyQuarry.Desktop.Tests.Clips;

/// <summary>Kill-cams made from games played through input, rendered by the game's own executable in a hidden
/// window on the tests' X server, and decoded back through the video player.</summary>
[Collection(KillCamCollection.Name)]
public sealed class KillCamClipTests : IDisposable
{
    /// <summary>
    /// The limit for each single wait on a process or a decoding, not for a whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly Xvfb? x;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "skyquarry-killcam-" + Guid.NewGuid().ToString("N"));

    public KillCamClipTests()
    {
        // An X server of the renderers' own, apart from the rendering tests' window.
        if (Xvfb.FindProgram("Xvfb") != null) x = new Xvfb();
        Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// Null when no Xvfb program was found.
    /// </summary>
    private string? Display => x?.Display;

    [WindowFact]
    public async Task Save_kill_cam_on_the_game_over_panel_renders_the_last_kill_at_60_frames_a_second()
    {
        using var player = new InputPlayer(seed: 4242);
        var h = player.H;
        var exporter = new DesktopClipExporter(h.Runtime) { Self = GameExecutable(), Display = Display };
        h.Runtime.Services.Set<IClipExporter>(exporter);
        player.ToPlay().Kill();
        // Misses use up the lives. The loop stops as soon as none is left, and 12 shots bound it;
        // if lives remained after that, the wait for the continue offer would fail.
        for (var i = 0; i < 12 && InputPlayer.UI.totalLifes > 0; i++) player.FireAtNothing();
        h.Until(() => h.CanTap("NoThanks"), 2000, "the continue offer");
        h.Tap("NoThanks");
        // The game-over interstitial comes first, and goes with its close control.
        h.Until(() => h.CanTap("SaveKillCamButton") || h.CanTap("AdCloseButton"), 2000, "the game-over panel or its advertisement");
        if (h.CanTap("AdCloseButton")) h.Until(() => h.CanTap("AdCloseButton"), 2000).Tap("AdCloseButton");
        h.Until(() => h.CanTap("SaveKillCamButton"), 2000, "the panel's Save kill-cam");
        // Taken before the tap, so the span expected below comes from the same game as the clip.
        var replay = ReplayFile.FromBytes(GameRecorder.Of(h.Runtime)!.CurrentReplay()!);

        h.Tap("SaveKillCamButton").Frames(1);
        Assert.True(exporter.Busy);
        await exporter.Idle.WaitAsync(Patience);

        var toasts = (WindowToasts)Locator.Toasts(h.Runtime);
        // Single also proves that no partial file stays beside the finished clip.
        var clip = Assert.Single(Directory.GetFiles(Path.Combine(h.DataPath, "clips")));
        Assert.Equal($"Kill-cam saved: {Path.GetFileName(clip)}", toasts.Texts[^1]);
        Assert.Matches(@"^killcam-\d{8}-\d{6}\.mp4$", Path.GetFileName(clip));
        Assert.Null(exporter.Progress);

        // What the clip must hold: the last kill's frames as a player of the replay finds them.
        KillCamSpan span;
        using (var frames = new ReplayPlayback(replay))
        {
            // The type check also fails on null, so a replay in which no kill is found stops the
            // test here.
            span = Assert.IsType<KillCamSpan>(KillCamFinder.Find(frames));
        }
        var (count, seconds, size) = Probe(clip);
        Assert.Equal(span.OutputFrames, count);
        // The tolerance of 0.02 seconds is a little more than one frame at 60 a second (0.0167).
        Assert.Equal(span.Duration, seconds, 0.02);
        Assert.Equal((1280, 720), size);

        // Through the game's own video player: a moving picture of the landscape, not one colour.
        var pictures = await VideoFrames.ShowAll(clip, 320, 180, Patience);
        // At the player's 30 a second, half the clip's frames, give or take the one at either end.
        Assert.InRange(pictures.Count, (span.OutputFrames / 2) - 1, (span.OutputFrames / 2) + 2);
        foreach (var picture in (byte[][])[pictures[0], pictures[pictures.Count / 2], pictures[^1]])
        {
            // A variance of 100 is a standard deviation of 10 brightness levels out of 255; a
            // picture of one colour has 0.
            Assert.True(Spread(picture) > 100, $"a flat picture (brightness variance {Spread(picture):F1})");
        }
        Assert.True(Difference(pictures[0], pictures[^1]) > 10, "the clip does not move");
    }

    [WindowFact]
    public async Task A_game_played_in_a_window_of_another_shape_is_fitted_into_the_clip_with_bars()
    {
        var replay = Replay(p =>
        {
            // A 4:3 window: 960x720 of picture in the middle of 1280x720.
            p.H.Runtime.Screen.Width = 960;
            p.H.Runtime.Screen.Height = 720;
            p.ToPlay().Kill();
        });
        var clip = Path.Combine(folder, "shape", "a.mp4");

        var run = await RenderClip(replay, clip, null);

        Assert.True(run.Exit == 0, $"exit {run.Exit}: {run.Errors}");
        Assert.Equal((1280, 720), Probe(clip).Size);
        var picture = (await VideoFrames.ShowAll(clip, 320, 180, Patience))[0];
        (int R, int G, int B) At(int x, int y) => (picture[((y * 320) + x) * 4], picture[(((y * 320) + x) * 4) + 1], picture[(((y * 320) + x) * 4) + 2]);
        // The bars are (1280 - 960) / 2 = 160 wide, which is 40 in a picture a quarter the size:
        // columns 0 to 39 and 280 to 319. The four columns lie near the outer and inner edge of
        // each bar, so a picture that is too wide or off centre shows up.
        foreach (var x in (int[])[2, 37, 282, 317])
        {
            Assert.True(At(x, 90) is { R: < 12, G: < 12, B: < 12 }, $"no bar at {x}: {At(x, 90)}");
        }
        // The sky at the top of the picture, between the bars.
        Assert.True(At(160, 10) is { B: > 120 }, $"no sky at the top: {At(160, 10)}");
    }

    [WindowFact]
    public async Task A_clip_that_cannot_be_made_says_why_and_leaves_nothing_behind()
    {
        var kill = Replay(p => p.ToPlay().Kill());
        var noKill = Replay(p => p.ToPlay().FireAtNothing());
        // Serves two cases: as the parent folder of a clip, which cannot be created because a file
        // has its name, and as a replay whose content is not one.
        var blocked = Path.Combine(folder, "blocked");
        File.WriteAllText(blocked, "a file where the clips folder should be");
        // An encoder that takes some frames and then finds the disk full.
        var failing = Path.Combine(folder, "bin");
        Directory.CreateDirectory(failing);
        var fake = Path.Combine(failing, "ffmpeg");
        // Swallows 8,000,000 bytes of its input before it fails, so the renderer meets the error
        // while it is already sending frames. The script's head command is still found, because
        // RenderClip keeps the rest of PATH behind this folder.
        File.WriteAllText(fake, "#!/bin/sh\nhead -c 8000000 > /dev/null\necho 'Error writing trailer: No space left on device' >&2\nexit 1\n");
        // The script needs the execute bit to be started by name; the call is not supported on
        // Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // Each case writes to a folder of its own, so the check for leftovers sees that case
        // alone.
        var cases = new (string Name, string Replay, string Out, string? Path, int Exit, string Says)[]
        {
            ("no kill", noKill, Path.Combine(folder, "none", "a.mp4"), null, ClipProcess.NoKill, "no-kill"),
            ("folder that cannot be made", kill, Path.Combine(blocked, "a.mp4"), null, 1, "cannot write to"),
            ("disk full midway", kill, Path.Combine(folder, "full", "a.mp4"), failing, 1, "No space left on device"),
            ("replay that is not one", blocked, Path.Combine(folder, "bad", "a.mp4"), null, 1, "replay"),
        };
        foreach (var c in cases)
        {
            var run = await RenderClip(c.Replay, c.Out, c.Path);
            Assert.True(run.Exit == c.Exit, $"{c.Name}: exit {run.Exit}: {run.Errors}");
            // Both streams are searched, so it does not matter on which of them the reason is
            // given.
            Assert.Contains(c.Says, run.Output + run.Errors, StringComparison.OrdinalIgnoreCase);
            var outFolder = Path.GetDirectoryName(c.Out)!;
            // A folder that was never made counts as nothing left behind. In the blocked case the
            // path is a file, so the check is passed over.
            if (Directory.Exists(outFolder)) Assert.Empty(Directory.GetFileSystemEntries(outFolder));
        }
    }

    [WindowFact]
    public async Task Told_where_the_kill_is_the_renderer_plays_once_and_makes_the_clip_it_would_have_found()
    {
        // Two kills, so that the first can serve as a wrong hint, and a miss after them, so that
        // the last kill is not simply the end of the replay.
        var replay = Replay(p => p.ToPlay().Kill().Kill().FireAtNothing());
        KillCamSpan? firstKill = null;
        var finder = new KillCamFinder();
        using (var frames = new ReplayPlayback(ReplayFile.Read(replay)))
        {
            while (!frames.Finished)
            {
                frames.Step(null);
                // Step has already moved Frame on, so the frame just played is one less.
                finder.Observe(frames.Runtime, frames.Frame - 1);
                // Keeps the first kill the finder reports, while the finder itself goes on to
                // later ones.
                firstKill ??= finder.Last;
            }
        }
        var span = Assert.IsType<KillCamSpan>(finder.End());
        // If both were the same kill, the hint meant to be wrong would be right and would test
        // nothing.
        Assert.NotEqual(span.ShotFrame, firstKill!.ShotFrame);
        var clips = new List<string>();
        // Found by itself; told; and told wrong (a lead-in a frame short, the first kill, frames that hold no
        // kill), which it checks and then finds the last kill itself.
        foreach (var kill in (string?[])[null, $"{span.FirstFrame}:{span.ShotFrame}", $"{span.FirstFrame + 1}:{span.ShotFrame}", $"{firstKill.FirstFrame}:{firstKill.ShotFrame}", "0:0"])
        {
            var clip = Path.Combine(folder, "told", $"{clips.Count}.mp4");
            var run = await RenderClip(replay, clip, null, kill == null ? [] : ["--kill", kill]);
            Assert.True(run.Exit == 0, $"--kill {kill}: exit {run.Exit}: {run.Errors}");
            // Holds for the wrong hints too: each clip must have the length of the last kill's
            // span.
            Assert.Equal(span.OutputFrames, Probe(clip).Frames);
            clips.Add(clip);
        }
        var found = await VideoFrames.ShowAll(clips[0], 320, 180, Patience);
        foreach (var clip in clips.Skip(1))
        {
            var other = await VideoFrames.ShowAll(clip, 320, 180, Patience);
            Assert.Equal(found.Count, other.Count);
            // The first, middle and last pictures stand for the clip. A mean difference below 1 of
            // 255 levels is allowed, so the files need not be equal byte for byte.
            foreach (var i in (int[])[0, found.Count / 2, found.Count - 1])
            {
                Assert.True(Difference(found[i], other[i]) < 1, $"{Path.GetFileName(clip)}: picture {i} differs by {Difference(found[i], other[i]):F2}");
            }
        }
    }

    [WindowFact]
    public async Task A_clips_folder_that_cannot_be_made_is_told_and_a_game_that_closes_mid_clip_leaves_nothing()
    {
        var replay = File.ReadAllBytes(Replay(p => p.ToPlay().Kill()));
        using var h = new Harness();
        using (var blocked = new DesktopClipExporter(h.Runtime) { Self = GameExecutable(), Display = Display })
        {
            Directory.CreateDirectory(h.DataPath);
            File.WriteAllText(blocked.Folder, "a file where the clips folder should be");
            blocked.Export(replay);
            // The failure is known by the time Export returns: nothing is running, and the toast
            // is already there.
            Assert.False(blocked.Busy);
            Assert.StartsWith("Kill-cam not saved: cannot write to", ((WindowToasts)Locator.Toasts(h.Runtime)).Texts[^1], StringComparison.Ordinal);
            // The next exporter belongs to the same harness and needs this name for its folder.
            File.Delete(blocked.Folder);
        }

        var closing = new DesktopClipExporter(h.Runtime) { Self = GameExecutable(), Display = Display };
        closing.Export(replay);
        Assert.True(closing.Busy);
        // Closed while it renders: the renderer is stopped, and neither a clip nor a part of one stays.
        var idle = closing.Idle;
        while (!idle.IsCompleted && closing.Progress is null or < 15) await Task.WhenAny(idle, Task.Delay(10));
        // An export that had failed early could also leave an empty folder, and the checks below
        // would then pass without a renderer having been stopped.
        Assert.True(closing.Busy, "the clip was done, or failed, before the game closed");
        closing.Dispose();
        Assert.False(closing.Busy);
        Assert.Empty(Directory.GetFileSystemEntries(closing.Folder));
        // The pattern holds this process's id, so files of other processes do not count. This
        // class's own folder does not match: GetFiles lists no directories.
        Assert.Empty(Directory.GetFiles(Path.GetTempPath(), $"skyquarry-killcam-{Environment.ProcessId}-*"));
    }

    /// <summary>
    /// A plain Fact, as no game window is opened: the export is refused before anything is
    /// rendered.
    /// </summary>
    [Fact]
    public void Without_ffmpeg_the_control_says_so_and_nothing_is_made()
    {
        using var player = new InputPlayer();
        var exporter = new DesktopClipExporter(player.H.Runtime) { Ffmpeg = Path.Combine(folder, "no-ffmpeg-here") };
        player.H.Runtime.Services.Set<IClipExporter>(exporter);
        player.ToPlay().Kill();

        // Save returns the reason for a refusal, which the player also gets as a toast; it returns
        // null when an export is accepted.
        Assert.Equal(DesktopClipExporter.NeedsFfmpeg, KillCam.Save(player.H.Runtime));

        Assert.False(exporter.Busy);
        Assert.False(Directory.Exists(Path.Combine(player.H.DataPath, "clips")));
        Assert.Equal(DesktopClipExporter.NeedsFfmpeg, ((WindowToasts)Locator.Toasts(player.H.Runtime)).Texts[^1]);
    }

    /// <summary>
    /// Plays a new game in this process and writes its replay under a fresh name in the test's
    /// folder. The player is disposed before the path is returned, so a rendering started
    /// afterwards does not run beside it.
    /// </summary>
    private string Replay(Action<InputPlayer> play)
    {
        using var player = new InputPlayer();
        play(player);
        var path = Path.Combine(folder, Guid.NewGuid().ToString("N") + ReplayFile.Extension);
        File.WriteAllBytes(path, player.Recorder.CurrentReplay()!);
        return path;
    }

    private sealed record Run(int Exit, string Output, string Errors);

    /// <summary>
    /// Runs the game's renderer to its end and returns its exit code instead of asserting it, since
    /// some callers expect a failure. A run longer than Patience throws a TimeoutException.
    /// </summary>
    private async Task<Run> RenderClip(string replay, string output, string? pathFirst, string[]? more = null)
    {
        var start = SmokeTests.Game(["--render-clip", replay, "--out", output, .. more ?? []], Display);
        // Programs in this folder are found before those of the same name elsewhere, and the rest
        // of PATH stays usable.
        if (pathFirst != null) start.Environment["PATH"] = pathFirst + Path.PathSeparator + start.Environment["PATH"];
        using var process = Process.Start(start)!;
        // Both streams are read from the start: a child that fills a pipe nobody empties would
        // block and never exit.
        var said = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(Patience);
        return new Run(process.ExitCode, await said, await errors);
    }

    private static (string, string[]) GameExecutable()
    {
        var start = SmokeTests.Game([], null);
        return (start.FileName, [.. start.ArgumentList]);
    }

    /// <summary>Frames, seconds and size of a video, as ffprobe counts them.</summary>
    private static (int Frames, double Seconds, (int, int) Size) Probe(string clip)
    {
        var start = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, UseShellExecute = false };
        // With count_frames ffprobe decodes the stream and counts its frames, rather than trusting
        // the number in the container. The output format gives one key=value line for each entry,
        // such as width=1280, which the split below turns into a dictionary.
        foreach (var a in (string[])["-v", "error", "-count_frames", "-select_streams", "v:0", "-show_entries", "stream=nb_read_frames,duration,width,height", "-of", "default=nw=1", clip])
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var values = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).ToDictionary(kv => kv[0], kv => kv[1]);
        p.WaitForExit();
        int I(string k) => int.Parse(values[k], CultureInfo.InvariantCulture);
        // The invariant culture matters for the duration, which has a decimal point whatever the
        // machine's language.
        return (I("nb_read_frames"), double.Parse(values["duration"], CultureInfo.InvariantCulture), (I("width"), I("height")));
    }

    /// <summary>Variance of the brightness over the picture's pixels.</summary>
    private static double Spread(byte[] rgba)
    {
        double sum = 0, squares = 0;
        var n = rgba.Length / 4;
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var luma = (rgba[i] + rgba[i + 1] + rgba[i + 2]) / 3.0;
            sum += luma;
            squares += luma * luma;
        }
        // The mean of the squares less the square of the mean. Half black and half white gives
        // 32512.5 - 16256.25 = 16256.25.
        return (squares / n) - ((sum / n) * (sum / n));
    }

    /// <summary>Mean absolute difference of two pictures' channels.</summary>
    private static double Difference(byte[] a, byte[] b)
    {
        long total = 0;
        // The bytes are subtracted as ints, so 3 - 10 is -7 and counts as 7 instead of wrapping.
        // The loop runs over a's length, so b must be at least as long.
        for (var i = 0; i < a.Length; i++) total += Math.Abs(a[i] - b[i]);
        return total / (double)a.Length;
    }

    public void Dispose()
    {
        // The X server is stopped before the folder is deleted, and an IOException from the
        // deletion does not fail the test.
        x?.Dispose();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Tests that play the game in this process: one at a time, and beside no other test, since the game's
/// managers keep their instance in statics.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class KillCamCollection
{
    /// <summary>
    /// Test classes join the collection by this name; one that plays the game in this process
    /// without it could run beside these and share their statics.
    /// </summary>
    public const string Name = "Kill-cam";
}
