/*
 * Checks the physics world's ray queries: which colliders a ray strikes, in what order, and what
 * each hit reports. Each test places colliders in a new Harness, casts with Raycast for the
 * nearest hit or RaycastAll for a list, and compares names, distances, points and normals. The
 * theories take their cases from Shapes, Masks or inline data. Most casts follow the set-up or a
 * change directly, without a frame, so they must see the scene as it stands at the call.
 */
using System.Numerics;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Testing;

namespace SkyQuarry.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// ConvertAll keeps the list's order, so comparing names also checks the order of the hits.
    /// </summary>
    private static List<string> Names(List<RaycastHit> hits) => hits.ConvertAll(hit => hit.Collider.GameObject.Name);

    [Fact]
    public void RaycastAll_reports_every_collider_the_ray_crosses_nearest_first_and_nothing_outside_it()
    {
        using var h = new Harness();
        // Made out of order, so that the order of the result is the cast's own.
        Scene.Floor(h, "Wall", new Vector3(0, 0, 15), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
        Scene.Sphere(h, "Ball", new Vector3(0, 0, 10));
        Scene.Box(h, "Crate", new Vector3(0, 0, 5));
        Scene.Box(h, "Behind", new Vector3(0, 0, -5));
        Scene.Box(h, "Aside", new Vector3(3, 0, 10));
        Scene.Box(h, "Far", new Vector3(0, 0, 30));

        // The list starts with a leftover entry. RaycastAll must replace the contents and not
        // append, or the three names below would not match.
        var hits = new List<RaycastHit> { default };
        // The direction has length 7, but the limit of 25 is in world units. Far, whose near face
        // is at 29.5, therefore stays out of reach; Aside begins 2.5 units to the side of the ray.
        var count = h.Runtime.Physics.RaycastAll(Vector3.Zero, new Vector3(0, 0, 7), 25f, PhysicsWorld.AllLayers, hits);

        Assert.Equal(3, count);
        Assert.Equal(["Crate", "Ball", "Wall"], Names(hits));
        // Crate and Ball reach half a unit towards the origin from z = 5 and z = 10, and Wall is
        // flat at 15.
        Assert.Equal([4.5f, 9.5f, 15f], hits.ConvertAll(x => MathF.Round(x.Distance, 4)));
        Assert.All(hits, x => Assert.Equal(new Vector3(0, 0, x.Distance), x.Point));
        // None of these colliders belongs to a rigid body, so the hit's transform is the
        // collider's own.
        Assert.All(hits, x => Assert.Same(x.Collider.Transform, x.Transform));

        // The convenience form gives the same, and a short ray stops before the far ones.
        var array = h.Runtime.Physics.RaycastAll(new Engine.Rendering.Ray(Vector3.Zero, Vector3.UnitZ), 6f);
        Assert.Equal(["Crate"], array.Select(x => x.Collider.GameObject.Name));
        Assert.True(h.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var nearest, 100f, PhysicsWorld.AllLayers));
        Assert.Equal("Crate", nearest.Collider.GameObject.Name);
        Assert.False(h.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 100f, PhysicsWorld.AllLayers));
    }

    /// <summary>
    /// Expected values are worked out by hand for a shape centred at z = 10. The second box row has
    /// a direction of length 2 and still expects 4, from y = 5 to the top at y = 1. For the box
    /// turned 45 degrees, the ray at x = 0.2 meets the slanted face at 10 - (1.414 - 0.2), about
    /// 8.786.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> Shapes => new()
    {
        // shape, ray origin, ray direction, distance, normal
        { "box", new(0, 0, 0), new(0, 0, 1), 9f, new(0, 0, -1) },
        { "box", new(0, 5, 10), new(0, -2, 0), 4f, new(0, 1, 0) },
        { "turned box", new(0.2f, 0, 0), new(0, 0, 1), 10f - ((1f - (0.2f * MathF.Sqrt(0.5f))) / MathF.Sqrt(0.5f)), new(MathF.Sqrt(0.5f), 0, -MathF.Sqrt(0.5f)) },
        { "stretched box", new(0, 0, 0), new(0, 0, 1), 8f, new(0, 0, -1) },
        { "sphere off centre", new(0, 0, 0), new(0, 0, 1), 9f, new(0, 0, -1) },
        { "scaled sphere", new(0, 0, 0), new(0, 0, 1), 9f, new(0, 0, -1) },
        { "capsule", new(0, 5, 10), new(0, -1, 0), 3f, new(0, 1, 0) },
        { "capsule", new(-5, 0, 10), new(1, 0, 0), 4.5f, new(-1, 0, 0) },
        { "mesh", new(1, 5, 11), new(0, -1, 0), 5f, new(0, 1, 0) },
        { "turned mesh", new(0, 0, 0), new(0, 0, 1), 10f, new(0, 0, -1) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Distance_point_and_normal_are_those_of_the_struck_surface(string shape, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        using var h = new Harness();
        var at = new Vector3(0, 0, 10);
        // The off-centre sphere's object sits one unit low and its centre offset lifts it back to
        // z = 10. The scaled sphere has radius 0.5 and scale (2, 1, 1); the expected distance of 9
        // means the largest scale applies to the whole radius, since the z scale alone would give
        // 9.5.
        Collider c = shape switch
        {
            "box" => Scene.Box(h, shape, at, new Vector3(2)),
            "turned box" => Scene.Box(h, shape, at, new Vector3(2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4)),
            "stretched box" => Stretched(Scene.Box(h, shape, at)),
            "sphere off centre" => Scene.Sphere(h, shape, at - Vector3.UnitY, 1f, Vector3.UnitY),
            "scaled sphere" => Stretched(Scene.Sphere(h, shape, at, 0.5f), new Vector3(2, 1, 1)),
            "capsule" => h.Build(rt =>
            {
                var o = rt.CreateObject(shape);
                o.Transform.Position = at;
                var cap = o.AddComponent<CapsuleCollider>();
                // Height counts the round ends: 4 puts the top at y = 2, so the ray from y = 5
                // travels 3.
                cap.Height = 4;
                return cap;
            }),
            "mesh" => Scene.Floor(h, shape, at, new Vector3(3)),
            "turned mesh" => Scene.Floor(h, shape, at, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2)),
            _ => throw new ArgumentException(shape),
        };

        Assert.True(h.Runtime.Physics.Raycast(origin, direction, out var hit, 100f, PhysicsWorld.AllLayers));
        Assert.Same(c, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        // The expected point is rebuilt from the normalised direction, so a direction that is not
        // of unit length must not shift the hit.
        Assert.True(Vector3.Distance(origin + (Vector3.Normalize(direction) * distance), hit.Point) < 1e-3f, $"point {hit.Point}");
        Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-3f, $"normal {hit.Normal}");

        // Both query forms must agree, and a single shape must give a single hit although the ray
        // also leaves through its far side.
        var all = new List<RaycastHit>();
        h.Runtime.Physics.RaycastAll(origin, direction, 100f, PhysicsWorld.AllLayers, all);
        Assert.Equal(hit.Distance, Assert.Single(all).Distance, 4);
    }

    /// <summary>
    /// Scales a collider after it was built and returns it with its own type. The default scale
    /// makes a unit box 4 deep, so its near face moves from 9.5 to 8.
    /// </summary>
    private static T Stretched<T>(T c, Vector3? scale = null) where T : Collider
    {
        c.Transform.LocalScale = scale ?? new Vector3(1, 1, 4);
        return c;
    }

    [Fact]
    public void A_ray_does_not_report_a_collider_it_starts_inside_nor_the_back_of_a_mesh_face()
    {
        using var h = new Harness();
        // The box spans -2 to 2 on each axis, so the first ray starts inside it and leaves through
        // its far face without a hit.
        Scene.Box(h, "Around", Vector3.Zero, new Vector3(4));
        Scene.Floor(h, "Ground", new Vector3(0, -10, 0), new Vector3(5));
        Scene.Box(h, "Ahead", new Vector3(0, 0, 10));

        var hits = new List<RaycastHit>();
        h.Runtime.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, PhysicsWorld.AllLayers, hits);
        Assert.Equal(["Ahead"], Names(hits));

        // The ground is solid from above only: from below a ray passes it.
        h.Runtime.Physics.RaycastAll(new Vector3(0, -20, 0), Vector3.UnitY, 15f, PhysicsWorld.AllLayers, hits);
        // The ray from y = -20 would meet the ground at -10 and ends at -5, short of the box
        // around the origin. The empty list also shows that the earlier hit was cleared.
        Assert.Empty(hits);
        // The same plane from above: the ray starts at y = -5 and meets the upper face after 5
        // units.
        h.Runtime.Physics.RaycastAll(new Vector3(0, -5, 0), -Vector3.UnitY, 15f, PhysicsWorld.AllLayers, hits);
        Assert.Equal(["Ground"], Names(hits));
    }

    [Fact]
    public void A_concave_mesh_crossed_twice_is_reported_once_at_its_nearest_face()
    {
        using var h = new Harness();
        var mesh = new Engine.Rendering.Mesh
        {
            // Two parallel walls facing -z, at z = 0 and z = 4 of the object.
            Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0), new(-1, -1, 4), new(-1, 1, 4), new(1, 1, 4), new(1, -1, 4)],
            Indices = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7],
        };
        h.Build(rt =>
        {
            var o = rt.CreateObject("Walls");
            o.Transform.Position = new Vector3(0, 0, 10);
            o.AddComponent<MeshCollider>().Mesh = mesh;
            return o;
        });
        // In the world the walls stand at z = 10 and z = 14, and both face the ray. It also runs
        // through the diagonal shared by each wall's two triangles, so several faces can match,
        // yet one hit per collider is expected.
        var hits = new List<RaycastHit>();
        h.Runtime.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, PhysicsWorld.AllLayers, hits);
        Assert.Equal(10f, Assert.Single(hits).Distance, 4);
    }

    /// <summary>
    /// Each row pairs a mask with the boxes it should let through, nearest first. Bit n stands for
    /// layer n, so 1 &lt;&lt; 5 keeps L5 alone, its complement drops just L5, and 0 keeps nothing.
    /// The default mask leaves out layer 2.
    /// </summary>
    public static TheoryData<int, string[]> Masks => new()
    {
        { PhysicsWorld.DefaultRaycastLayers, ["L0", "L5"] },
        { PhysicsWorld.AllLayers, ["L0", "L2", "L5"] },
        { 1 << 5, ["L5"] },
        { ~(1 << 5), ["L0", "L2"] },
        { -738197525, ["L0", "L5"] },
        { 0, [] },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void A_layer_mask_keeps_only_the_colliders_of_its_layers(int mask, string[] expected)
    {
        using var h = new Harness();
        Scene.Box(h, "L0", new Vector3(0, 0, 2), layer: 0);
        Scene.Box(h, "L2", new Vector3(0, 0, 4), layer: 2);
        Scene.Box(h, "L5", new Vector3(0, 0, 6), layer: 5);
        // Its near face is at 7.5, past the reach of 7 used below, so it is missing even from the
        // row for all layers.
        Scene.Box(h, "L27", new Vector3(0, 0, 8), layer: 27);
        var hits = new List<RaycastHit>();
        h.Runtime.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 7f, mask, hits);
        Assert.Equal(expected, Names(hits));
        // The layer is read at the cast: an object moved to another layer is filtered by its new one.
        h.Find("L5").Layer = 2;
        h.Runtime.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 7f, PhysicsWorld.DefaultRaycastLayers, hits);
        Assert.Equal(["L0"], Names(hits));
    }

    /// <summary>
    /// The trigger stands in front of the solid box, so the setting changes both the list and the
    /// nearest hit.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "Trigger", "Solid" })]
    [InlineData(false, new[] { "Solid" })]
    public void Trigger_colliders_are_struck_only_while_queries_hit_triggers(bool hitTriggers, string[] expected)
    {
        using var h = new Harness();
        Scene.Box(h, "Trigger", new Vector3(0, 0, 3), trigger: true);
        Scene.Box(h, "Solid", new Vector3(0, 0, 6));
        h.Runtime.Physics.QueriesHitTriggers = hitTriggers;
        var hits = new List<RaycastHit>();
        h.Runtime.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f, PhysicsWorld.AllLayers, hits);
        Assert.Equal(expected, Names(hits));
        // The single cast must obey the same setting. The expected names run nearest first, so the
        // first of them is its answer.
        Assert.True(h.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var nearest, 20f, PhysicsWorld.AllLayers));
        Assert.Equal(expected[0], nearest.Collider.GameObject.Name);
    }

    [Fact]
    public void Colliders_are_found_where_their_transforms_are_now_and_not_while_inactive_disabled_or_destroyed()
    {
        using var h = new Harness();
        var box = Scene.Box(h, "Bird", new Vector3(0, 0, 10));
        // The child sits 3 units above its parent, clear of rays cast at y = 0, so each of the two
        // can be probed alone.
        var child = h.Build(rt =>
        {
            var o = rt.CreateObject("Wing", box.Transform);
            o.Transform.LocalPosition = new Vector3(0, 3, 0);
            return o.AddComponent<SphereCollider>();
        });
        var physics = h.Runtime.Physics;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, PhysicsWorld.AllLayers));

        // Moved between casts, without a frame: the cast sees the new place at once, the child with its parent.
        box.Transform.Position = new Vector3(5, 0, 10);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, PhysicsWorld.AllLayers));
        Assert.True(physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, out var hit, 100f, PhysicsWorld.AllLayers));
        Assert.Equal(9.5f, hit.Distance, 4);
        Assert.True(physics.Raycast(new Vector3(5, 3, 0), Vector3.UnitZ, out hit, 100f, PhysicsWorld.AllLayers));
        Assert.Same(child, hit.Collider);

        // So does a turn alone: a long box turned across the ray.
        var bar = Scene.Box(h, "Bar", new Vector3(-20, 0, 10), new Vector3(6, 1, 1));
        // Lying across the ray, the bar is 1 deep and its near face is at 9.5, beyond the reach of
        // 8. Turned a quarter, its length of 6 runs along z and the near face comes to 10 - 3 = 7.
        Assert.False(physics.Raycast(new Vector3(-20, 0, 0), Vector3.UnitZ, out _, 8f, PhysicsWorld.AllLayers));
        bar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.True(physics.Raycast(new Vector3(-20, 0, 0), Vector3.UnitZ, out hit, 8f, PhysicsWorld.AllLayers));
        Assert.Equal(7f, hit.Distance, 3);

        // A resize takes effect at the next cast too.
        box.Size = new Vector3(1, 1, 5);
        Assert.True(physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, out hit, 100f, PhysicsWorld.AllLayers));
        // The new depth of 5 brings the near face to 10 - 2.5 = 7.5.
        Assert.Equal(7.5f, hit.Distance, 4);

        box.GameObject.SetActive(false);
        Assert.False(physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, out _, 100f, PhysicsWorld.AllLayers));
        // Deactivating the parent takes the child's collider out of the queries as well.
        Assert.False(physics.Raycast(new Vector3(5, 3, 0), Vector3.UnitZ, out _, 100f, PhysicsWorld.AllLayers));
        box.GameObject.SetActive(true);
        Assert.True(physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, out _, 100f, PhysicsWorld.AllLayers));

        // Disabling concerns this one component, while its object stays active.
        box.Enabled = false;
        Assert.False(physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, out _, 100f, PhysicsWorld.AllLayers));
        box.Enabled = true;

        h.Runtime.Destroy(box.GameObject);
        // A frame passes between the Destroy call and the checks, which expect both parent and
        // child to be gone.
        h.Frames(1);
        Assert.False(physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, out _, 100f, PhysicsWorld.AllLayers));
        Assert.False(physics.Raycast(new Vector3(5, 3, 0), Vector3.UnitZ, out _, 100f, PhysicsWorld.AllLayers));
    }

    [Fact]
    public void A_hit_names_the_rigid_body_whose_child_collider_was_struck()
    {
        using var h = new Harness();
        // The body has no collider of its own, so a hit can come only from the child.
        var rb = Scene.Body(h, "Carcass", new Vector3(0, 0, 10), collider: false, gravity: false);
        h.Build(rt =>
        {
            var o = rt.CreateObject("Head", rb.Transform);
            o.Transform.LocalPosition = new Vector3(0, 0, -1);
            return o.AddComponent<SphereCollider>();
        });
        Assert.True(h.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, PhysicsWorld.AllLayers));
        Assert.Equal("Head", hit.Collider.GameObject.Name);
        Assert.Same(rb, hit.Rigidbody);
        // For a collider under a rigid body, the hit's transform is the body's, while its Collider
        // still names the child. The head is at z = 10 - 1 = 9 with radius 0.5, which gives the
        // distance of 8.5.
        Assert.Same(rb.Transform, hit.Transform);
        Assert.Equal(8.5f, hit.Distance, 4);
    }

    [Fact]
    public void Broken_scene_data_keeps_what_is_sound_and_never_stops_the_step()
    {
        using var h = Scene.Stepped();
        var mesh = new Engine.Rendering.Mesh
        {
            Vertices = [new(-1, 0, -1), new(-1, 0, 1), new(1, 0, 1)],
            // A sound triangle, one naming a vertex that is not there, and a stray index.
            Indices = [0, 1, 2, 0, 2, 7, 1],
        };
        h.Build(rt =>
        {
            var ground = rt.CreateObject("Ground");
            ground.AddComponent<MeshCollider>().Mesh = mesh;
            var ball = rt.CreateObject("Ball");
            ball.Transform.Position = new Vector3(5, 0, 0);
            ball.AddComponent<SphereCollider>().Radius = float.NaN;
            return ground;
        });
        var lost = Scene.Body(h, "Lost", new Vector3(10, 0, 0));
        h.Frames(2);
        // The position turns invalid after the body has already been stepped, so the following
        // frames must cope with a body that breaks while in use.
        lost.Transform.Position = new Vector3(float.NaN, 0, 0);
        h.Frames(2);

        // The ray comes down at x = -0.5, z = 0.5, inside the sound triangle, which must survive
        // the bad indices after it.
        Assert.True(h.Runtime.Physics.Raycast(new Vector3(-0.5f, 5, 0.5f), -Vector3.UnitY, out var hit, 10f, PhysicsWorld.AllLayers));
        Assert.Equal("Ground", hit.Collider.GameObject.Name);
        // This ray aims at the centre of the ball whose radius is not a number; the ball must
        // still be struck.
        Assert.True(h.Runtime.Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out hit, 10f, PhysicsWorld.AllLayers));
        Assert.Equal("Ball", hit.Collider.GameObject.Name);
    }

    /// <summary>
    /// The rows are a direction of zero length, a reach of zero, a reach that is not a number, and
    /// a direction with a part that is not a number.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 10f)]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, float.NaN)]
    [InlineData(float.NaN, 0f, 1f, 10f)]
    public void A_degenerate_ray_strikes_nothing(float dx, float dy, float dz, float maxDistance)
    {
        using var h = new Harness();
        // The near face is 4.5 units straight ahead, so an ordinary ray along z with a reach of 10
        // would strike it. A miss is therefore due to the degenerate value.
        Scene.Box(h, "Box", new Vector3(0, 0, 5));
        var hits = new List<RaycastHit>();
        Assert.Equal(0, h.Runtime.Physics.RaycastAll(Vector3.Zero, new Vector3(dx, dy, dz), maxDistance, PhysicsWorld.AllLayers, hits));
        Assert.False(h.Runtime.Physics.Raycast(Vector3.Zero, new Vector3(dx, dy, dz), out _, maxDistance, PhysicsWorld.AllLayers));
    }
}
