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
    public void A_slow_motion_goes_on_easing_through_a_pause_until_its_time_is_over()
    {
        using var h = PlayScreen.Start();
        var camera = Camera(h);
        camera.slowtimeTemp = h.Time.RealtimeSinceStartup;
        camera.SlowTimeDuration = 1f;
        camera.TimeSetNow(0.3f);
        Assert.Equal(0.3f, h.Time.TimeScale);

        // The camera owns the time scale while its slow motion runs, so the game is not frozen.
        h.Tap("PauseButton");
        Assert.True(PlayScreen.Manager.gamePaused);
        Assert.Equal(0.15f, h.Time.TimeScale, 4);
        h.Frames(10);
        Assert.Equal(0.3f, h.Time.TimeScale, 3);

        // When it is over the pause keeps the camera's hands off: the scale stays where it was.
        h.Seconds(1.2);
        Assert.False(camera.timeSetByASK);
        var held = h.Time.TimeScale;
        Assert.True(held > 0.25f);
        h.Seconds(1);
        Assert.Equal(held, h.Time.TimeScale);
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
