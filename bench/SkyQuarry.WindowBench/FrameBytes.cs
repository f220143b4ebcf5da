using System.Globalization;
using SkyQuarry.Desktop;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Net;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Replay;

namespace SkyQuarry.WindowBench;

/// <summary>
/// Bytes allocated by every frame of a scripted game without a window, as the seeded unattended run plays it
/// (the scripted shooter firing every 2 s, replaying after each game over), with the game being recorded as a
/// player's game is. Each frame's bytes are the main thread's own, read before and after the frame. Frames that
/// build a screen, the new screen's first frame (its objects wake and start) and the frame a game ends on are
/// counted apart: they make and let go of a whole screen's objects, which no pool can spare. The floor
/// is an empty runtime's frame, measured in the same process. Exit code 1 when any other frame allocated.
/// </summary>
internal static class FrameBytes
{
    public static int Run(double minutes, int seed)
    {
        var floor = FloorBytes();
        var data = Path.Combine(Path.GetTempPath(), $"skyquarry-framebytes-{Environment.ProcessId}");
        var clock = new ManualClock();
        var options = new HostOptions { Headless = true, Seed = seed, Offline = true, ShootEvery = 2, Seconds = minutes * 60, DataDir = data };
        try
        {
            using var session = new GameSession(options, clock, new SilentAudioBackend(), logToConsole: false);
            using var recorder = GameRecorder.Attach(session.Runtime);
            var shooter = new ShooterPlan(2f);
            var rt = session.Runtime;
            long playBytes = 0, screenBytes = 0;
            int playFrames = 0, screenFrames = 0, allocating = 0;
            var worst = new List<(long Bytes, int Frame, double Clock, string What)>();
            var gcs = GC.CollectionCount(0);
            var loadedLast = true;
            while (!session.Finished)
            {
                var loads = rt.Screens.LoadCount;
                var over = GameUI.instance is { IsDestroyed: false, gameOver: true };
                clock.Advance(HeadlessHost.FixedFrameTime);
                var before = GC.GetAllocatedBytesForCurrentThread();
                shooter.Attend(rt);
                session.Step(null);
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                var loaded = rt.Screens.LoadCount != loads;
                var changed = loaded || loadedLast || over != GameUI.instance is { IsDestroyed: false, gameOver: true };
                loadedLast = loaded;
                if (changed)
                {
                    screenFrames++;
                    screenBytes += bytes;
                    continue;
                }
                playFrames++;
                playBytes += bytes;
                if (bytes == 0) continue;
                allocating++;
                worst.Add((bytes, session.FramesRun, clock.Now, Situation(rt)));
            }
            gcs = GC.CollectionCount(0) - gcs;

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{minutes:0.#} min of a scripted game (seed {seed}, a shot every 2 s, recorded), {playFrames + screenFrames} frames; load: {File.ReadAllText("/proc/loadavg").Trim()}"));
            Console.WriteLine($"  floor (an empty runtime's frame): {floor} bytes a frame");
            Console.WriteLine($"  frames of play: {playFrames}, {allocating} of them allocated, {playBytes} bytes in all ({(double)playBytes / Math.Max(1, playFrames):0.000} a frame)");
            Console.WriteLine($"  frames that built a screen, began one or ended a game: {screenFrames}, {screenBytes} bytes in all");
            Console.WriteLine($"  gen-0 collections during the run: {gcs}");
            worst.Sort((a, b) => b.Bytes.CompareTo(a.Bytes));
            foreach (var w in worst.Take(25)) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    frame {w.Frame} at {w.Clock:0.000} s: {w.Bytes} B ({w.What})"));
            Console.WriteLine("  most frequent sizes: " + string.Join(", ", worst.GroupBy(w => w.Bytes).OrderByDescending(g => g.Count()).Take(12).Select(g => $"{g.Key} B x{g.Count()}")));
            Console.WriteLine($"  {RunDigest.Of(rt, seed, session.FramesRun, clock.Now, shooter)}");
            Console.WriteLine($"  {GameDigest.Of(rt, session.FramesRun, clock.Now)}");
            Console.WriteLine(allocating == 0 ? "  goal met: no frame of play allocated" : $"  goal missed: {allocating} frames of play allocated (goal: 0)");
            return allocating == 0 ? 0 : 1;
        }
        finally
        {
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>What the game is doing, to tell one allocating frame's cause from another's.</summary>
    private static string Situation(Runtime rt)
    {
        var birds = rt.FindGameObjectsWithTag("Bird").Count + rt.FindGameObjectsWithTag("DoNotKillBird").Count;
        var bullet = rt.Find("Bullet") != null;
        var ui = GameUI.instance is { IsDestroyed: false } live ? live : null;
        return $"screen {rt.Screens.Current} (load {rt.Screens.LoadCount}), lives {ui?.totalLifes}, birds {birds}{(bullet ? ", a bullet" : "")}, time scale {rt.Time.TimeScale:0.##}";
    }

    private static long FloorBytes()
    {
        var clock = new ManualClock();
        using var rt = new Runtime(new RuntimeOptions { Clock = clock, LogToConsole = false, Network = NetworkMode.ForceOffline, DataPath = Path.Combine(Path.GetTempPath(), $"skyquarry-framebytes-floor-{Environment.ProcessId}") });
        for (var i = 0; i < 600; i++)
        {
            clock.Advance(1 / 60.0);
            rt.Frame();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            clock.Advance(1 / 60.0);
            rt.Frame();
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 600;
    }
}
