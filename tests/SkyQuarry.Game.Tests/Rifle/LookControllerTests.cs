/*
 * Tests the first-person look controller on a small body with a motor and a camera. Aim input adds
 * to a target angle, the view eases toward that target frame by frame, and tremor, kicks and stuns
 * come on top. Aim and move input stay in force until they are set again, so a test sets them
 * once, runs frames and then clears them. Expected angles follow from 15 degrees of target per
 * unit of aim per frame, and a third of the remaining gap eased per frame.
 */
using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Rifle;

namespace SkyQuarry.Game.Tests.Rifle;

public class LookControllerTests
{
    /// <summary>A body with the look controller, its motor and a camera, standing on a floor; nothing else
    /// writes its aim input.</summary>
    private static (Harness H, FPSController Look) Body()
    {
        var h = new Harness();
        var look = h.Build(rt =>
        {
            var floor = rt.CreateObject("Floor");
            floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            var body = rt.CreateObject("Body");
            // The capsule's lower end is at 2.3 - 0.85 - 0.9 = 0.55, just above the floor's top at
            // 0.5, so the body starts clear of the floor.
            body.Transform.Position = new Vector3(0, 2.3f, 0);
            var controller = body.AddComponent<CharacterController>();
            controller.Center = new Vector3(0, -0.85f, 0);
            controller.Height = 1.8f;
            controller.Radius = 0.35f;
            var l = body.AddComponent<FPSController>();
            body.AddComponent<CharacterMotor>();
            rt.CreateObject("Eye", body.Transform).AddComponent<Camera>();
            return l;
        });
        // One frame lets the components start, so tests can use the controller's motor and camera
        // at once.
        h.Frames(1);
        return (h, look);
    }

    private static float Yaw(FPSController look) => Signed(look.Transform.EulerAngles.Y);

    /// <summary>
    /// Looking up reads as a negative X rotation, so the sign is turned to match the controller's
    /// pitch: 330 becomes -30 and then 30.
    /// </summary>
    private static float Pitch(FPSController look) => -Signed(look.Transform.EulerAngles.X);

    /// <summary>
    /// Euler angles come back as 0 to 360; this maps them to -180 to 180, so 350 reads as -10.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;

    [Fact]
    public void A_long_drag_stops_the_view_at_60_degrees_and_pulls_the_target_back_so_the_way_back_turns_at_once()
    {
        var (h, look) = Body();
        using var _ = h;
        look.Aim(new Vector2(1, 0));
        // Thirty frames ask for 450 degrees, far past the stop. Had the target kept that excess,
        // the way back would first have to undo it.
        h.Frames(30);
        Assert.Equal(60f, look.rotationX);
        Assert.Equal(60f, look.rotationXtemp);
        Assert.Equal(60f, Yaw(look), 3);

        // The first frame back already turns the view.
        look.Aim(new Vector2(-0.2f, 0));
        h.Frames(1);
        // The target moves back by 0.2 x 15 = 3 to 57, and the view covers a third of that gap, 60
        // to 59.
        Assert.Equal(57f, look.rotationXtemp, 4);
        Assert.Equal(59f, look.rotationX, 4);
        look.Aim(new Vector2(-1, 0));
        h.Frames(30);
        Assert.Equal(-60f, Yaw(look), 3);
    }

    [Fact]
    public void The_pitch_target_is_held_to_its_range_and_only_the_yaw_has_the_60_degree_rule()
    {
        var (h, look) = Body();
        using var _ = h;
        look.minimumX = -360;
        // The upper limit is changed to 30 while the lower one keeps its default, so the two ends
        // stop at different angles, 30 and -60.
        look.maximumY = 30;
        look.Aim(new Vector2(0, 1));
        // Twenty frames ask for 300 degrees, enough to reach either end from the other.
        h.Frames(20);
        Assert.Equal(30f, look.rotationYtemp);
        Assert.Equal(30f, Pitch(look), 2);
        look.Aim(new Vector2(0, -1));
        h.Frames(20);
        Assert.Equal(-60f, look.rotationYtemp);
        Assert.Equal(-60f, Pitch(look), 2);
    }

    [Fact]
    public void The_view_eases_a_third_of_the_way_each_frame_slower_in_slow_motion_and_not_at_all_while_time_stands()
    {
        var (h, look) = Body();
        using var _ = h;
        look.Aim(new Vector2(1, 0));
        h.Frames(1);
        look.Aim(Vector2.Zero);
        Assert.Equal(15f, look.rotationXtemp);
        Assert.Equal(5f, look.rotationX, 4);
        h.Frames(1);
        // The gap left is 15 - 5 = 10, so the second step is a third of that and the view stands
        // at about 8.33.
        Assert.Equal(5f + (10f / 3f), look.rotationX, 4);

        h.Time.TimeScale = 0.5f;
        var before = look.rotationX;
        h.Frames(1);
        // Half speed halves the step: a third of 6.67 is 2.22, and half of that moves the view by
        // about 1.11.
        Assert.Equal(before + ((15f - before) / 3f * 0.5f), look.rotationX, 4);

        // Frozen, the aim input still adds to the target; only the easing waits.
        h.Time.TimeScale = 0;
        before = look.rotationX;
        look.Aim(new Vector2(0.1f, 0));
        h.Frames(5);
        Assert.Equal(before, look.rotationX);
        // Five frozen frames add 0.1 x 15 = 1.5 each, taking the target from 15 to 22.5, which the
        // view reaches once time runs again.
        Assert.Equal(15f + (5 * 1.5f), look.rotationXtemp, 4);
        look.Aim(Vector2.Zero);
        h.Time.TimeScale = 1;
        h.Frames(60);
        Assert.Equal(22.5f, Yaw(look), 2);
    }

    [Fact]
    public void Without_tremor_and_aim_the_view_stays_still_and_with_it_it_wanders()
    {
        var (h, look) = Body();
        using var _ = h;
        var still = look.Transform.Rotation;
        h.Seconds(2);
        Assert.Equal(still, look.Transform.Rotation);
        look.Noise = true;
        h.Seconds(2);
        Assert.NotEqual(still, look.Transform.Rotation);
        look.Noise = false;
        // Switching tremor off clears its offsets on the next frame, so no remainder keeps pushing
        // the view.
        h.Frames(1);
        Assert.Equal((0f, 0f), (look.noisedeltaX, look.noisedeltaY));
    }

    [Fact]
    public void A_kick_rolls_the_camera_and_fades_and_a_stun_tilts_the_view_at_once_and_decays()
    {
        var (h, look) = Body();
        using var _ = h;
        var camera = look.FPSCamera!.Transform;
        look.CameraForceRotation(new Vector3(0, 0, 20));
        var peak = 0f;
        // The peak is tracked over the whole run because the roll builds up and then fades; the
        // last frame alone would show just the fading.
        for (var i = 0; i < 180; i++)
        {
            h.Frames(1);
            peak = MathF.Max(peak, Signed(camera.LocalEulerAngles.Z));
        }
        Assert.InRange(peak, 3f, 20f);
        Assert.InRange(Signed(camera.LocalEulerAngles.Z), -0.3f, 0.3f);

        look.Stun(10);
        h.Frames(1);
        // The stun loses 5 percent per frame, 10 to 9.5 and then 9.025. The pitch below shows it
        // in full on the same frame, without easing.
        Assert.Equal(9.5f, look.stunY, 4);
        Assert.Equal(9.5f, Pitch(look), 2);
        h.Frames(1);
        Assert.Equal(9.5f * 0.95f, look.stunY, 4);
    }

    [Fact]
    public void Standing_still_the_camera_settles_above_its_place_and_walking_bobs_it()
    {
        var (h, look) = Body();
        using var _ = h;
        var camera = look.FPSCamera!.Transform;
        h.Seconds(4);
        // The camera comes to rest 0.3 above the body's origin, so the bob is measured from there.
        Assert.Equal(0.3f, camera.LocalPosition.Y, 3);
        Assert.Equal(0f, camera.LocalPosition.X, 4);
        Assert.Equal(Vector3.Zero, look.motor!.Velocity);

        // Walking forward with the view turned goes the view's way, and the bob starts.
        look.Aim(new Vector2(6, 0));
        h.Frames(1);
        look.Aim(Vector2.Zero);
        h.Frames(60);
        var start = look.Transform.Position;
        look.Move(new Vector3(0, 0, 1));
        h.Seconds(1);
        var moved = look.Transform.Position - start;
        var heading = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 60, 0));
        // One second at 4 units per second along the turned heading; the tolerance leaves room for
        // getting up to speed.
        Assert.True(Vector3.Distance(heading * 4f, moved) < 0.25f, $"moved {moved}");
        Assert.InRange(look.motor.Velocity.Length(), 3.9f, 4.1f);
        var bob = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            h.Frames(1);
            bob.Add(camera.LocalPosition.X);
        }
        // Compares the widest sideways swing, since a single sample could fall where the bob
        // crosses its centre.
        Assert.True(bob.Max() - bob.Min() > 0.01f);

        look.Move(Vector3.Zero);
        h.Frames(3);
        Assert.Equal(Vector3.Zero, look.motor.Velocity);
    }

    /// <summary>
    /// One full turn is added or removed before clamping: -400 becomes -40 and 370 becomes 10.
    /// Angles within a turn are just clamped, so 75 becomes 60.
    /// </summary>
    [Theory]
    [InlineData(-400f, -360f, 360f, -40f)]
    [InlineData(370f, -360f, 360f, 10f)]
    [InlineData(75f, -60f, 60f, 60f)]
    [InlineData(-75f, -60f, 60f, -60f)]
    [InlineData(20f, -60f, 60f, 20f)]
    public void Angles_wrap_once_then_clamp(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, FPSController.ClampAngle(angle, min, max));
}
