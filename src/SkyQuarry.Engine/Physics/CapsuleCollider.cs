using System.Numerics;
using Jitter2.Collision.Shapes;

namespace SkyQuarry.Engine.Physics;

/// <summary>A capsule along the object's y axis: <see cref="Height"/> from end to end, caps included.
/// The radius scales with the larger of the x and z scales, the height with the y scale.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => height;
        set { height = value; ShapeChanged(); }
    }

    internal (float Radius, float Length) WorldSize(Vector3 scale)
    {
        var r = Extent(radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        // A capsule shorter than its two caps is a sphere.
        var length = MathF.Max(0, Extent(height * scale.Y, 0) - (2 * r));
        return (r, length);
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var (r, length) = WorldSize(scale);
        into.Add(ColliderShapes.Offset(this, new ColliderCapsuleShape(this, r, length), Finite(center * scale)));
    }

    internal override Bounds ComputeBounds(Matrix4x4 localToWorld, Vector3 lossyScale)
    {
        var (r, length) = WorldSize(lossyScale);
        var c = ExactMath.Transform(center, localToWorld);
        var axis = Vector3.Normalize(ExactMath.TransformNormal(Vector3.UnitY, localToWorld)) * (length * 0.5f);
        return Bounds.FromMinMax(Vector3.Min(c - axis, c + axis) - new Vector3(r), Vector3.Max(c - axis, c + axis) + new Vector3(r));
    }
}
