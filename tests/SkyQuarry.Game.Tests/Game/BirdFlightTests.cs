/*
 * These tests follow single birds through flight, wing beat, fall and removal, in an otherwise
 * empty scene. Bird() instantiates one of the game's four templates and sets its direction, then
 * each test advances the harness by frames or seconds and reads the bird's components. Sideways
 * flight and the wing cycle run on game time, so they follow the time scale, while the sinking of
 * a hit bird is a fixed step per frame. The expected values rest on frames of 1/60 s.
 */
using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Animation;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Tests.Game;

public class BirdFlightTests
{
    /// <summary>A bird of the play screen's kind <paramref name="template"/>, made in an empty scene.</summary>
    private static GameObject Bird(Harness h, int template, Vector3 at, bool fromRight = false, bool fromLeft = false)
    {
        // The index picks the kind: 0 and 2 are the birds sent from the right, 1 and 3 those from
        // the left, and 2 and 3 are the protected ones.
        var templates = BirdTemplates.Create(h.Runtime.RenderSettings, ShotScene.Feathers(), []);
        var bird = h.Runtime.Instantiate(templates[template], at, templates[template].Rotation);
        var mover = bird.GetComponent<HorseMoving>()!;
        // The flags name the side the bird comes from, not where it is heading: right = true makes
        // it fly towards smaller X. They are set before any frame has run.
        mover.right = fromRight;
        mover.left = fromLeft;
        return bird;
    }

    /// <summary>
    /// Each bird starts 100 units short of its line: kind 1 flies from 600 to 700, kind 0 from -700
    /// to -800.
    /// </summary>
    [Theory]
    [InlineData(1, 600f, false)]
    [InlineData(0, -700f, true)]
    public void A_bird_is_destroyed_on_the_first_frame_that_takes_it_to_its_line(int template, float startX, bool fromRight)
    {
        using var h = new Harness();
        var bird = Bird(h, template, new Vector3(startX, 20, 80), fromRight, !fromRight);
        // The speed is the mover's own, whatever the template says.
        bird.GetComponent<HorseMoving>()!.flyingSpeed = 5;

        // 100 units at 23 a second: 260.9 frames of 1/60 s, a little over 4.3 s.
        h.Frames(260);
        Assert.True(bird.IsAlive);
        // The 5 written above has been overwritten by the mover's own 23.
        Assert.Equal(23f, bird.GetComponent<HorseMoving>()!.flyingSpeed);
        // After 260 frames it has flown 23 * 260 / 60 = 99.67 units, just short of its line; frame
        // 261 makes it 100.05 and the bird is gone.
        Assert.Equal(startX + ((fromRight ? -1 : 1) * 23f * 260 / 60), bird.Transform.Position.X, 2);
        Assert.Equal(new Vector2(20, 80), new Vector2(bird.Transform.Position.Y, bird.Transform.Position.Z));
        h.Frames(1);
        Assert.False(bird.IsAlive);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_wing_cycle_beats_three_seconds_then_slows_for_two_in_game_time(float timeScale)
    {
        using var h = new Harness();
        h.Time.TimeScale = timeScale;
        var bird = Bird(h, 0, new Vector3(0, 20, 80));
        var animator = bird.GetComponent<Animator>()!;
        var wing = bird.Transform.Find(BirdTemplates.WingRight)!;
        // Harness seconds are real ones, so at half speed each wait doubles: 2.9 s of game time
        // takes 5.8 s. The checks then fall at the same game times in both cases: 2.9, 3.1, 4.1,
        // 4.4, 5.0, 5.2 and 8.2 s.
        var real = 1 / timeScale;

        h.Seconds(2.9 * real);
        Assert.False(animator.GetBool("Slow"));
        Assert.Equal(BirdTemplates.FlapState, animator.CurrentStateName);
        h.Seconds(0.2 * real);
        Assert.True(animator.GetBool("Slow"));
        h.Seconds(1 * real);
        Assert.Equal(BirdTemplates.SlowState, animator.CurrentStateName);
        // The wing must differ 0.3 s later, which shows that the slow state still beats and does
        // not merely hold a pose.
        var pose = wing.LocalRotation;
        h.Seconds(0.3 * real);
        Assert.NotEqual(pose, wing.LocalRotation);
        h.Seconds(0.6 * real);
        Assert.True(animator.GetBool("Slow"));
        h.Seconds(0.2 * real);
        Assert.False(animator.GetBool("Slow"));
        // And round again.
        h.Seconds(3 * real);
        // At 8.2 s: the flag was cleared at about 5 s, and three more seconds of fast beating lead
        // to the next slow phase.
        Assert.True(animator.GetBool("Slow"));
    }

    [Fact]
    public void While_paused_the_birds_and_their_wings_hold_still()
    {
        using var h = new Harness();
        var bird = Bird(h, 1, new Vector3(0, 20, 80), fromLeft: true);
        h.Seconds(1);
        h.Time.TimeScale = 0;
        var position = bird.Transform.Position;
        var wing = bird.Transform.Find(BirdTemplates.WingLeft)!.LocalRotation;
        // Ten real seconds are well past the three after which Slow would be set, so a cycle timed
        // in real seconds would be caught by the last assertion.
        h.Seconds(10);
        Assert.Equal(position, bird.Transform.Position);
        Assert.Equal(wing, bird.Transform.Find(BirdTemplates.WingLeft)!.LocalRotation);
        Assert.False(bird.GetComponent<Animator>()!.GetBool("Slow"));
    }

    /// <summary>
    /// Twelve steps of 1.5 take a bird from 20 down to 2, and a single step takes one from 2 to
    /// 0.5; by then it has been destroyed.
    /// </summary>
    [Theory]
    [InlineData(20f, 12)]
    [InlineData(2f, 1)]
    public void A_hit_bird_spins_and_sinks_a_fixed_step_every_frame_under_slow_motion_and_not_while_time_stands_still(float startY, int fallingFrames)
    {
        using var h = new Harness();
        var bird = Bird(h, 0, new Vector3(30, startY, 80), fromRight: true);
        h.Frames(1);
        bird.GetComponent<BirdAnimation>()!.birdFallDown();
        Assert.True(bird.GetComponent<AS_rotation>()!.Enabled);
        Assert.False(bird.GetComponent<Animator>()!.IsPlaying);
        Assert.False(bird.GetComponent<BirdAnimation>()!.startAnimation);

        // Nothing sinks for the first 0.2 s of game time; the bird drifts on sideways.
        var x = bird.Transform.Position.X;
        // Eleven frames are 0.183 s, still inside the 0.2 s delay.
        h.Frames(11);
        Assert.Equal(startY, bird.Transform.Position.Y);
        Assert.True(bird.Transform.Position.X < x);
        // Stops at the first step down. The bird that starts at 2 is destroyed by that very step,
        // hence the second condition.
        h.Until(() => bird.Transform.Position.Y < startY || !bird.IsAlive, 5);

        // Time stopped (the pause): it hangs where it is, neither sinking nor spinning.
        h.Time.TimeScale = 0;
        var held = (bird.Transform.Position, bird.Transform.Rotation);
        h.Frames(30);
        if (bird.IsAlive) Assert.Equal(held, (bird.Transform.Position, bird.Transform.Rotation));

        // From here on each frame takes it 1.5 units down, however slow time runs.
        h.Time.TimeScale = 0.01f;
        for (var frame = 1; frame < fallingFrames; frame++)
        {
            var rotation = bird.Transform.Rotation;
            h.Frames(1);
            // The first step was taken before the pause, so after this loop's first frame the bird
            // is two steps down, which is why it is frame + 1. At this time scale a fall tied to
            // game time would move only 0.015 units a frame.
            Assert.Equal(startY - (1.5f * (frame + 1)), bird.Transform.Position.Y, 3);
            Assert.NotEqual(rotation, bird.Transform.Rotation);
        }
        Assert.False(bird.IsAlive);
    }

    [Fact]
    public void A_hit_in_the_slow_phase_still_clears_Slow_two_seconds_after_it_was_set_and_the_cycle_ends()
    {
        using var h = new Harness();
        // The height leaves room for the whole test: some 5.6 s of falling at 1.5 units a frame is
        // about 500 units, so the bird never reaches the bottom.
        var bird = Bird(h, 2, new Vector3(0, 2000, 80));
        var animator = bird.GetComponent<Animator>()!;
        h.Seconds(3.5);
        Assert.True(animator.GetBool("Slow"));
        bird.GetComponent<BirdAnimation>()!.birdFallDown();
        // This is 4.9 s after the start, and the next check is at 5.1 s. Slow was set at 3 s, so
        // the hit at 3.5 s neither cuts its two seconds short nor extends them.
        h.Seconds(1.4);
        Assert.True(animator.GetBool("Slow"));
        h.Seconds(0.2);
        Assert.False(animator.GetBool("Slow"));
        // Now at 9.1 s. An unbroken cycle would have set Slow again at about 8 s and held it until
        // 10, so finding it clear shows that the cycle has ended.
        h.Seconds(4);
        Assert.True(bird.IsAlive);
        Assert.False(animator.GetBool("Slow"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void The_remover_takes_ordinary_birds_that_touch_it_and_leaves_protected_ones(int template, bool survives)
    {
        using var h = new Harness();
        h.Build(rt =>
        {
            var floor = rt.CreateObject("Remover");
            // The box reaches from 45 to 55 in height. The bird starts above it at 60, and one
            // found below 40 has passed right through.
            floor.Transform.Position = new Vector3(0, 50, 80);
            floor.AddComponent<BoxCollider>().Size = new Vector3(100, 10, 100);
            floor.AddComponent<BirdRemover>();
            return floor;
        });
        var bird = Bird(h, template, new Vector3(0, 60, 80));
        h.Frames(1);
        bird.GetComponent<BirdAnimation>()!.birdFallDown();
        h.Until(() => !bird.IsAlive || bird.Transform.Position.Y < 40, 200);
        Assert.Equal(survives, bird.IsAlive);
        // The bird's hit box must go with it and not be left behind in the scene.
        if (!survives) Assert.True(h.TryFind("HitBox") == null);
    }

    [Fact]
    public void The_logger_writes_the_name_of_what_enters_its_trigger()
    {
        using var h = new Harness();
        h.CaptureLog();
        h.Build(rt =>
        {
            var zone = rt.CreateObject("Zone");
            zone.Transform.Position = new Vector3(20, 20, 80);
            zone.AddComponent<BoxCollider>().IsTrigger = true;
            zone.AddComponent<Bird>();
            return zone;
        });
        Bird(h, 1, new Vector3(0, 20, 80), fromLeft: true);
        // At 23 units a second the bird reaches the zone at X = 20 in about 0.9 s. The name logged
        // is that of the object carrying the collider, HitBox, not the bird's own.
        h.Seconds(2);
        Assert.Contains(h.LogLines, l => l.Message == "HitBox");
    }
}
