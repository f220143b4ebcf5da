using System.Diagnostics;
using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Rifle;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Bench;

/// <summary>
/// The ballistic prediction of a bullet on the real play screen with birds in flight, call by call: the
/// game's walk (rays only where the path comes near a target) against the plain walk that casts a ray at
/// every one of the 6,000 steps, in the same process on the same scene. Prints the median, 99th
/// percentile and worst time of a call, and the bytes allocated per call.
/// </summary>
internal static class PredictionBench
{
    private const int Calls = 2000;

    /// <summary>Seconds of calls before the measured ones: tiered compilation waits for a quiet spell before it
    /// compiles a hot method fully, so a few hundred calls would still be timing code on its way there.</summary>
    private const double WarmupSeconds = 2.0;

    public static void Run()
    {
        using var h = new Harness(GameScreens.Register, seed: 3);
        h.LoadScreen(GameScreens.PlayScreen);
        // Birds on the field, a few of them in view.
        h.Until(() => h.FindWithTag("Bird").Count + h.FindWithTag("DoNotKillBird").Count >= 4, maxFrames: 20_000);
        var eye = Camera.Main(h.Runtime)!.Transform.Position;
        var bird = Nearest(h, eye);

        Console.WriteLine($"Play screen, {h.FindWithTag("Bird").Count + h.FindWithTag("DoNotKillBird").Count} birds, {h.Runtime.Objects.Count} objects");
        Console.WriteLine("case                       walk      median     p99      worst    bytes/call");
        // A shot over the birds walks all 6,000 steps; a shot at a bird stops where it locks it.
        foreach (var (name, aim) in (ReadOnlySpan<(string, Vector3)>)[("miss, 6000 steps", eye + new Vector3(0, 60, 100)), ($"hit at {Vector3.Distance(eye, bird):0} units", bird)])
        {
            var bullet = Unstarted(h, eye, aim);
            var game = Measure(() => Game(bullet));
            var plain = Measure(() => Plain(bullet));
            Console.WriteLine($"{name,-24}  game   {game}");
            Console.WriteLine($"{"",-24}  plain  {plain}");
            Console.WriteLine($"{"",-24}  plain / game at the median: {plain.Median / game.Median:0.0}x, at p99: {plain.P99 / game.P99:0.0}x; same lock: {SameLock(bullet)}");
            h.Runtime.Destroy(bullet.GameObject);
        }
    }

    private static Vector3 Nearest(Harness h, Vector3 eye)
    {
        var best = Vector3.Zero;
        var bestDistance = float.MaxValue;
        foreach (var o in h.FindWithTag("Bird"))
        {
            var d = Vector3.Distance(o.Transform.Position, eye);
            if (d < bestDistance) (best, bestDistance) = (o.Transform.Position, d);
        }
        return best;
    }

    private static AS_Bullet Unstarted(Harness h, Vector3 eye, Vector3 aim)
    {
        var forward = Vector3.Normalize(aim - eye);
        var b = h.Runtime.Instantiate(ShotScene.Bullet(), eye, MathUtil.LookRotation(forward)).GetComponent<AS_Bullet>()!;
        b.Enabled = false;
        // No camera reports: only the walk is timed.
        b.actionPreset = null;
        b.initialPosition = eye;
        b.initialDirection = forward;
        b.initialVelocity = forward * b.MuzzleVelocity;
        return b;
    }

    private static void Game(AS_Bullet b)
    {
        b.targetLocked = null;
        b.PredictionTrajectory();
    }

    private static void Plain(AS_Bullet b)
    {
        b.targetLocked = null;
        b.PredictionTrajectoryStepByStep();
    }

    private static string SameLock(AS_Bullet b)
    {
        Game(b);
        var (target, offset) = (b.targetLocked, b.targetLockedOffset);
        Plain(b);
        return target == b.targetLocked && offset == b.targetLockedOffset ? $"yes ({target?.Name ?? "nothing"})" : "NO";
    }

    private readonly record struct Figures(double Median, double P99, double Worst, double Bytes)
    {
        public override string ToString() => $"{Median,7:0.0} µs {P99,7:0.0} µs {Worst,7:0.0} µs {Bytes,8:0.#}";
    }

    private static Figures Measure(Action call)
    {
        var warm = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(warm).TotalSeconds < WarmupSeconds) call();
        var times = new double[Calls];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Calls; i++)
        {
            var start = Stopwatch.GetTimestamp();
            call();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Calls;
        Array.Sort(times);
        return new Figures(times[Calls / 2], times[(int)(Calls * 0.99)], times[^1], bytes);
    }
}
