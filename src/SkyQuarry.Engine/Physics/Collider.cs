using System.Numerics;
using Jitter2.Collision.Shapes;

namespace SkyQuarry.Engine.Physics;

/// <summary>
/// A shape on an object that other objects collide with and rays strike. It takes part in the world
/// while it is enabled on an active object; it scales with its object's lossy scale. Colliders of an
/// object with a (non-kinematic) <see cref="Rigidbody"/> move with that body; all others follow their
/// object's transform.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;

    /// <summary>A trigger reports overlaps (<see cref="Behaviour.OnTriggerEnter"/>) and pushes nothing.
    /// Ray casts see it while <see cref="PhysicsWorld.QueriesHitTriggers"/> is on.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider moves with: one on its object or on an ancestor.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                foreach (var b in t.GameObject.Behaviours)
                {
                    if (b is Rigidbody rb && rb.Registered) return rb;
                }
            }
            return null;
        }
    }

    /// <summary>The object's layer (0..31), which ray-cast masks test.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>The world-space box around the collider.</summary>
    public Bounds Bounds => ComputeBounds(Transform.LocalToWorld, Transform.LossyScale);

    /// <summary>The world this collider is part of, while enabled on an active object.</summary>
    internal PhysicsWorld? World { get; set; }

    /// <summary>The body whose shapes include this collider's, once the world has placed it.</summary>
    internal PhysicsBody? Body { get; set; }

    /// <summary>This collider's shapes in the physics engine, in the body's frame.</summary>
    internal List<RigidBodyShape> Shapes { get; } = [];

    /// <summary>Unique while registered; names the pair records of contacts.</summary>
    internal int Id { get; set; }

    /// <summary>Which ray cast last recorded a hit on this collider, and where in its results.</summary>
    internal int CastStamp { get; set; }

    internal int CastIndex { get; set; }

    protected internal sealed override void OnEnable() => Runtime.Physics.Add(this);

    protected internal sealed override void OnDisable() => Runtime.Physics.Remove(this);

    /// <summary>Makes this collider's shapes for an object of the given lossy scale, offsets in the object's frame.</summary>
    internal abstract void CreateShapes(Vector3 scale, List<RigidBodyShape> into);

    internal abstract Bounds ComputeBounds(Matrix4x4 localToWorld, Vector3 lossyScale);

    /// <summary>A size, centre, mesh or trigger flag changed: the body is rebuilt before the next step or cast.</summary>
    protected void ShapeChanged() => World?.Rebuild(GameObject);

    /// <summary>The box around local-space corners <paramref name="min"/>..<paramref name="max"/> after a transform.</summary>
    internal static Bounds TransformedBox(Vector3 min, Vector3 max, Matrix4x4 m)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var p = ExactMath.Transform(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z), m);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        return Bounds.FromMinMax(lo, hi);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>A size the physics engine accepts: finite, and at least <paramref name="min"/>.</summary>
    internal static float Extent(float v, float min = 1e-4f) => float.IsFinite(v) ? MathF.Max(min, MathF.Abs(v)) : min;

    internal static Vector3 Extent(Vector3 v) => new(Extent(v.X), Extent(v.Y), Extent(v.Z));

    internal static Vector3 Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;
}
