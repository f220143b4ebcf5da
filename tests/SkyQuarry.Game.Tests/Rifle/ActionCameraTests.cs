using System.Numerics;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Landscape;
using SkyQuarry.Game.Rifle;
using SkyQuarry.Game.Scenes;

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

    [Theory]
    [InlineData("resume button")]
    [InlineData("back key")]
    public void A_slow_motion_stands_still_through_a_pause_and_runs_out_its_time_after_it(string resume)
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

        // Resumed either way, it eases back up to the slow motion, never through a burst of full speed, and
        // runs out the half second it had left.
        if (resume == "back key") h.KeyDown(Key.Escape).Frames(1);
        else h.Tap("ResumeButton");
        Assert.False(h.Showing("PausePanel"));
        for (var i = 0; i < 20; i++) Assert.InRange(h.Frames(1).Time.TimeScale, 0f, 0.3001f);
        h.Seconds(0.35 - (21 / 60.0));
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

    /// <summary>Every frame the action camera has the screen, where it is against the ground and the bullet
    /// it follows (where that bullet was last, once a kill has taken it).</summary>
    private sealed class CameraWatch(Harness h)
    {
        private readonly AS_ActionCamera camera = PlayScreen.Manager.actionCamera!;
        private readonly HashSet<AS_Bullet> bullets = [];
        private AS_Bullet? current;
        private Vector3 lastSeen;

        /// <summary>The trailing distance, the side offset, and the flight of the bullet in one physics step
        /// at full speed, by which the camera, placed in the step before the bullet moves, may lag.</summary>
        public float Reach => camera.Length + 1f + (790f * AS_ActionCamera.initialFixedTimeStep);

        public int Watched { get; private set; }

        public float Worst { get; private set; }

        public List<string> Faults { get; } = [];

        public void Frame()
        {
            h.Frames(1);
            foreach (var b in h.FindAll<AS_Bullet>())
            {
                if (bullets.Add(b)) current = b;
            }
            if (current is { GameObject.IsAlive: true }) lastSeen = current.Transform.Position;
            if (!camera.Camera!.Enabled) return;
            Watched++;
            var at = camera.Transform.Position;
            var ground = Terrain.Height(at.X, at.Z);
            var away = Vector3.Distance(at, lastSeen);
            Worst = MathF.Max(Worst, away);
            if (at.Y <= ground || away > Reach) Faults.Add($"frame {h.Time.FrameCount}: camera at {at} over ground at {ground}, {away} from the bullet");
        }

        public void AssertSound() => Assert.True(Faults.Count == 0, $"{Faults.Count} frames wrong, worst {Worst} from the bullet: " + string.Join("; ", Faults.Take(5)));
    }

    /// <summary>A seeded game of the scripted player: on every frame of every kill the action camera is above
    /// the ground and beside the bullet.</summary>
    [Fact]
    public void On_every_kill_of_a_seeded_game_the_camera_stays_above_the_ground_and_beside_the_bullet()
    {
        // Misses cost nothing under the upgrade, so one game runs the whole time.
        using var h = new Harness(GameScreens.Register, seed: 7);
        h.Runtime.Settings.SetInt("UL", 1);
        h.LoadScreen(GameScreens.PlayScreen).Frames(1);
        h.Runtime.CreateObject("ScriptedShooter").AddComponent<ScriptedShooter>();
        var watch = new CameraWatch(h);
        for (var frame = 0; frame < 200 * 60 && PlayScreen.UI.score < 32; frame++) watch.Frame();
        Assert.False(PlayScreen.UI.gameOver);
        Assert.True(PlayScreen.UI.score >= 30, $"{PlayScreen.UI.score} kills");
        Assert.True(watch.Watched > PlayScreen.UI.score * 5, $"{watch.Watched} frames of bullet time");
        watch.AssertSound();
    }

    /// <summary>A bird flying across, shot where it is now (<paramref name="lead"/> 0: the launch prediction sees
    /// it on the bullet's path and the bullet homes in) or where it will be when the bullet gets there (1, as a
    /// person leads it: the prediction, which looks for the bird where it is now, misses it, and only the
    /// running detection finds it, close ahead of the bullet, after the idle camera has cleared itself).</summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void A_led_bird_is_followed_to_the_kill_whichever_detection_finds_it(float lead, bool predicted)
    {
        using var h = Shots.StillField();
        var camera = Shots.ActionCamera;
        var bird = h.PlaceBird(h.Ahead(120, up: 12));
        var mover = bird.GetComponent<HorseMoving>()!;
        mover.left = true;
        h.Frames(1);
        var watch = new CameraWatch(h);
        var aim = bird.Transform.Position + new Vector3(mover.flyingSpeed * (120f / 790f) * lead, 0, 0);
        h.Fire(aim);
        watch.Frame();
        Assert.Equal(predicted, camera.InAction);
        for (var i = 0; i < 300 && PlayScreen.UI.score == 0; i++) watch.Frame();
        Assert.Equal(1, PlayScreen.UI.score);
        Assert.True(bird.Falling());
        for (var i = 0; i < 120 && camera.InAction; i++) watch.Frame();
        Assert.False(camera.InAction);
        watch.AssertSound();
    }
}
