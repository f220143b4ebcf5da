/*
 * Times Runtime.Frame on a scene that Setup builds once and then leaves running. A hand-driven
 * clock moves 1/60 s before each frame, so every frame covers the same game time however long it
 * really took. Setup calls the measured method itself 300 times, so measurement starts with movers
 * and coroutines already under way.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using SkyQuarry.Engine;

namespace SkyQuarry.Bench;

/// <summary>One frame of the runtime with 1,000 behaviours and 100 coroutines, in steady state.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Runtime runtime = null!;
    private ManualClock clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        clock = new ManualClock();
        runtime = new Runtime(new RuntimeOptions { Clock = clock, DataPath = Path.Combine(Path.GetTempPath(), "skyquarry-bench"), LogToConsole = false, LogToFile = false, Seed = 1 });
        runtime.Build(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                var o = runtime.CreateObject("Mover" + i);
                o.Transform.Position = new Vector3(i, 10, 100);
                o.AddComponent<Mover>();
                // The coroutines ride on the first 100 movers, so the scene stays at 1,000
                // objects.
                if (i < 100) o.AddComponent<Pulse>();
            }
        });
        // Past start-up work and first-call compilation.
        for (var i = 0; i < 300; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public void Frame()
    {
        clock.Advance(1.0 / 60.0);
        runtime.Frame();
    }

    /// <summary>A bird-like behaviour: moves along x every frame.</summary>
    private sealed class Mover : Behaviour
    {
        protected internal override void Update()
        {
            var p = Transform.Position;
            p.X += 23f * Time.DeltaTime;
            // Wraps at the far edge: 1,500 units at 23 a second is about 65 s of game time, so
            // positions stay bounded however many frames are run.
            if (p.X > 700) p.X = -800;
            Transform.Position = p;
        }
    }

    /// <summary>A wing-cycle-like coroutine: a scaled wait, a real wait, one-frame waits.</summary>
    private sealed class Pulse : Behaviour
    {
        /// <summary>
        /// Both wait objects are kept and yielded again each cycle, so the loop creates none of its
        /// own to blur the memory figure.
        /// </summary>
        private readonly WaitForSeconds normal = new(0.3f);
        private readonly WaitForSecondsRealtime slow = new(0.2f);

        public int Cycles;

        protected internal override void Start() => StartCoroutine(Cycle());

        private IEnumerator Cycle()
        {
            while (true)
            {
                yield return normal;
                yield return slow;
                yield return null;
                Cycles++;
            }
        }
    }
}
