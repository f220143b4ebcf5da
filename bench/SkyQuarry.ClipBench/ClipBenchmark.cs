using System.Diagnostics;
using System.Globalization;
using SkyQuarry.Desktop;
using SkyQuarry.Desktop.Clips;
using SkyQuarry.Desktop.Rendering;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Replay;
using SkyQuarry.Game.Tests.Replay;

namespace SkyQuarry.ClipBench;

/// <summary>
/// A game of <c>gameSeconds</c> with kills is played through input and recorded. The whole <c>--render-clip</c>
/// process makes its kill-cam, alternately told where the kill is (as the window tells it: one playback) and
/// finding it (two). Then the stretch of <c>seconds</c> that ends where the last kill's camera hands back is
/// made into a clip as the renderer makes one: played from the start of the replay without drawing, then the
/// frames drawn off screen, read back and encoded. Then the floors, in the same window: the same frames
/// without encoding, and ffmpeg encoding raw frames of that picture alone, from memory.
/// </summary>
internal static class ClipBenchmark
{
    public static int Run(double seconds, int runs, double gameSeconds)
    {
        var work = Path.Combine(Path.GetTempPath(), "skyquarry-clipbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var bytes = Record(gameSeconds);
            var replay = ReplayFile.FromBytes(bytes);
            var (natural, span) = Spans(replay, seconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"replay: {replay.FrameCount} frames; its last kill-cam {natural.OutputFrames} frames ({natural.Duration:0.00} s, from frame {natural.FirstFrame}, shot in {natural.ShotFrame}); measured: {span.OutputFrames} frames ({span.Duration:0.00} s) ending at that kill's hand-back"));

            // The whole child process the window starts, for the replay's own kill-cam, before this one opens a window.
            var replayFile = Path.Combine(work, "game" + ReplayFile.Extension);
            File.WriteAllBytes(replayFile, bytes);
            // Alternating: told where the kill is, as the window tells it (one playback), and finding it (two).
            var process = new List<double>();
            var processFinding = new List<double>();
            for (var r = 0; r < runs; r++)
            {
                process.Add(Time(() => RenderClipProcess(replayFile, Path.Combine(work, $"process-{r}.mp4"), natural)));
                processFinding.Add(Time(() => RenderClipProcess(replayFile, Path.Combine(work, $"finding-{r}.mp4"), null)));
            }

            DesktopWindow.OpenHidden(ClipRenderer.Width, ClipRenderer.Height);
            Console.WriteLine($"drawing with: {Driver()}");
            try
            {
                var full = new List<double>();
                var drawOnly = new List<double>();
                var encodeOnly = new List<double>();
                List<byte[]> samples = [];
                for (var r = 0; r < runs; r++)
                {
                    var clip = Path.Combine(work, $"clip-{r}.mp4");
                    full.Add(Time(() => Render(replay, span, clip, encode: true, keep: null)));
                    drawOnly.Add(Time(() => samples = Render(replay, span, null, encode: false, keep: 10)));
                    encodeOnly.Add(Time(() => EncodeOnly(samples, span.OutputFrames, Path.Combine(work, $"raw-{r}.mp4"))));
                }
                var budget = 4 * span.Duration;
                Console.WriteLine();
                Console.WriteLine($"{"run",-42} {"median s",9} {"runs",-24}");
                Row("render and encode (the kill-cam)", full);
                Row("floor: the same frames drawn, not encoded", drawOnly);
                Row("floor: ffmpeg encoding raw frames alone", encodeOnly);
                Row($"--render-clip --kill, its {natural.Duration:0.00} s kill-cam", process);
                Row("--render-clip finding the kill itself", processFinding);
                var median = Median(full);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"\ntarget: within 4 x {span.Duration:0.00} s = {budget:0.00} s; median {median:0.00} s = {median / span.Duration:0.00} x the clip's length: {(median <= budget ? "met" : "MISSED")}"));
                // The goal is set for a clip of a second; another length says nothing of it.
                if (span.OutputFrames == KillCamSpan.FramesPerSecond)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"goal: a 1 s clip after a game of {replay.FrameCount / 60.0:0} s within 1.5 s (in this window, from the replay's start): median {median:0.00} s: {(median <= 1.5 ? "met" : "MISSED")}"));
                }
                return 0;
            }
            finally
            {
                DesktopWindow.Close();
            }
        }
        finally
        {
            try
            {
                Directory.Delete(work, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>A game of about <paramref name="gameSeconds"/> (at least the 11 s of three kills) played through
    /// input: a kill every 20 s or so, then a wait, then three kills at its end.</summary>
    private static byte[] Record(double gameSeconds)
    {
        using var player = new InputPlayer(seed: 4242);
        player.ToPlay();
        var rt = player.H.Runtime;
        var start = rt.Time.RealTime;
        const double LastThree = 11;
        while (gameSeconds - (rt.Time.RealTime - start) > LastThree + 20)
        {
            player.H.Seconds(15);
            player.Kill();
        }
        var wait = gameSeconds - (rt.Time.RealTime - start) - LastThree;
        if (wait > 0) player.H.Seconds(wait);
        player.Kill().Kill().Kill();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game: {rt.Time.RealTime - start:0} s, score {InputPlayer.UI.score}"));
        return player.Recorder.CurrentReplay()!;
    }

    /// <summary>The replay's last kill-cam, and the stretch of <paramref name="seconds"/> ending with it.</summary>
    private static (KillCamSpan Natural, KillCamSpan Measured) Spans(ReplayFile replay, double seconds)
    {
        var times = new List<double>();
        var finder = new KillCamFinder();
        using (var frames = new ReplayPlayback(replay))
        {
            while (!frames.Finished)
            {
                frames.Step(null);
                times.Add(frames.Runtime.Time.RealTime);
                finder.Observe(frames.Runtime, frames.Frame - 1);
            }
        }
        var natural = finder.End() ?? throw new InvalidOperationException("The recorded game has no kill.");
        var last = natural.HandBackFrame;
        var first = last;
        while (first > 0 && times[last] - times[first - 1] < seconds - (0.5 / KillCamSpan.FramesPerSecond)) first--;
        return (natural, new KillCamSpan(first, times.GetRange(first, last - first + 1)));
    }

    /// <summary>The clip made as the renderer makes it; with <paramref name="keep"/>, every so many frames kept.</summary>
    private static List<byte[]> Render(ReplayFile replay, KillCamSpan span, string? clip, bool encode, int? keep)
    {
        using var frames = new ReplayPlayback(replay);
        using var encoder = encode ? new ClipEncoder(RenderClipCommand.Ffmpeg, clip!, ClipRenderer.Width, ClipRenderer.Height, KillCamSpan.FramesPerSecond) : null;
        using var renderer = new FrameRenderer(frames.Runtime.Log, FrameRenderer.DefaultFontFolder);
        using var clipRenderer = new ClipRenderer(renderer);
        var sink = new Sink(encoder, keep);
        clipRenderer.Render(frames, span, sink);
        encoder?.Finish();
        if (encoder != null && encoder.FramesWritten != span.OutputFrames) throw new InvalidOperationException("Frames went missing.");
        return sink.Kept;
    }

    private static void RenderClipProcess(string replay, string clip, KillCamSpan? kill)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "SkyQuarry.Desktop");
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["--render-clip", replay, "--out", clip]) start.ArgumentList.Add(a);
        if (kill != null)
        {
            start.ArgumentList.Add("--kill");
            start.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"{kill.FirstFrame}:{kill.ShotFrame}"));
        }
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"--render-clip failed: {errors}");
    }

    /// <summary>Which GL driver the process loaded: Mesa's software one is what the target is set for.</summary>
    private static string Driver()
    {
        var maps = File.ReadAllText("/proc/self/maps");
        if (maps.Contains("swrast_dri", StringComparison.Ordinal) || maps.Contains("libgallium", StringComparison.Ordinal)) return "Mesa (gallium: llvmpipe without a GPU)";
        return "another GL driver than Mesa's software one";
    }

    private static void EncodeOnly(List<byte[]> samples, int count, string clip)
    {
        using var encoder = new ClipEncoder(RenderClipCommand.Ffmpeg, clip, ClipRenderer.Width, ClipRenderer.Height, KillCamSpan.FramesPerSecond);
        for (var i = 0; i < count; i++) encoder.Write(samples[i * samples.Count / count]);
        encoder.Finish();
    }

    private sealed class Sink(ClipEncoder? encoder, int? keep) : IFrameSink
    {
        private int seen;

        public List<byte[]> Kept { get; } = [];

        public void Write(ReadOnlySpan<byte> rgba)
        {
            encoder?.Write(rgba);
            if (keep is int k && seen++ % k == 0) Kept.Add(rgba.ToArray());
        }
    }

    private static double Time(Action action)
    {
        var started = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static void Row(string name, List<double> values) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-42} {Median(values),9:0.00} {string.Join("  ", values.Select(v => v.ToString("0.00", CultureInfo.InvariantCulture)))}"));
}
