using System.Numerics;
using SkyQuarry.Engine.Physics;

namespace SkyQuarry.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_body_falls_under_the_world_gravity_and_stays_put_without_it()
    {
        using var h = Scene.Stepped();
        var falling = Scene.Body(h, "Falling", new Vector3(0, 100, 0));
        var floating = Scene.Body(h, "Floating", new Vector3(10, 100, 0), gravity: false);
        var bare = Scene.Body(h, "Bullet", new Vector3(20, 100, 0), collider: false);

        h.Frames(50);
        // One second of free fall: v = g t (the engine adds gravity a step late), the drop about g t² / 2.
        foreach (var rb in new[] { falling, bare })
        {
            Assert.InRange(rb.Velocity.Y, -9.82f, -9.81f + 0.2f);
            Assert.InRange(rb.Transform.Position.Y, 100 - 5.2f, 100 - 4.8f);
        }
        Assert.Equal(new Vector3(10, 100, 0), floating.Transform.Position);
        Assert.Equal(Vector3.Zero, floating.Velocity);

        h.Runtime.Physics.Gravity = new Vector3(0, 0, 2);
        floating.UseGravity = true;
        h.Frames(50);
        Assert.InRange(floating.Velocity.Z, 1.95f, 2.01f);
        Assert.Equal(100f, floating.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void A_force_changes_the_velocity_by_its_mode(ForceMode mode, float expected)
    {
        using var h = Scene.Stepped();
        var rb = Scene.Body(h, "Body", Vector3.Zero, gravity: false);
        rb.Mass = 2;
        h.Frames(1);

        // Force 10 on mass 2 over a step of 0.02 s.
        rb.AddForce(new Vector3(10, 0, 0), mode);
        h.Frames(1);
        Assert.Equal(expected, rb.Velocity.X, 4);
        Assert.Equal(expected * 0.02f, rb.Transform.Position.X, 4);

        // Forces last one step; instant modes act before the step.
        h.Frames(1);
        Assert.Equal(expected, rb.Velocity.X, 4);
    }

    [Fact]
    public void A_force_added_before_the_body_is_simulated_is_not_lost()
    {
        using var h = Scene.Stepped();
        var rb = Scene.Body(h, "Shell", Vector3.Zero, gravity: false);
        rb.AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
        rb.AddForce(new Vector3(0, 50, 0));
        h.Frames(1);
        Assert.Equal(new Vector3(0, 1, 3), rb.Velocity);
    }

    [Fact]
    public void Torque_turns_a_body_unless_its_rotation_is_frozen()
    {
        using var h = Scene.Stepped();
        var free = Scene.Body(h, "Free", Vector3.Zero, gravity: false);
        var frozen = Scene.Body(h, "Frozen", new Vector3(5, 0, 0), gravity: false);
        free.AngularDrag = 0;
        frozen.FreezeRotation = true;
        foreach (var rb in new[] { free, frozen }) rb.AddTorque(new Vector3(0, 1, 0), ForceMode.VelocityChange);
        h.Frames(25);

        // Half a radian about y after half a second at one radian a second.
        Assert.Equal(1f, free.AngularVelocity.Y, 3);
        Assert.Equal(0.5f, 2 * MathF.Acos(MathF.Min(1, free.Transform.Rotation.W)), 2);
        Assert.Equal(Vector3.Zero, frozen.AngularVelocity);
        Assert.Equal(Quaternion.Identity, frozen.Transform.Rotation);

        // A continuous torque on a unit box: the angular speed grows by torque / inertia each second.
        free.AngularVelocity = Vector3.Zero;
        free.AddTorque(new Vector3(0, 0, 1f / 6f));
        h.Frames(1);
        Assert.Equal(0.02f, free.AngularVelocity.Z, 4);
    }

    [Fact]
    public void A_frozen_body_dropped_on_a_slope_slides_without_tipping()
    {
        using var h = Scene.Stepped();
        Scene.Box(h, "Slope", Vector3.Zero, new Vector3(20, 1, 20), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f));
        var free = Scene.Body(h, "Free", new Vector3(-3, 3, 0));
        var frozen = Scene.Body(h, "Frozen", new Vector3(-3, 3, 4));
        frozen.FreezeRotation = true;
        h.Frames(60);
        Assert.Equal(Quaternion.Identity, frozen.Transform.Rotation);
        Assert.NotEqual(Quaternion.Identity, free.Transform.Rotation);
    }

    [Fact]
    public void Drag_slows_a_body_and_a_kinematic_body_follows_its_transform_not_gravity()
    {
        using var h = Scene.Stepped();
        var rb = Scene.Body(h, "Dragged", Vector3.Zero, gravity: false);
        rb.Drag = 1;
        rb.Velocity = new Vector3(10, 0, 0);
        h.Frames(50);
        // Two percent a step for fifty steps.
        Assert.Equal(10 * MathF.Pow(0.98f, 50), rb.Velocity.X, 3);

        var kinematic = Scene.Body(h, "Lift", new Vector3(0, 5, 0));
        kinematic.IsKinematic = true;
        h.Frames(10);
        Assert.Equal(new Vector3(0, 5, 0), kinematic.Transform.Position);
        kinematic.Transform.Position = new Vector3(0, 5, 20);
        Assert.True(h.Runtime.Physics.Raycast(new Vector3(0, 5, 10), Vector3.UnitZ, out var hit, 100f, PhysicsWorld.AllLayers));
        Assert.Same(kinematic, hit.Rigidbody);

        // Handed back to the simulation, it falls.
        kinematic.IsKinematic = false;
        h.Frames(10);
        Assert.True(kinematic.Transform.Position.Y < 5);
    }

    [Theory]
    // A light case thrown out with a hard spin, as the rifle's bolt throws one: held to the engine's spin
    // limit, it lands on a mesh floor; swept between steps, even a fast one does.
    [InlineData(0.05f, -3f, false)]
    [InlineData(0.03f, -40f, true)]
    public void A_small_light_body_with_a_hard_spin_lands_on_a_mesh_floor(float radius, float downSpeed, bool swept)
    {
        using var h = Scene.Stepped();
        Scene.Floor(h, "Ground", Vector3.Zero, new Vector3(10, 1, 10));
        var rb = h.Build(rt =>
        {
            var o = rt.CreateObject("Case");
            o.Transform.Position = new Vector3(0, 1, 0);
            o.AddComponent<SphereCollider>().Radius = radius;
            var body = o.AddComponent<Rigidbody>();
            body.Mass = 0.02f;
            body.ContinuousCollision = swept;
            return body;
        });
        rb.Velocity = new Vector3(0, downSpeed, 0);
        rb.AddTorque(new Vector3(3000, 1200, 2500));
        h.Frames(60);
        Assert.InRange(rb.AngularVelocity.Length(), 0, rb.MaxAngularVelocity + 1e-3f);
        Assert.InRange(rb.Transform.Position.Y, 0, 0.2f);
    }
}
