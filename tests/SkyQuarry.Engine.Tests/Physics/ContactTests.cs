using System.Numerics;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Testing;

namespace SkyQuarry.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_body_landing_on_the_ground_begins_one_contact_on_both_sides_however_long_it_rests()
    {
        using var h = Scene.Stepped();
        var ground = Scene.Box(h, "Ground", Vector3.Zero, new Vector3(20, 1, 20));
        var crate = Scene.Body(h, "Crate", new Vector3(0, 3, 0));
        var groundLog = ground.GameObject.AddComponent<ContactLog>();
        var crateLog = crate.GameObject.AddComponent<ContactLog>();

        // Long enough to land, settle and fall asleep.
        h.Frames(300);
        Assert.Equal(["contact:Crate"], groundLog.Events);
        Assert.Equal(["contact:Ground"], crateLog.Events);
        Assert.Equal(1f, crate.Transform.Position.Y, 1);

        // Woken and pushed along the ground, it is still the same contact.
        crate.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);
        h.Frames(30);
        Assert.True(crate.Transform.Position.X > 0.5f);
        Assert.Equal(["contact:Crate"], groundLog.Events);

        // Lifted off and dropped again: a new contact.
        crate.Transform.Position = new Vector3(0, 3, 0);
        h.Frames(100);
        Assert.Equal(["contact:Crate", "contact:Crate"], groundLog.Events);
    }

    /// <summary>A static box, and beside it a small sphere that a test moves by its transform, as a bird flies.</summary>
    private static (BoxCollider Remover, SphereCollider Bird) RemoverAndBird(Harness h) =>
        (Scene.Box(h, "Remover", Vector3.Zero, new Vector3(2, 2, 2)), Scene.Sphere(h, "Bird", new Vector3(-5, 0, 0)));

    /// <summary>Birds cross each other and the ground all through play: once the tables have grown, a
    /// contact begun costs no allocation, and what the callback is told names the right side each time.</summary>
    [Fact]
    public void Contacts_begun_again_and_again_allocate_nothing_once_warm()
    {
        using var h = Scene.Stepped();
        var (remover, bird) = RemoverAndBird(h);
        var count = remover.GameObject.AddComponent<ContactCount>();
        void Pass()
        {
            for (var i = 0; i < 40; i++)
            {
                bird.Transform.Position += new Vector3(i < 20 ? 0.5f : -0.5f, 0, 0);
                h.Frames(1);
            }
        }
        Pass();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var pass = 0; pass < 10; pass++) Pass();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(22, count.Entered);
        Assert.Same(bird, count.Last);
    }

    [Fact]
    public void A_collider_moved_by_its_transform_into_a_static_box_reports_the_contact_once_per_entry()
    {
        using var h = Scene.Stepped();
        var (remover, bird) = RemoverAndBird(h);
        var removerLog = remover.GameObject.AddComponent<ContactLog>();
        var birdLog = bird.GameObject.AddComponent<ContactLog>();

        // Flies through in steps of 0.5, pausing inside for a while, then back.
        for (var i = 0; i < 20; i++)
        {
            bird.Transform.Position += new Vector3(0.5f, 0, 0);
            h.Frames(i == 10 ? 5 : 1);
        }
        Assert.Equal(["contact:Bird"], removerLog.Events);
        Assert.Equal(["contact:Remover"], birdLog.Events);
        for (var i = 0; i < 20; i++)
        {
            bird.Transform.Position -= new Vector3(0.5f, 0, 0);
            h.Frames(1);
        }
        Assert.Equal(["contact:Bird", "contact:Bird"], removerLog.Events);

        // Two scenery colliders that never move never report each other.
        var rock = Scene.Box(h, "Rock", new Vector3(0.5f, 0, 0));
        h.Frames(1);
        var rockLog = rock.GameObject.AddComponent<ContactLog>();
        h.Frames(20);
        Assert.Empty(rockLog.Events);
    }

    [Fact]
    public void Two_colliders_moved_by_their_transforms_report_meeting_each_other_and_a_mesh_once()
    {
        using var h = Scene.Stepped();
        var floor = Scene.Floor(h, "Floor", Vector3.Zero, scale: new Vector3(10, 1, 10));
        var a = Scene.Sphere(h, "A", new Vector3(-3.2f, 2, 0));
        var b = Scene.Sphere(h, "B", new Vector3(3.2f, 2, 0));
        var floorLog = floor.GameObject.AddComponent<ContactLog>();
        var aLog = a.GameObject.AddComponent<ContactLog>();
        var bLog = b.GameObject.AddComponent<ContactLog>();

        // Both move every frame: towards each other, through each other for two frames, and apart.
        for (var i = 0; i < 12; i++)
        {
            a.Transform.Position += new Vector3(0.5f, 0, 0);
            b.Transform.Position -= new Vector3(0.5f, 0, 0);
            h.Frames(1);
        }
        Assert.Equal(["contact:B"], aLog.Events);
        Assert.Equal(["contact:A"], bLog.Events);
        Assert.Empty(floorLog.Events);

        // Both down onto the floor, where they stay; its two triangles are one collider.
        for (var i = 0; i < 8; i++)
        {
            a.Transform.Position -= new Vector3(0, 0.25f, 0);
            b.Transform.Position -= new Vector3(0, 0.25f, 0);
            h.Frames(1);
        }
        h.Frames(10);
        Assert.Equal(["contact:A", "contact:B"], floorLog.Events.Order());
        Assert.Equal(["contact:B", "contact:Floor"], aLog.Events);
    }

    [Fact]
    public void A_trigger_reports_what_enters_it_and_pushes_nothing()
    {
        using var h = Scene.Stepped();
        var zone = Scene.Box(h, "Zone", Vector3.Zero, new Vector3(4, 1, 4), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var bird = Scene.Sphere(h, "Bird", new Vector3(-5, 0, 0));
        var birdLog = bird.GameObject.AddComponent<ContactLog>();
        var stone = Scene.Body(h, "Stone", new Vector3(0, 3, 0));

        for (var i = 0; i < 20; i++)
        {
            bird.Transform.Position += new Vector3(0.5f, 0, 0);
            h.Frames(1);
        }
        h.Frames(40);

        Assert.Equal(["trigger:Bird", "trigger:Stone"], zoneLog.Events.Order());
        Assert.Equal(["trigger:Zone"], birdLog.Events);
        // The stone fell straight through.
        Assert.True(stone.Transform.Position.Y < -2, $"stone at {stone.Transform.Position}");
    }

    [Fact]
    public void A_collider_spawned_inside_a_trigger_reports_it_in_the_first_step()
    {
        using var h = Scene.Stepped();
        var zone = Scene.Box(h, "Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.GameObject.AddComponent<ContactLog>();
        h.Frames(2);
        Scene.Sphere(h, "Bird", Vector3.Zero);
        h.Frames(1);
        Assert.Equal(["trigger:Bird"], log.Events);
        h.Frames(10);
        Assert.Single(log.Events);
    }

    [Fact]
    public void A_child_collider_reports_to_its_own_object_and_to_its_rigid_body_object()
    {
        using var h = Scene.Stepped();
        Scene.Box(h, "Ground", Vector3.Zero, new Vector3(20, 1, 20));
        var body = Scene.Body(h, "Ragdoll", new Vector3(0, 3, 0), collider: false);
        var bodyLog = body.GameObject.AddComponent<ContactLog>();
        var limb = h.Build(rt =>
        {
            var o = rt.CreateObject("Leg", body.Transform);
            o.Transform.LocalPosition = new Vector3(0, -1, 0);
            o.AddComponent<SphereCollider>();
            return o.AddComponent<ContactLog>();
        });
        h.Frames(60);
        Assert.Equal(["contact:Ground"], limb.Events);
        Assert.Equal(["contact:Ground"], bodyLog.Events);
    }
}
