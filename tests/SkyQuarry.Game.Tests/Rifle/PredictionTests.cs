/*
 * Checks how a bullet finds its target and follows it. One test sets up a scene for each kind of
 * shot, holds a bullet before its start, then runs PredictionTrajectory and
 * PredictionTrajectoryStepByStep on it from the same state and requires the same lock and offset
 * from both. The other leaves the bullet to run by itself and requires a lock within a frame, then
 * a kill on a bird that keeps moving.
 */
using System.Numerics;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Rifle;

namespace SkyQuarry.Game.Tests.Rifle;

public class PredictionTests
{
    public enum Shot { Straight, NearMiss, BehindRock, Wind, MovingBird, LongDrop }

    [Theory]
    [InlineData(Shot.Straight, true)]
    [InlineData(Shot.NearMiss, false)]
    [InlineData(Shot.BehindRock, true)]
    [InlineData(Shot.Wind, true)]
    [InlineData(Shot.MovingBird, true)]
    [InlineData(Shot.LongDrop, true)]
    public void The_prediction_locks_what_a_ray_at_every_step_would_lock(Shot shot, bool locks)
    {
        using var h = Shots.StillField();
        var eye = h.Eye();
        var bird = h.PlaceBird(h.Ahead(150));
        var aim = bird.Transform.Position;
        var wind = Vector3.Zero;
        switch (shot)
        {
            case Shot.NearMiss:
                aim += new Vector3(3.3f, 0, 0);
                break;
            case Shot.BehindRock:
                h.Build(rt =>
                {
                    var rock = rt.CreateObject("Rock");
                    // The 6-unit box is centred on the line of fire, halfway to the bird. The row
                    // still expects the bird to be locked, so an obstacle in between must neither
                    // take the lock nor end the search.
                    rock.Transform.Position = Vector3.Lerp(eye, aim, 0.5f);
                    return rock.AddComponent<BoxCollider>().Size = new Vector3(6, 6, 6);
                });
                break;
            case Shot.Wind:
                // The wind carries the bullet sideways into the bird from an aim well to its left.
                wind = new Vector3(60, 0, 0);
                aim -= new Vector3(2.2f, 0, 0);
                break;
            case Shot.MovingBird:
                bird.GetComponent<HorseMoving>()!.right = true;
                h.Frames(20);
                // Read again because the earlier copy holds where the bird stood before the 20
                // frames moved it.
                aim = bird.Transform.Position;
                break;
            case Shot.LongDrop:
                // Far off, gravity takes the bullet down onto a bird below the line of the aim.
                bird.Transform.Position = h.Ahead(1400, up: -4);
                // At 790 units a second the flight takes 1400 / 790, about 1.77 s. Gravity then
                // pulls 0.5 * 9.81 * 1.77 squared, about 15.4 units, so the aim is raised that far
                // above the bird.
                var flight = 1400f / 790f;
                aim = bird.Transform.Position + new Vector3(0, 0.5f * 9.81f * flight * flight, 0);
                break;
        }

        var bullet = Unstarted(h, eye, aim, wind);
        bullet.PredictionTrajectory();
        var locked = bullet.targetLocked;
        var offset = bullet.targetLockedOffset;

        // The first result is cleared, otherwise a second search that found nothing would leave it
        // in place and seem to agree.
        bullet.targetLocked = null;
        bullet.targetLockedOffset = default;
        bullet.PredictionTrajectoryStepByStep();

        Assert.Equal(bullet.targetLocked, locked);
        Assert.Equal(bullet.targetLockedOffset, offset);
        Assert.Equal(locks, locked != null);
        // The lock lands on a child of the bird, its hit box, so the comparison goes through the
        // root.
        if (locks) Assert.Equal(bird, locked!.Transform.Root.GameObject);
    }

    /// <summary>A bullet aimed but held before its start, so that the test runs its prediction by hand on the
    /// scene as it is now.</summary>
    private static AS_Bullet Unstarted(Engine.Testing.Harness h, Vector3 eye, Vector3 aim, Vector3 wind)
    {
        var b = h.Fire(aim);
        b.Enabled = false;
        var forward = Vector3.Normalize(aim - eye);
        b.initialPosition = eye;
        b.initialDirection = forward;
        b.initialVelocity = forward * b.MuzzleVelocity;
        b.WindSpeed = wind;
        return b;
    }

    [Fact]
    public void A_locked_bullet_homes_onto_a_moving_bird()
    {
        using var h = Shots.StillField();
        var bird = h.PlaceBird(h.Ahead(140));
        bird.GetComponent<HorseMoving>()!.left = true;
        var bullet = h.Fire(bird.Transform.Position);
        h.Frames(1);
        Assert.Equal("HitBox", bullet.targetLocked?.Name);
        h.Until(() => PlayScreen.UI.score > 0, maxFrames: 600);
        Assert.True(bird.Falling());
    }
}
