using System.Diagnostics;
using SkyQuarry.Engine.Audio;

namespace SkyQuarry.Desktop;

/// <summary>The game without a window: the same session and runtime, silent audio, nothing drawn. Frames
/// are paced to the game's frame rate so that game time runs as it would in the window.</summary>
internal static class HeadlessHost
{
    public static int Run(HostOptions options, CancellationToken stop)
    {
        using var session = new GameSession(options, new StopwatchClock(), new SilentAudioBackend());
        var log = session.Runtime.Log;
        log.Info($"Running without a window{(options.Frames is int n ? $" for {n} frames" : "")}; data in {session.Runtime.Application.DataPath}.");
        var next = Stopwatch.GetTimestamp();
        while (!session.Finished && !stop.IsCancellationRequested)
        {
            session.Step(null);
            next += Stopwatch.Frequency / session.TargetFrameRate;
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
            if (wait > TimeSpan.Zero) stop.WaitHandle.WaitOne(wait);
            // After a stall, pace from now instead of racing to catch up.
            else if (-wait > TimeSpan.FromMilliseconds(250)) next = Stopwatch.GetTimestamp();
        }
        return 0;
    }
}
