/*
 * Pins down the axis and angle conventions of transforms and how a child's pose follows its
 * parent. The tests make bare objects in a fresh harness and read the pose back straight after
 * setting it, without running a frame.
 */
using System.Numerics;
using SkyQuarry.Engine.Testing;

namespace SkyQuarry.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Forward is +Z without rotation: a yaw of 90 turns it to +X, and a pitch of 90 points it
    /// down, to -Y.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Yaw_and_pitch_turn_the_forward_axis_as_the_scene_expects(float x, float y, float z, float fx, float fy, float fz)
    {
        using var h = new Harness();
        var t = h.Runtime.CreateObject("o").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        var f = t.Forward;
        Assert.Equal(fx, f.X, 4);
        Assert.Equal(fy, f.Y, 4);
        Assert.Equal(fz, f.Z, 4);
    }

    /// <summary>
    /// Pitch stays within 90 degrees of level (350 is -10), where a rotation has one set of angles
    /// and can be read back unchanged.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 280, 5)]
    [InlineData(0, 0, 281)]
    [InlineData(45, 135, 359)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        using var h = new Harness();
        var t = h.Runtime.CreateObject("o").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        var e = t.EulerAngles;
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void A_child_follows_its_parent_and_keeps_its_world_pose_when_reparented()
    {
        using var h = new Harness();
        var parent = h.Runtime.CreateObject("p").Transform;
        var child = h.Runtime.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 2);
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        // The yaw of 90 turns the child's offset of 2 from Z to X: 10 + 2 = 12.
        Assert.Equal(12f, child.Position.X, 4);
        Assert.Equal(0f, child.Position.Z, 4);

        var world = child.Position;
        child.SetParent(null);
        Assert.Equal(world, child.Position);
        Assert.Equal(90f, child.EulerAngles.Y, 3);

        // Turns about the child's own axis, so with the yaw at 90 it comes back as pure roll.
        child.Rotate(0, 0, 10);
        Assert.Equal(10f, child.LocalEulerAngles.Z, 3);
    }
}
