/*
 * Checks that clips move objects through an Animator, driven by a state machine, and through a
 * ClipPlayer, which is told by name what to play. The tests build their objects in a fresh
 * Harness, step simulated time with Seconds or Frames, and compare the pose with values worked out
 * from the keyframes. The state machine tests share the bird made by Bird, with a wing as its
 * child; the last two tests bring clips of their own.
 */
using System.Numerics;
using SkyQuarry.Engine.Animation;
using SkyQuarry.Engine.Testing;

namespace SkyQuarry.Engine.Tests.Animation;

public class AnimationTests
{
    /// <summary>
    /// Goes from 0 to 40 degrees in half a second and back again, so a quarter of a second in,
    /// halfway up, the wing stands at 20.
    /// </summary>
    private static readonly AnimationClip Flap = new("Flap", 1f, true,
        new AnimationCurve("Wing", AnimatedProperty.LocalEuler, new Keyframe(0, Vector3.Zero), new Keyframe(0.5f, new Vector3(0, 0, 40)), new Keyframe(1, Vector3.Zero)));

    /// <summary>
    /// Both keys hold 10 degrees, so a test can expect 10 once this clip is in full control,
    /// whatever its playback time.
    /// </summary>
    private static readonly AnimationClip Glide = new("Glide", 1f, true,
        new AnimationCurve("Wing", AnimatedProperty.LocalEuler, new Keyframe(0, new Vector3(0, 0, 10)), new Keyframe(1, new Vector3(0, 0, 10))));

    /// <summary>
    /// One bool drives both directions: set, it leads from Fly to Slow, and cleared, back again,
    /// with a 0.25 blend either way. The child's name has to match the "Wing" of the curves, or the
    /// clips would not turn it.
    /// </summary>
    private static Animator Bird(Harness h)
    {
        var controller = new AnimatorController("Fly");
        controller.States.Add(new AnimatorState("Fly", Flap));
        controller.States.Add(new AnimatorState("Slow", Glide));
        controller.Transitions.Add(new AnimatorTransition("Fly", "Slow", 0.25f, new AnimatorCondition("Slow", ConditionMode.If)));
        controller.Transitions.Add(new AnimatorTransition("Slow", "Fly", 0.25f, new AnimatorCondition("Slow", ConditionMode.IfNot)));
        return h.Build(rt =>
        {
            var root = rt.CreateObject("Bird");
            rt.CreateObject("Wing", root.Transform);
            var a = root.AddComponent<Animator>();
            a.Controller = controller;
            return a;
        });
    }

    [Fact]
    public void A_bool_parameter_moves_the_state_machine_and_the_clip_drives_the_child()
    {
        using var h = new Harness();
        var a = Bird(h);
        h.Seconds(0.25);
        var wing = h.Find("Wing").Transform;
        Assert.Equal(20f, wing.LocalEulerAngles.Z, 0);

        a.SetBool("Slow", true);
        // Half a second outlasts the 0.25 blend, so nothing of Flap is left in the angle read
        // below.
        h.Seconds(0.5);
        Assert.Equal("Slow", a.CurrentStateName);
        Assert.Equal(10f, wing.LocalEulerAngles.Z, 1);
    }

    /// <summary>Every bird's first slow phase comes seconds after it was made: a parameter set and a state
    /// entered for the first time then cost no allocation in the middle of play.</summary>
    [Fact]
    public void After_its_first_frame_an_animator_goes_through_its_states_without_allocating()
    {
        using var h = new Harness();
        var a = Bird(h);
        // Past the harness's own first-time work.
        h.Frames(60);

        // Counts this thread's allocations alone, and the difference is taken before the assertion
        // runs, so the assertion's own work is not in it. Thirty frames are about half a second,
        // enough for the 0.25 blend to finish each way.
        var before = GC.GetAllocatedBytesForCurrentThread();
        a.SetBool("Slow", true);
        h.Frames(30);
        a.SetBool("Slow", false);
        h.Frames(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Fly", a.CurrentStateName);
    }

    [Fact]
    public void The_animator_stops_with_game_time_and_when_told_to_stop()
    {
        using var h = new Harness();
        var a = Bird(h);
        h.Seconds(0.1);
        // Stopped in mid-swing, where an advance of the clip would change the angle; the one
        // reading below serves both halves of the test.
        h.Runtime.Time.TimeScale = 0;
        var before = h.Find("Wing").Transform.LocalEulerAngles;
        h.Seconds(0.3);
        Assert.Equal(before, h.Find("Wing").Transform.LocalEulerAngles);

        h.Runtime.Time.TimeScale = 1;
        a.StopPlayback();
        h.Seconds(0.3);
        Assert.Equal(before, h.Find("Wing").Transform.LocalEulerAngles);
    }

    [Fact]
    public void A_clip_player_cross_fades_and_a_one_off_clip_holds_its_end_while_its_time_runs_on()
    {
        using var h = new Harness();
        var bolt = new AnimationClip("Bolt", 1f, false,
            new AnimationCurve("", AnimatedProperty.LocalPosition, new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(0, 1, 0))));
        var player = h.Build(rt =>
        {
            var p = rt.CreateObject("Rifle").AddComponent<ClipPlayer>();
            p.AddClip(Glide, "Idle");
            p.AddClip(bolt);
            return p;
        });
        player.CrossFade("Bolt", 0.5f, PlayMode.StopAll);
        // At 1.2 seconds the 0.5 fade is over and the one-second clip is past its end: its
        // normalized time is about 1.2, while the position stays at the last key. It counts as
        // playing until Stop is called.
        h.Seconds(1.2);
        Assert.True(player.HasState("Bolt"));
        Assert.False(player.HasState("Reload"));
        Assert.True(player["Bolt"]!.NormalizedTime > 1.1f);
        Assert.True(player.IsPlayingState("Bolt"));
        Assert.Equal(1f, h.Find("Rifle").Transform.LocalPosition.Y, 3);
        player.Stop();
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_clip_moves_an_interface_rectangle_by_its_anchored_position_and_holds_where_it_ends()
    {
        using var h = new Harness();
        var slide = new AnimationClip("SlideIn", 1f, false,
            new AnimationCurve("", AnimatedProperty.AnchoredPosition, new Keyframe(0, new Vector3(0, 200, 0)), new Keyframe(1, new Vector3(40, -30, 0))));
        var controller = new AnimatorController("SlideIn");
        controller.States.Add(new AnimatorState("SlideIn", slide));
        var button = h.Build(rt =>
        {
            var o = rt.CreateObject("Button");
            o.Rect.AnchoredPosition = new Vector2(0, 200);
            o.AddComponent<Animator>().Controller = controller;
            return o;
        });

        // Halfway between the keys: X is (0 + 40) / 2 = 20 and Y is (200 - 30) / 2 = 85.
        h.Seconds(0.5);
        Assert.Equal(20f, button.Rect.AnchoredPosition.X, 0);
        Assert.Equal(85f, button.Rect.AnchoredPosition.Y, 0);
        h.Seconds(1);
        Assert.Equal(new Vector2(40, -30), button.Rect.AnchoredPosition);
        Assert.Equal(Vector3.Zero, button.Transform.LocalPosition);
    }
}
