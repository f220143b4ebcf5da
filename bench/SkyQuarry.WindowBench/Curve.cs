using System.Diagnostics;
using SkyQuarry.Desktop;
using SkyQuarry.Desktop.Rendering;
using SkyQuarry.Engine;

namespace SkyQuarry.WindowBench;

/// <summary>
/// The play screen's frame at several numbers of birds and render scales, and the empty window, taken in turns of
/// half a second in one process, so that a change in the machine's load falls on all of them alike: the birds of a
/// count are the first of the flock, the others switched off.
/// </summary>
internal static class Curve
{
    private const double Turn = 0.5;

    // The first frames of a turn carry the change itself (a render texture made, birds switched on).
    private const int Settling = 3;

    public static void Run(double seconds, double warmup, WindowHost host, FrameRenderer renderer, Runtime runtime, int[] birdCounts, float[] scales, Action beforeFrame)
    {
        var flock = runtime.FindObjectsOfType<KeepInView>().Select(b => b.GameObject).ToList();
        var turns = new List<(string Name, int Birds, float Scale)> { ("empty raylib window (floor)", -1, 1f) };
        foreach (var n in birdCounts)
        {
            foreach (var s in scales) turns.Add(($"play screen, {n} birds, render scale {s:P0}", n, s));
        }
        var times = turns.Select(_ => new List<double>()).ToArray();
        var triangles = new long[turns.Count];
        var start = Stopwatch.GetTimestamp();
        var current = -1;
        var inTurn = 0;
        while (true)
        {
            var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (elapsed >= warmup + (turns.Count * seconds)) break;
            var now = (int)(elapsed / Turn) % turns.Count;
            if (now != current)
            {
                current = now;
                inTurn = 0;
                var (_, birds, scale) = turns[now];
                for (var i = 0; i < flock.Count; i++) flock[i].SetActive(i < birds);
                renderer.RenderScale = scale;
            }
            var trianglesBefore = renderer.Scene.TrianglesDrawn;
            beforeFrame();
            var t0 = Stopwatch.GetTimestamp();
            var more = turns[now].Birds < 0 ? WindowBenchmark.EmptyFrame() : host.RunFrame();
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (!more) break;
            if (elapsed < warmup || ++inTurn <= Settling) continue;
            times[now].Add(ms);
            triangles[now] += renderer.Scene.TrianglesDrawn - trianglesBefore;
        }
        Console.WriteLine();
        Console.WriteLine($"In turns of {Turn} s, {seconds:0.#} s each, after {warmup:0.#} s of the same turns; load {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine("| run | frames | median ms | p99 ms | worst ms | mean ms | triangles a frame |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        for (var i = 0; i < turns.Count; i++)
        {
            var row = new Times([.. times[i]]).Row(turns[i].Name);
            Console.WriteLine($"{row} {(i == 0 ? "" : (triangles[i] / (double)Math.Max(1, times[i].Count)).ToString("F0", System.Globalization.CultureInfo.InvariantCulture))} |");
        }
    }
}
