using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Rifle;

namespace SkyQuarry.Game.Tests.Rifle;

public class ActionCameraTests
{
    private static AS_ActionCamera Camera(Harness h) => PlayScreen.Manager.actionCamera!;

    [Fact]
    public void Slow_motion_halves_the_distance_to_its_target_every_frame_and_scales_the_physics_step()
    {
        using var h = PlayScreen.Start();
        var camera = Camera(h);
        Assert.Equal(0.02f, AS_ActionCamera.initialFixedTimeStep);
        camera.slowtimeTemp = h.Time.RealtimeSinceStartup;
        camera.SlowTimeDuration = 1f;
        camera.TimeSet(0.2f);

        h.Frames(1);
        Assert.Equal(0.6f, h.Time.TimeScale, 5);
        Assert.Equal(0.02f * 0.6f, h.Time.FixedDeltaTime, 6);
        h.Frames(20);
        Assert.Equal(0.2f, h.Time.TimeScale, 4);

        // Once the slow motion's real time is over, time eases back to normal, never in one jump.
        h.Until(() => !camera.timeSetByASK);
        Assert.Equal(1f, camera.timeScaleTarget);
        Assert.Equal(0.2f, h.Time.TimeScale, 4);
        h.Frames(1);
        Assert.Equal(0.6f, h.Time.TimeScale, 4);
        h.Frames(30);
        Assert.Equal(1f, h.Time.TimeScale, 4);
        Assert.Equal(0.02f, h.Time.FixedDeltaTime, 5);
    }

    [Fact]
    public void A_slow_motion_stands_still_through_a_pause_and_runs_out_its_time_after_it()
    {
        using var h = PlayScreen.Start();
        var camera = Camera(h);
        camera.Slowmotion(0.29f, 1f);
        h.Seconds(0.5);
        Assert.Equal(0.3f, h.Time.TimeScale, 3);

        // Paused for far longer than the slow motion lasts: the scale stays 0, the slow motion stays.
        h.Tap("PauseButton");
        for (var i = 0; i < 5 * 60; i++) Assert.Equal(0f, h.Frames(1).Time.TimeScale);
        Assert.True(camera.timeSetByASK);
        Assert.Equal(0.3f, camera.timeScaleTarget, 5);

        // Resumed, it eases back to the slow motion and runs out the half second it had left.
        h.Tap("ResumeButton");
        h.Seconds(0.35);
        Assert.True(camera.timeSetByASK);
        Assert.Equal(0.3f, h.Time.TimeScale, 3);
        h.Seconds(0.2);
        Assert.False(camera.timeSetByASK);
        h.Seconds(1);
        Assert.Equal(1f, h.Time.TimeScale, 3);
    }

    [Fact]
    public void A_new_play_screen_starts_from_the_normal_physics_step()
    {
        using var h = PlayScreen.Start();
        var camera = Camera(h);
        camera.slowtimeTemp = h.Time.RealtimeSinceStartup;
        camera.SlowTimeDuration = 10f;
        camera.TimeSetNow(0.02f);
        h.Frames(2);
        Assert.True(h.Time.FixedDeltaTime < 0.001f);

        h.Tap("PauseButton").Tap("RestartButton").Frames(30);
        Assert.Equal(0.02f, AS_ActionCamera.initialFixedTimeStep);
        Assert.Equal(0.02f, h.Time.FixedDeltaTime, 5);
    }
}
