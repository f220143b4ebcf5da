/*
 * Checks scaled time, real time, coroutine waits and physics steps against a clock that moves only
 * as the harness advances it. A Sequencer runs the routine it is given and notes the real time and
 * frame of every mark; tests mostly compare the gaps between marks, since real time does not begin
 * at zero. A StepCounter does the same job for physics steps.
 */
using System.Collections;
using SkyQuarry.Engine.Testing;

namespace SkyQuarry.Engine.Tests.Core;

public class TimeTests
{
    /// <summary>Marks the moments its coroutine reaches, in real time.</summary>
    private sealed class Sequencer : Behaviour
    {
        public List<(string Mark, double Real, int Frame)> Marks { get; } = [];

        /// <summary>
        /// Must be set in the builder, before the first frame, because Start calls it without a
        /// null check.
        /// </summary>
        public Func<Sequencer, IEnumerator>? Routine { get; set; }

        public Coroutine? Running { get; private set; }

        protected internal override void Start() => Running = StartCoroutine(Routine!(this));

        public void Mark(string m) => Marks.Add((m, Time.RealTime, Time.FrameCount));
    }

    private static Sequencer Spawn(Harness h, Func<Sequencer, IEnumerator> routine) =>
        h.Build(rt =>
        {
            var s = rt.CreateObject("Seq").AddComponent<Sequencer>();
            s.Routine = routine;
            return s;
        });

    /// <summary>
    /// The second wait begins only when the first has ended, so the real wait is measured from
    /// "scaled", not from "begin".
    /// </summary>
    private static IEnumerator ScaledAndReal(Sequencer s)
    {
        s.Mark("begin");
        yield return new WaitForSeconds(1f);
        s.Mark("scaled");
        yield return new WaitForSecondsRealtime(1f);
        s.Mark("real");
    }

    [Theory]
    [InlineData(1.0f, 1.0)]
    [InlineData(0.5f, 2.0)]
    public void Scaled_waits_stretch_with_the_time_scale_and_real_waits_do_not(float scale, double scaledWaitReal)
    {
        using var h = new Harness { FrameTime = 0.01 };
        h.Runtime.Time.TimeScale = scale;
        var s = Spawn(h, ScaledAndReal);
        // At scale 0.5 the waits take 2 + 1 real seconds; the extra 0.1 covers the first frame and
        // late wake-ups.
        h.Seconds(scaledWaitReal + 1.1);
        var begin = s.Marks.Single(m => m.Mark == "begin").Real;
        var scaled = s.Marks.Single(m => m.Mark == "scaled").Real;
        var real = s.Marks.Single(m => m.Mark == "real").Real;
        // A wait ends on the first frame at or after its time, so it can be late by one frame of
        // 0.01, plus a little for rounding.
        Assert.InRange(scaled - begin, scaledWaitReal, scaledWaitReal + 0.011);
        Assert.InRange(real - scaled, 1.0, 1.011);
    }

    [Fact]
    public void At_time_scale_zero_scaled_waits_stop_but_frames_and_real_waits_go_on()
    {
        using var h = new Harness();
        h.Runtime.Time.TimeScale = 0;
        var scaled = Spawn(h, ScaledAndReal);
        // The first sequence is stuck in its scaled wait and never reaches its real one, so a
        // second sequence has to show that real waits go on.
        var real = Spawn(h, RealOnly);
        h.Seconds(5);
        Assert.DoesNotContain(scaled.Marks, m => m.Mark == "scaled");
        Assert.Contains(real.Marks, m => m.Mark == "real");
        Assert.Equal(0f, h.Time.Time);
        Assert.True(h.Time.FrameCount >= 299);

        static IEnumerator RealOnly(Sequencer s)
        {
            yield return new WaitForSecondsRealtime(1f);
            s.Mark("real");
        }
    }

    [Fact]
    public void A_one_frame_wait_resumes_on_the_next_frame_and_a_nested_sequence_runs_inside()
    {
        using var h = new Harness();
        var s = Spawn(h, Frames);
        h.Frames(4);
        var frames = s.Marks.Select(m => m.Frame).ToArray();
        Assert.Equal(["a", "b", "inner", "c"], s.Marks.Select(m => m.Mark));
        // With a on frame n, b and inner both fall on n + 1 and c on n + 2: a nested sequence
        // starts in the frame that yields it, and the outer one resumes in the frame in which the
        // inner ends.
        Assert.Equal(frames[0] + 1, frames[1]);
        Assert.Equal(frames[1], frames[2]);
        Assert.Equal(frames[2] + 1, frames[3]);

        static IEnumerator Frames(Sequencer s)
        {
            s.Mark("a");
            yield return null;
            s.Mark("b");
            yield return Inner(s);
            s.Mark("c");
        }

        static IEnumerator Inner(Sequencer s)
        {
            s.Mark("inner");
            yield return null;
        }
    }

    [Fact]
    public void A_sequence_ends_with_its_object()
    {
        using var h = new Harness();
        var s = Spawn(h, Forever);
        h.Frames(3);
        var count = s.Marks.Count;
        h.Runtime.Destroy(s.GameObject);
        h.Frames(3);
        Assert.True(s.Running!.IsDone);
        // Destroy takes effect at the end of the frame, so the coroutine ticks once more; the
        // other two frames add nothing.
        Assert.Equal(count + 1, s.Marks.Count);

        static IEnumerator Forever(Sequencer s)
        {
            while (true)
            {
                s.Mark("tick");
                yield return null;
            }
        }
    }

    private sealed class StepCounter : Behaviour
    {
        public int Steps;

        protected internal override void FixedUpdate() => Steps++;
    }

    /// <summary>
    /// Expected steps are frames × frame time × time scale ÷ step, for example 50 × 0.02 × 0.5 ÷
    /// 0.02 = 25.
    /// </summary>
    [Theory]
    // time scale, physics step, frame time, frames → steps
    [InlineData(1f, 0.02f, 0.02, 50, 50)]
    [InlineData(1f, 0.01f, 0.02, 50, 100)]
    [InlineData(0.5f, 0.02f, 0.02, 50, 25)]
    [InlineData(0.5f, 0.01f, 0.02, 50, 50)] // the game scales the step with slow motion: same steps per real second
    [InlineData(0f, 0.02f, 0.02, 50, 0)]
    public void Physics_steps_follow_scaled_time_and_the_scaled_step(float scale, float step, double frame, int frames, int expected)
    {
        using var h = new Harness { FrameTime = frame };
        h.Runtime.Time.TimeScale = scale;
        h.Runtime.Time.FixedDeltaTime = step;
        var c = h.Build(rt => rt.CreateObject("Counter").AddComponent<StepCounter>());
        h.Frames(frames);
        // One step either way is allowed, as rounding may move a step across the last frame's
        // edge.
        Assert.InRange(c.Steps, expected - 1, expected + 1);
    }

    [Fact]
    public void A_long_frame_is_capped()
    {
        using var h = new Harness();
        h.Step(5.0);
        // The last argument is a number of decimal places, not a time.
        Assert.Equal(h.Time.MaximumDeltaTime, h.Time.DeltaTime, 5);
        // Real time is counted whole.
        Assert.Equal(Harness.StartSeconds + 5.0, h.Time.RealTime, 5);
    }

    [Fact]
    public void Until_runs_frames_until_its_condition_holds_and_a_timeout_names_what_it_waited_for()
    {
        using var h = new Harness();
        h.Until(() => h.Time.FrameCount >= 3);
        Assert.Equal(3, h.Time.FrameCount);

        var timeout = Assert.Throws<TimeoutException>(() => h.Until(() => h.Time.FrameCount > 100, maxFrames: 5));
        Assert.Contains("5 frames", timeout.Message);
        // The message ends with the source text of the condition, so rewording the lambda changes
        // it.
        Assert.EndsWith("h.Time.FrameCount > 100", timeout.Message);
        // Three frames from the first wait and the five allowed to the second.
        Assert.Equal(8, h.Time.FrameCount);

        var named = Assert.Throws<TimeoutException>(() => h.Until(() => false, 1, "the bird to land"));
        Assert.EndsWith("the bird to land", named.Message);
    }
}
