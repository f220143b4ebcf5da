using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using SkyQuarry.Desktop;
using SkyQuarry.Desktop.Clips;
using SkyQuarry.Desktop.Rendering;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Replay;
using SkyQuarry.Game.Tests.Replay;

namespace SkyQuarry.ClipBench;

/// <summary>
/// Two games with kills are played through input and recorded: one of <c>gameSeconds</c> and, as the floor, a
/// very short one (three kills, about 12 s). Each game's own kill-cam (lead-in, bullet time and tail) is made
/// as the window makes it: by its follower, timed from the press to the clip saved, and by <c>--render-clip
/// --kill</c>, which plays the replay from its start, timed as a whole process. Then, in this process's hidden
/// window, the stretch of <c>seconds</c> that ends where each game's last kill hands back is drawn and encoded
/// from a playback parked at its start (the follower's work after a press) and, for the long game, from the
/// replay's start; beside them the same frames drawn without encoding, and ffmpeg encoding raw frames alone.
/// Last, what a follower costs the game: frames of the long game drawn in the window with and without a
/// follower playing along beside them, against the empty window, and the game thread's time in the follower's
/// hooks. Every row alternates with the others, run by run.
/// </summary>
internal static class ClipBenchmark
{
    private const double ShortGame = 12;

    public static int Run(double seconds, int runs, double gameSeconds, double costSeconds)
    {
        var work = Path.Combine(Path.GetTempPath(), "skyquarry-clipbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var hooks = new List<double>();
            var (longBytes, longFeeds) = Record(gameSeconds, hooks);
            var (shortBytes, _) = Record(ShortGame, null);
            var games = new[] { Game.Of("long", longBytes, seconds), Game.Of("short", shortBytes, seconds) };
            foreach (var g in games)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{g.Name} game: {g.Replay.FrameCount} frames ({g.Replay.FrameCount / 60.0:0} s); its kill-cam {g.Natural.OutputFrames} frames ({g.Natural.Duration:0.00} s, from frame {g.Natural.FirstFrame}); measured in the window: {g.Stretch.OutputFrames} frames ({g.Stretch.Duration:0.00} s) ending at that kill's hand-back"));
            }

            // The processes the window starts, before this one opens a window of its own.
            var rows = new Dictionary<string, List<double>>();
            void Add(string row, double value) => (rows.TryGetValue(row, out var l) ? l : rows[row] = []).Add(value);
            for (var r = 0; r < runs; r++)
            {
                foreach (var g in games)
                {
                    var file = Path.Combine(work, $"{g.Name}{ReplayFile.Extension}");
                    File.WriteAllBytes(file, g.Bytes);
                    Phases.FirstProgress = -1;
                    Add($"follower, press to its end: {g.Name} game", FollowerProcess(g, Path.Combine(work, $"follower-{g.Name}-{r}.mp4")));
                    Add($"  of which press to first progress: {g.Name} game", Phases.FirstProgress);
                    Add($"  of which press to 'saved': {g.Name} game", Phases.Saved);
                    Add($"--render-clip --kill: {g.Name} game", Time(() => RenderClipProcess(file, Path.Combine(work, $"process-{g.Name}-{r}.mp4"), g.Natural)));
                }
            }

            DesktopWindow.OpenHidden(ClipRenderer.Width, ClipRenderer.Height);
            Console.WriteLine($"drawing with: {Driver()}");
            try
            {
                List<byte[]> samples = [];
                for (var r = 0; r < runs; r++)
                {
                    foreach (var g in games)
                    {
                        Add($"{g.Stretch.Duration:0.00} s clip from a parked playback: {g.Name} game", Render(g, Path.Combine(work, $"parked-{g.Name}-{r}.mp4"), parked: true, encode: true, keep: null).Seconds);
                    }
                    var l = games[0];
                    Add($"{l.Stretch.Duration:0.00} s clip from the replay's start: long game", Render(l, Path.Combine(work, $"start-{r}.mp4"), parked: false, encode: true, keep: null).Seconds);
                    var drawn = Render(l, null, parked: true, encode: false, keep: 10);
                    samples = drawn.Kept;
                    Add("floor: the same frames drawn, not encoded", drawn.Seconds);
                    Add("floor: ffmpeg encoding raw frames alone", Time(() => EncodeOnly(samples, l.Stretch.OutputFrames, Path.Combine(work, $"raw-{r}.mp4"))));
                }

                Console.WriteLine();
                Console.WriteLine($"{"run (seconds)",-52} {"min",6} {"median",7} {"max",6}");
                foreach (var (name, values) in rows) Row(name, values, 1, "");

                var parked = Median(rows[$"{games[0].Stretch.Duration:0.00} s clip from a parked playback: long game"]);
                if (games[0].Stretch.OutputFrames == KillCamSpan.FramesPerSecond)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"\ngoal: a 1 s clip after a game of {games[0].Replay.FrameCount / 60.0:0} s within 1.5 s (from a parked playback, in this window): median {parked:0.00} s: {(parked <= 1.5 ? "met" : "MISSED")}"));
                }

                FollowerCost(games[0], longFeeds, costSeconds, runs, hooks);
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
    /// input: a kill every 20 s or so, then a wait, then three kills at its end. With <paramref name="hooks"/>, a
    /// follower follows it as the window's does, and the game thread's time in its hooks is kept there. Also the
    /// frames' bytes and count at each kill, as the window feeds its follower.</summary>
    private static (byte[] Replay, List<(int Bytes, int Count, int Park)> Feeds) Record(double gameSeconds, List<double>? hooks)
    {
        using var player = new InputPlayer(seed: 4242);
        var recorder = player.Recorder;
        var feeds = new List<(int, int, int)>();
        ClipFollower? follower = null;
        var log = player.H.Runtime.Log;
        recorder.GameBegan += () =>
        {
            if (hooks == null) return;
            var started = Stopwatch.GetTimestamp();
            follower = new ClipFollower(recorder, (Executable(), []), null, log);
            hooks.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        };
        recorder.KillSeen += () =>
        {
            feeds.Add((recorder.FrameBytes, recorder.FrameCount, recorder.LatestKill!.Value.First));
            if (follower == null) return;
            var started = Stopwatch.GetTimestamp();
            follower.Feed(recorder);
            hooks!.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        };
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
        follower?.Dispose();
        return (recorder.CurrentReplay()!, feeds);
    }

    /// <summary>One game measured: its replay, its own kill-cam and the stretch of the benchmark's length ending with it.</summary>
    private sealed record Game(string Name, byte[] Bytes, ReplayFile Replay, KillCamSpan Natural, KillCamSpan Stretch)
    {
        public static Game Of(string name, byte[] bytes, double seconds)
        {
            var replay = ReplayFile.FromBytes(bytes);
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
            return new Game(name, bytes, replay, natural, new KillCamSpan(first, times.GetRange(first, last - first + 1)));
        }
    }

    /// <summary>A follower given the game and parked at its last kill, as the window's stands at a press (not
    /// timed); then the press: the seconds from asking for the clip to the follower's end with it saved.</summary>
    private static double FollowerProcess(Game g, string clip)
    {
        var start = new ProcessStartInfo(Executable()) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("--follow-clip");
        using var p = Process.Start(start)!;
        var errors = Errors(p);
        var input = p.StandardInput.BaseStream;
        Send(input, FollowerMessages.Opening, g.Bytes);
        Send(input, FollowerMessages.Park, BitConverter.GetBytes(g.Natural.FirstFrame));
        var line = p.StandardOutput.ReadLine();
        if (line != $"parked {g.Natural.FirstFrame}") throw new InvalidOperationException($"The follower said '{line}': {errors}");
        var asked = Stopwatch.GetTimestamp();
        Send(input, FollowerMessages.Render, FollowerMessages.RenderPayload(g.Natural.FirstFrame, g.Natural.ShotFrame, clip));
        input.Close();
        string? said;
        var saved = false;
        while ((said = p.StandardOutput.ReadLine()) != null)
        {
            if (said.StartsWith("progress ", StringComparison.Ordinal) && Phases.FirstProgress < 0) Phases.FirstProgress = Stopwatch.GetElapsedTime(asked).TotalSeconds;
            if (!said.StartsWith("saved ", StringComparison.Ordinal)) continue;
            saved = true;
            Phases.Saved = Stopwatch.GetElapsedTime(asked).TotalSeconds;
        }
        p.WaitForExit();
        var seconds = Stopwatch.GetElapsedTime(asked).TotalSeconds;
        if (p.ExitCode != 0 || !saved || !File.Exists(clip)) throw new InvalidOperationException($"The follower failed (exit {p.ExitCode}): {errors}");
        return seconds;
    }

    /// <summary>When the last follower timed first said how far it was, and said its clip was saved.</summary>
    private static class Phases
    {
        public static double FirstProgress = -1;
        public static double Saved;
    }

    private static void Send(Stream input, byte kind, byte[] payload)
    {
        var header = new byte[FollowerMessages.HeaderSize];
        FollowerMessages.WriteHeader(header, kind, payload.Length);
        input.Write(header);
        input.Write(payload);
        input.Flush();
    }

    /// <summary>The stretch drawn off screen, as the renderer draws it: from a playback parked at its start (the
    /// approach and the first picture not timed) or from the replay's start (all timed); with
    /// <paramref name="keep"/>, every so many frames kept.</summary>
    private static (double Seconds, List<byte[]> Kept) Render(Game g, string? clip, bool parked, bool encode, int? keep)
    {
        using var renderer = new FrameRenderer(LogOwner.Log, FrameRenderer.DefaultFontFolder);
        using var clipRenderer = new ClipRenderer(renderer);
        ReplayPlayback? frames = null;
        var finder = new KillCamFinder();
        if (parked)
        {
            frames = new ReplayPlayback(g.Replay);
            ClipRenderer.Approach(frames, finder, g.Stretch.FirstFrame);
            clipRenderer.Prepare(frames.Runtime);
        }
        var started = Stopwatch.GetTimestamp();
        frames ??= new ReplayPlayback(g.Replay);
        try
        {
            using var encoder = encode ? new ClipEncoder(ClipProcess.Ffmpeg, clip!, ClipRenderer.Width, ClipRenderer.Height, KillCamSpan.FramesPerSecond) : null;
            var sink = new Sink(encoder, keep);
            clipRenderer.Render(frames, g.Stretch, sink);
            encoder?.Finish();
            var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
            if (encoder != null && encoder.FramesWritten != g.Stretch.OutputFrames) throw new InvalidOperationException("Frames went missing.");
            return (seconds, sink.Kept);
        }
        finally
        {
            frames.Dispose();
        }
    }

    /// <summary>Frames of <paramref name="g"/> drawn in the window as the game draws them, up to
    /// <paramref name="seconds"/> of its play, with and without a follower fed at each kill as the window feeds
    /// one, beside the empty window's frames; and the game thread's time in the follower's hooks.</summary>
    private static void FollowerCost(Game g, List<(int Bytes, int Count, int Park)> feeds, double seconds, int runs, List<double> hooks)
    {
        var count = Math.Min(g.Replay.FrameCount, (int)(seconds * 60));
        // The follower's own start (its process, window, renderer, the play screen built, a first picture) falls
        // in the game's first seconds: those are shown apart from the rest. Frames are drawn at 60 a second.
        const int Start = 5 * 60;
        var empty = new List<double>();
        var without = new List<double>();
        var with = new List<double>();
        var withoutStart = new List<double>();
        var withStart = new List<double>();
        // Compiled and loaded once before anything is timed, as a game played a while is.
        DrawnFrames(g, Start, null);
        for (var r = 0; r < runs; r++)
        {
            empty.AddRange(EmptyFrames(count));
            var a = DrawnFrames(g, count, null);
            withoutStart.AddRange(a.Take(Start));
            without.AddRange(a.Skip(Start));
            var b = DrawnFrames(g, count, feeds);
            withStart.AddRange(b.Take(Start));
            with.AddRange(b.Skip(Start));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"\nwhat a follower costs the game: {count} frames of the long game ({count / 60.0:0} s of play, {feeds.Count(f => f.Count <= count)} kills) drawn in the window at 60 a second, {runs} runs"));
        Console.WriteLine($"{"frame (ms)",-52} {"min",6} {"median",7} {"max",6} {"p99",6}");
        Row("floor: the empty window", empty, 1000, P99(empty));
        Row("the game's first 5 s, no follower", withoutStart, 1000, P99(withoutStart));
        Row("the game's first 5 s, the follower starting", withStart, 1000, P99(withStart));
        Row("the game's frames after, no follower", without, 1000, P99(without));
        Row("the game's frames after, a follower playing along", with, 1000, P99(with));
        Row("game thread in the follower's hooks (start, kills)", hooks, 1, "");
    }

    private static string P99(List<double> values)
    {
        var sorted = values.Order().ToList();
        return (sorted[(int)(sorted.Count * 0.99)] * 1000).ToString("0.00", CultureInfo.InvariantCulture);
    }

    private static List<double> EmptyFrames(int count)
    {
        var times = new List<double>(count);
        for (var i = 0; i < count; i++)
        {
            var started = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.EndDrawing();
            times.Add(Stopwatch.GetElapsedTime(started).TotalSeconds);
        }
        return times;
    }

    /// <summary>The game's first <paramref name="count"/> frames played back and drawn into the window at 60 a
    /// second, each frame's work timed; with
    /// <paramref name="feeds"/>, a follower started with the game and told of each kill as its frame is played
    /// (the replay is its opening: the window sends the same bytes, in pieces).</summary>
    private static List<double> DrawnFrames(Game g, int count, List<(int Bytes, int Count, int Park)>? feeds)
    {
        using var renderer = new FrameRenderer(LogOwner.Log, FrameRenderer.DefaultFontFolder);
        using var frames = new ReplayPlayback(g.Replay);
        Process? follower = null;
        Stream? input = null;
        if (feeds != null)
        {
            var start = new ProcessStartInfo(Executable()) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("--follow-clip");
            follower = Process.Start(start)!;
            follower.OutputDataReceived += (_, _) => { };
            follower.BeginOutputReadLine();
            follower.ErrorDataReceived += (_, _) => { };
            follower.BeginErrorReadLine();
            input = follower.StandardInput.BaseStream;
            Send(input, FollowerMessages.Opening, g.Bytes);
        }
        try
        {
            var times = new List<double>(count);
            var next = 0;
            var paced = Stopwatch.GetTimestamp();
            for (var i = 0; i < count; i++)
            {
                // At the window's 60 a second (yielding, which takes one core of many), so that the follower's start
                // spreads over the seconds it does in play.
                while (Stopwatch.GetElapsedTime(paced).TotalSeconds < i / 60.0) Thread.Yield();
                var started = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                frames.Step(renderer.Render);
                Raylib.EndDrawing();
                if (feeds != null && next < feeds.Count && frames.Frame >= feeds[next].Count)
                {
                    Send(input!, FollowerMessages.Park, BitConverter.GetBytes(feeds[next].Park));
                    next++;
                }
                times.Add(Stopwatch.GetElapsedTime(started).TotalSeconds);
            }
            return times;
        }
        finally
        {
            input?.Close();
            follower?.WaitForExit();
            follower?.Dispose();
        }
    }

    /// <summary>What <paramref name="p"/> says on standard error, as it says it.</summary>
    private static System.Text.StringBuilder Errors(Process p)
    {
        var text = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (text) text.AppendLine(e.Data);
        };
        p.BeginErrorReadLine();
        return text;
    }

    private static string Executable() => Path.Combine(AppContext.BaseDirectory, "SkyQuarry.Desktop");

    private static void RenderClipProcess(string replay, string clip, KillCamSpan kill)
    {
        var start = new ProcessStartInfo(Executable()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["--render-clip", replay, "--out", clip, "--kill", string.Create(CultureInfo.InvariantCulture, $"{kill.FirstFrame}:{kill.ShotFrame}")]) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var errors = Errors(p);
        p.StandardOutput.ReadToEnd();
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
        using var encoder = new ClipEncoder(ClipProcess.Ffmpeg, clip, ClipRenderer.Width, ClipRenderer.Height, KillCamSpan.FramesPerSecond);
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

    /// <summary>A log for the renderers, which say nothing worth reading here.</summary>
    private static class LogOwner
    {
        private static readonly SkyQuarry.Engine.Runtime Owner = new(new SkyQuarry.Engine.RuntimeOptions { LogToConsole = false, LogToFile = false, DataPath = Path.GetTempPath() });

        public static Log Log => Owner.Log;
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

    private static void Row(string name, List<double> values, double scale, string more) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-52} {values.Min() * scale,6:0.00} {Median(values) * scale,7:0.00} {values.Max() * scale,6:0.00} {more,6}"));
}
