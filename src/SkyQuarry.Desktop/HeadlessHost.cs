using System.Diagnostics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Audio;

namespace SkyQuarry.Desktop;

/// <summary>The game without a window: the same session and runtime, silent audio, nothing drawn. Frames
/// are paced to the game's frame rate so that game time runs as it would in the window; with a seed the game
/// runs instead on a manual clock at a fixed frame time, as fast as the machine allows, and ends with a
/// one-line digest of its state, the same for the same seed on every run.</summary>
internal static class HeadlessHost
{
    /// <summary>The frame time of a seeded run: the window's 60 frames a second.</summary>
    public const double FixedFrameTime = 1.0 / 60.0;

    public static int Run(HostOptions options, CancellationToken stop) =>
        options.Seed is int seed ? RunSeeded(options, seed, stop) : RunPaced(options, stop);

    private static int RunPaced(HostOptions options, CancellationToken stop)
    {
        using var session = new GameSession(options, new StopwatchClock(), new SilentAudioBackend());
        var log = session.Runtime.Log;
        log.Info($"Running without a window{(options.Frames is int n ? $" for {n} frames" : "")}; data in {session.Runtime.Application.DataPath}.");
        var shooter = ShooterFor(options);
        var next = Stopwatch.GetTimestamp();
        while (!session.Finished && !stop.IsCancellationRequested)
        {
            shooter?.Attend(session.Runtime);
            session.Step(null);
            next += Stopwatch.Frequency / session.TargetFrameRate;
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
            if (wait > TimeSpan.Zero) stop.WaitHandle.WaitOne(wait);
            // After a stall, pace from now instead of racing to catch up.
            else if (-wait > TimeSpan.FromMilliseconds(250)) next = Stopwatch.GetTimestamp();
        }
        return 0;
    }

    private static int RunSeeded(HostOptions options, int seed, CancellationToken stop)
    {
        // A data folder of its own unless one is given: settings left by another run would change this one.
        var ownData = options.DataDir == null;
        var data = options.DataDir ?? Path.Combine(Path.GetTempPath(), $"skyquarry-run-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var clock = new ManualClock();
        try
        {
            using (var session = new GameSession(options with { DataDir = data, Offline = true }, clock, new SilentAudioBackend(), logToConsole: false))
            {
                var shooter = ShooterFor(options);
                var started = Stopwatch.GetTimestamp();
                while (!session.Finished && !stop.IsCancellationRequested)
                {
                    clock.Advance(FixedFrameTime);
                    shooter?.Attend(session.Runtime);
                    session.Step(null);
                }
                var wall = Stopwatch.GetElapsedTime(started).TotalSeconds;
                Console.WriteLine(RunDigest.Of(session.Runtime, seed, session.FramesRun, clock.Now, shooter));
                Console.Error.WriteLine($"speed: {clock.Now:0.0} s of game clock in {wall:0.00} s, {clock.Now / Math.Max(wall, 1e-9):0}x real time");
            }
            return 0;
        }
        finally
        {
            if (ownData) TryDelete(data);
        }
    }

    private static ShooterPlan? ShooterFor(HostOptions options) => options.ShootEvery is double every ? new ShooterPlan((float)every) : null;

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
            // A temporary folder left behind costs nothing the system does not clear.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
