/*
 * Checks how a CharacterController moves against walls, ground and slopes. Yard builds a flat
 * scene and a walker for three of the tests, and the slope test builds its own. Motion comes from
 * explicit Move calls, whose effect on position and IsGrounded is read straight afterwards,
 * without a frame in between.
 */
using System.Numerics;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Testing;

namespace SkyQuarry.Engine.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>Ground with its top at y = 0 and a wall whose near face is at x = 2.5.</summary>
    private static CharacterController Yard(Harness h, Vector3 start)
    {
        Scene.Box(h, "Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Scene.Box(h, "Wall", new Vector3(3, 2, 0), new Vector3(1, 4, 40));
        return h.Build(rt =>
        {
            var o = rt.CreateObject("Walker");
            o.Transform.Position = start;
            // Its own collider, for rays, must not block its moves.
            o.AddComponent<CapsuleCollider>();
            return o.AddComponent<CharacterController>();
        });
    }

    [Fact]
    public void A_move_stops_at_a_wall_and_slides_along_it()
    {
        using var h = new Harness();
        var cc = Yard(h, new Vector3(0, 1.05f, 0));
        // Unblocked, 30 moves would reach x = 6. The wall holds the centre short of x = 2, while
        // the sideways part survives in full: 30 * 0.1 = 3 along z. Height stays at 1.05 because
        // Move adds no fall of its own.
        for (var i = 0; i < 30; i++) cc.Move(new Vector3(0.2f, 0, 0.1f));

        var p = cc.Transform.Position;
        Assert.InRange(p.X, 1.9f, 2.0f);
        Assert.Equal(3f, p.Z, 2);
        Assert.Equal(1.05f, p.Y, 2);

        // Straight into the wall: nothing moves, and nothing goes through however long the step.
        cc.Move(new Vector3(10, 0, 0));
        Assert.InRange(cc.Transform.Position.X, 1.9f, 2.0f);
    }

    [Fact]
    public void A_falling_character_lands_on_the_ground_and_is_grounded_there()
    {
        using var h = new Harness();
        var cc = Yard(h, new Vector3(-5, 3, 0));
        h.Frames(1);

        cc.Move(new Vector3(0, -0.5f, 0));
        Assert.False(cc.IsGrounded);
        // The velocity is the move over the frame's time.
        Assert.Equal(-0.5f / h.Runtime.Time.DeltaTime, cc.Velocity.Y, 2);

        // The first move left the walker at y = 2.5, so about three of these bring it down to its
        // standing height near 1. The rest press it against the ground while x advances 10 * 0.1,
        // from -5 to -4.
        for (var i = 0; i < 10; i++) cc.Move(new Vector3(0.1f, -0.5f, 0));
        Assert.True(cc.IsGrounded);
        Assert.Equal(1f, cc.Transform.Position.Y, 1);
        Assert.True(cc.Transform.Position.Y >= 1f);
        // It kept walking while it fell and once it stood.
        Assert.Equal(-4f, cc.Transform.Position.X, 2);

        // IsGrounded tells of the latest move: one with no downward part clears it, even just
        // above the ground.
        cc.Move(new Vector3(0.1f, 0, 0));
        Assert.False(cc.IsGrounded);
    }

    [Fact]
    public void Pressed_down_onto_a_walkable_slope_a_character_stays_where_it_stands_and_walks_up_it()
    {
        using var h = new Harness();
        h.Build(rt =>
        {
            // Rising 20 degrees towards +x, its top surface through the origin.
            var slope = rt.CreateObject("Slope");
            slope.Transform.Rotation = MathUtil.Euler(0, 0, 20);
            // Turning the half-thickness offset with the slope puts the box's centre half a unit
            // below the origin along its own normal, at about (0.17, -0.47, 0).
            slope.Transform.Position = Vector3.Transform(new Vector3(0, -0.5f, 0), slope.Transform.Rotation);
            slope.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            return slope;
        });
        var cc = h.Build(rt =>
        {
            var o = rt.CreateObject("Walker");
            o.Transform.Position = new Vector3(0, 1.5f, 0);
            return o.AddComponent<CharacterController>();
        });
        h.Frames(1);
        for (var i = 0; i < 20; i++) cc.Move(new Vector3(0, -0.3f, 0));
        Assert.True(cc.IsGrounded);
        var resting = cc.Transform.Position;

        // Another 60 presses, 18 units of downward motion in all, must not make it creep downhill.
        for (var i = 0; i < 60; i++) cc.Move(new Vector3(0, -0.3f, 0));
        Assert.Equal(resting.X, cc.Transform.Position.X, 3);
        Assert.Equal(resting.Y, cc.Transform.Position.Y, 3);

        // Twenty steps of 0.1 allow at most 2 units along x. Even the lower bound of 1.5 climbs
        // 1.5 * tan 20°, about 0.55, which clears the 0.5 asked for below.
        for (var i = 0; i < 20; i++) cc.Move(new Vector3(0.1f, -0.3f, 0));
        Assert.InRange(cc.Transform.Position.X - resting.X, 1.5f, 2.01f);
        Assert.True(cc.Transform.Position.Y > resting.Y + 0.5f);
    }

    [Fact]
    public void A_character_placed_in_the_ground_is_pushed_out_of_it()
    {
        using var h = new Harness();
        // Standing height is about 1, so a start at 0.6 sinks the walker about 0.4 into the
        // ground. A single move, though it points down, must lift it out.
        var cc = Yard(h, new Vector3(-5, 0.6f, 0));
        cc.Move(new Vector3(0, -0.1f, 0));
        Assert.InRange(cc.Transform.Position.Y, 0.99f, 1.05f);
        Assert.True(cc.IsGrounded);
    }
}
