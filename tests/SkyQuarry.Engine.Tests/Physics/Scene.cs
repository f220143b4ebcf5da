/*
 * Builds the small worlds that the physics tests step through. A test takes a harness from
 * Stepped, passes it to the object helpers, and keeps the returned component to drive or inspect.
 * Each helper creates one named object inside the harness's Build callback and sets it up there.
 * The two behaviours below record callbacks instead: one as ordered text, the other as a count and
 * the latest collider.
 */
using System.Numerics;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Testing;

namespace SkyQuarry.Engine.Tests.Physics;

/// <summary>Small scenes for the physics tests: one physics step a frame, objects made in one call.</summary>
internal static class Scene
{
    /// <summary>A harness whose every frame runs exactly one physics step of 0.02 s.</summary>
    public static Harness Stepped()
    {
        // Frame time and fixed step have to stay equal: at 0.02 s each, Frames(50) is fifty steps,
        // or one simulated second. The tests' expected numbers rest on this.
        var h = new Harness { FrameTime = 0.02 };
        h.Runtime.Time.FixedDeltaTime = 0.02f;
        return h;
    }

    /// <summary>
    /// Size and rotation are nullable because Vector3.One and Quaternion.Identity cannot be default
    /// arguments; null gives a unit cube, unrotated. No Rigidbody is added.
    /// </summary>
    public static BoxCollider Box(Harness h, string name, Vector3 position, Vector3? size = null, Quaternion? rotation = null, bool trigger = false, int layer = 0)
    {
        return h.Build(rt =>
        {
            var o = rt.CreateObject(name);
            o.Layer = layer;
            o.Transform.Position = position;
            o.Transform.Rotation = rotation ?? Quaternion.Identity;
            var c = o.AddComponent<BoxCollider>();
            c.Size = size ?? Vector3.One;
            c.IsTrigger = trigger;
            return c;
        });
    }

    public static SphereCollider Sphere(Harness h, string name, Vector3 position, float radius = 0.5f, Vector3? center = null)
    {
        return h.Build(rt =>
        {
            var o = rt.CreateObject(name);
            o.Transform.Position = position;
            var c = o.AddComponent<SphereCollider>();
            c.Radius = radius;
            c.Center = center ?? Vector3.Zero;
            return c;
        });
    }

    /// <summary>A square of side 2 in the object's xz plane, facing up (+y).</summary>
    public static MeshCollider Floor(Harness h, string name, Vector3 position, Vector3? scale = null, Quaternion? rotation = null)
    {
        // The winding sets the facing: for corners 0, 1, 2 the edges (0,0,2) and (2,0,2) have the
        // cross product (0,4,0), which is +y.
        var mesh = new Mesh
        {
            Vertices = [new(-1, 0, -1), new(-1, 0, 1), new(1, 0, 1), new(1, 0, -1)],
            Indices = [0, 1, 2, 0, 2, 3],
        };
        return h.Build(rt =>
        {
            var o = rt.CreateObject(name);
            o.Transform.Position = position;
            o.Transform.Rotation = rotation ?? Quaternion.Identity;
            // The mesh spans -1 to 1, so a scale of 10 gives a floor 20 units wide.
            o.Transform.LocalScale = scale ?? Vector3.One;
            var c = o.AddComponent<MeshCollider>();
            c.Mesh = mesh;
            return c;
        });
    }

    /// <summary>
    /// With collider false the object gets a Rigidbody but no shape, as for a body that should only
    /// move.
    /// </summary>
    public static Rigidbody Body(Harness h, string name, Vector3 position, bool collider = true, bool gravity = true)
    {
        return h.Build(rt =>
        {
            var o = rt.CreateObject(name);
            o.Transform.Position = position;
            if (collider) o.AddComponent<BoxCollider>();
            var rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = gravity;
            return rb;
        });
    }
}

/// <summary>Notes the contact, trigger and press callbacks it receives.</summary>
public sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Entries stay in order of arrival, so a test can check sequence as well as content.
    /// </summary>
    public List<string> Events { get; } = [];

    protected internal override void OnCollisionEnter(Collision collision) => Events.Add("contact:" + collision.GameObject.Name);

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("trigger:" + other.GameObject.Name);

    protected internal override void OnMouseDown() => Events.Add("down");

    protected internal override void OnMouseUp() => Events.Add("up");
}

/// <summary>Counts contacts without allocating, for checks of what contacts cost.</summary>
public sealed class ContactCount : Behaviour
{
    public int Entered { get; private set; }

    public Collider? Last { get; private set; }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        // Only a counter and a reference change here; building a string, as ContactLog does, would
        // add to the cost being measured.
        Entered++;
        Last = collision.Collider;
    }
}
