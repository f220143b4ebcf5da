using System.Diagnostics;
using SkyQuarry.Game.Replay;
using SkyQuarry.ScoreServer.Verification;

namespace SkyQuarry.ScoreBench;

/// <summary>A 5-minute game verified by a worker process: one started for it (its start, warm-up and JIT
/// included), and one of a running pool (started and ready before the game comes), three games in a row; the
/// floor is the same playback in this process, without the verifier.</summary>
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
        using (var fresh = WorkerProcess.Start(launcher))
        {
            var answer = await fresh.VerifyAsync(replay, TimeSpan.FromMinutes(2), default);
            var wall = Stopwatch.GetElapsedTime(workerStart).TotalSeconds;
            if (answer.Digest != digest) throw new InvalidOperationException($"The worker played it differently: {answer.Digest ?? answer.Refusal}");
            Console.WriteLine($"  {name} started for this game (its start and warm-up included): {wall * 1000:0} ms, {clock / wall:0}x real time");
        }

        // As the pool has them: started with the server, ready (it has answered once) when the game comes.
        using var worker = WorkerProcess.Start(launcher);
        await worker.VerifyAsync([], TimeSpan.FromMinutes(2), default);
        for (var run = 1; run <= 3; run++)
        {
            var started = Stopwatch.GetTimestamp();
            var answer = await worker.VerifyAsync(replay, TimeSpan.FromMinutes(2), default);
            var wall = Stopwatch.GetElapsedTime(started).TotalSeconds;
            if (answer.Digest != digest) throw new InvalidOperationException($"The worker played it differently: {answer.Digest ?? answer.Refusal}");
            var what = run == 1 ? "its first game" : "its next game";
            Console.WriteLine($"  {name} of a running pool, {what}: {wall * 1000:0} ms, {clock / wall:0}x real time (goal: 300x)");
        }
    }
}
