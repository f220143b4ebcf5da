using System.Diagnostics;
using SkyQuarry.Game.Replay;
using SkyQuarry.ScoreServer.Verification;

namespace SkyQuarry.ScoreBench;

/// <summary>A 5-minute game verified by a worker process, first by a fresh one (its start and its JIT included),
/// then by the same worker again; the floor is the same playback in this process, without the verifier.</summary>
internal static class VerificationSpeed
{
    /// <param name="launcher">Another build of the server to time the workers of as well, such as the
    /// ReadyToRun build play.sh publishes (artifacts/scoreserver/SkyQuarry.ScoreServer).</param>
    public static async Task Run(string? launcher)
    {
        var replay = Games.Record(300);
        var digest = Games.DigestOf(replay);
        var clock = Games.ClockOf(digest);
        Console.WriteLine($"verification: a game of {clock:0.0} s, {replay.Length / 1024.0:0.0} KiB ({digest})");

        for (var run = 1; run <= 3; run++)
        {
            var started = Stopwatch.GetTimestamp();
            using var playback = new ReplayPlayback(ReplayFile.FromBytes(replay));
            var played = playback.PlayToEnd();
            var wall = Stopwatch.GetElapsedTime(started).TotalSeconds;
            if (played != digest) throw new InvalidOperationException($"The game played back differently: {played}");
            Console.WriteLine($"  floor, playback in process, run {run}: {wall * 1000:0} ms, {clock / wall:0}x real time");
        }

        await Time(replay, digest, clock, null, "worker");
        if (launcher != null) await Time(replay, digest, clock, Path.GetFullPath(launcher), $"worker of {launcher}");
    }

    private static async Task Time(byte[] replay, string digest, double clock, string? launcher, string name)
    {
        var workerStart = Stopwatch.GetTimestamp();
        using var worker = WorkerProcess.Start(launcher);
        for (var run = 1; run <= 3; run++)
        {
            var started = run == 1 ? workerStart : Stopwatch.GetTimestamp();
            var answer = await worker.VerifyAsync(replay, TimeSpan.FromMinutes(2), default);
            var wall = Stopwatch.GetElapsedTime(started).TotalSeconds;
            if (answer.Digest != digest) throw new InvalidOperationException($"The worker played it differently: {answer.Digest ?? answer.Refusal}");
            var what = run == 1 ? "a fresh worker (its start included)" : "the same worker again";
            Console.WriteLine($"  {name}, {what}, run {run}: {wall * 1000:0} ms, {clock / wall:0}x real time (goal: 300x)");
        }
    }
}
