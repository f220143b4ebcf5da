/*
 * Checks kill-cam clips that an exporter has drawn by a second game process while a game is played
 * in the test's own process. One test saves two kill-cams through the follower and compares each
 * file's hash with a clip that a fresh `--render-clip` process makes from the same replay. The
 * other puts a shell script in the game's place so that the follower dies, and expects the clip
 * all the same. Both poll the follower's state with Until, then await the exporter's Idle before
 * they look at the file.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using SkyQuarry.Desktop.Clips;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Game.Clips;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Tests.Replay;

namespace SkyQuarry.Desktop.Tests.Clips;

/// <summary>Kill-cams drawn by the process that follows the game as it is played, against the clip a playback
/// from the replay's start makes, and what happens when that process is not there to draw.</summary>
[Collection(KillCamCollection.Name)]
public sealed class ClipFollowerTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly Xvfb? x;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "skyquarry-follower-" + Guid.NewGuid().ToString("N"));

    public ClipFollowerTests()
    {
        // Without an Xvfb program x stays null, and the game processes are then started with a
        // null display.
        if (Xvfb.FindProgram("Xvfb") != null) x = new Xvfb();
        Directory.CreateDirectory(folder);
    }

    [WindowFact]
    public async Task The_follower_draws_the_clip_a_playback_from_the_start_draws_and_the_next_one_follows_on()
    {
        using var player = new InputPlayer(seed: 4242);
        var h = player.H.CaptureLog();
        var exporter = new DesktopClipExporter(h.Runtime) { Self = GameExecutable(), Display = x?.Display };
        h.Runtime.Services.Set<IClipExporter>(exporter);
        var clips = new List<(string Clip, byte[] Replay)>();
        player.ToPlay().Kill();
        for (var press = 0; press < 2; press++)
        {
            // The second round adds two kills, so the follower has to get past one of them to
            // stand at the latest.
            if (press > 0) player.Kill().Kill();
            // Pressed once the follower stands where the latest kill's clip begins.
            var kill = player.Recorder.LatestKill!.Value;
            await Until(() => exporter.Following is { Parked: var at } && at == kill.First, "the follower at the latest kill");
            // Taken before the press, so the control rendering below plays the same game the clip
            // was asked for.
            var replay = player.Recorder.CurrentReplay()!;
            Assert.Null(KillCam.Save(h.Runtime));
            Assert.True(exporter.Busy);
            await exporter.Idle.WaitAsync(Patience);
            Assert.Equal($"Kill-cam saved: {Path.GetFileName(exporter.LastSaved)}", ((WindowToasts)Locator.Toasts(h.Runtime)).Texts[^1]);
            clips.Add((exporter.LastSaved!, replay));
        }
        // One line for each press. Equal bytes alone would not show it, since a playback from the
        // start would give them too.
        Assert.Equal(2, h.LogMessages(LogLevel.Info).Count(m => m.Contains("from the game's follower", StringComparison.Ordinal)));
        Assert.DoesNotContain(h.LogMessages(LogLevel.Warning), m => m.StartsWith("Kill-cam", StringComparison.Ordinal));

        // The same replays played from their start: the same frames, encoded to the same bytes.
        foreach (var (clip, replay) in clips)
        {
            var path = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".sqreplay");
            File.WriteAllBytes(path, replay);
            var full = Path.Combine(folder, Path.GetFileName(clip));
            var start = SmokeTests.Game(["--render-clip", path, "--out", full], x?.Display);
            using (var p = Process.Start(start)!)
            {
                var errors = p.StandardError.ReadToEndAsync();
                await p.WaitForExitAsync().WaitAsync(Patience);
                Assert.True(p.ExitCode == 0, await errors);
            }
            Assert.Equal(SHA256.HashData(File.ReadAllBytes(full)), SHA256.HashData(File.ReadAllBytes(clip)));
        }

        // Closing the game ends the follower of its game.
        var follower = Assert.IsType<ClipFollower>(exporter.Following);
        // Process is null until the follower has been started; closing the exporter earlier would
        // leave no process whose end could be awaited.
        await Until(() => follower.Process != null, "the next follower started");
        exporter.Dispose();
        await follower.Process!.WaitForExitAsync().WaitAsync(Patience);
    }

    [WindowFact]
    public async Task A_follower_that_crashes_costs_a_playback_from_the_start_and_a_line_in_the_log()
    {
        var (program, prefix) = GameExecutable();
        // Gone before the press, and gone when asked to draw.
        foreach (var follower in (string[])["exit 3", "cat > /dev/null; exit 7"])
        {
            var script = Path.Combine(folder, "game.sh");
            // Only a first argument of --follow-clip runs the failing command; any other call
            // becomes the real game, with its prefix arguments first and the caller's after them.
            // "exit 3" ends at once, while the cat variant swallows its input until that closes
            // and then exits with 7.
            File.WriteAllText(script, $"#!/bin/sh\nif [ \"$1\" = --follow-clip ]; then {follower}; fi\nexec '{program}' {string.Join(' ', prefix.Select(a => $"'{a}'"))} \"$@\"\n");
            using var player = new InputPlayer(seed: 4242);
            var h = player.H.CaptureLog();
            using var exporter = new DesktopClipExporter(h.Runtime) { Self = ("/bin/sh", [script]), Display = x?.Display };
            h.Runtime.Services.Set<IClipExporter>(exporter);
            player.ToPlay().Kill();
            // The cat variant is still running at this point, so only the one that exits at once
            // is waited for.
            if (follower.StartsWith("exit", StringComparison.Ordinal)) await Until(() => exporter.Following is { Ready: false }, "the follower gone");

            Assert.Null(KillCam.Save(h.Runtime));
            await exporter.Idle.WaitAsync(Patience);

            Assert.Equal($"Kill-cam saved: {Path.GetFileName(exporter.LastSaved)}", ((WindowToasts)Locator.Toasts(h.Runtime)).Texts[^1]);
            Assert.True(File.Exists(exporter.LastSaved), follower);
            Assert.Single(h.LogMessages(LogLevel.Warning), m => m.StartsWith("Kill-cam", StringComparison.Ordinal));
        }
    }

    private static async Task Until(Func<bool> condition, string what)
    {
        // One delay for the whole wait, not one for each turn. The condition is tested before the
        // deadline, so one that already holds returns without any delay.
        var deadline = Task.Delay(Patience);
        while (!condition())
        {
            Assert.False(deadline.IsCompleted, $"waited in vain for {what}");
            await Task.WhenAny(deadline, Task.Delay(10));
        }
    }
    private static (string, string[]) GameExecutable()
    {
        // Asked for no arguments of the game's own, the start info holds just the program and
        // whatever must precede them.
        var start = SmokeTests.Game([], null);
        return (start.FileName, [.. start.ArgumentList]);
    }

    public void Dispose()
    {
        // The X server goes before the folder, and a folder that cannot be deleted does not fail
        // the test.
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
