/*
 * Builds the physics shape and the bounding box from one centre and radius, both sized through
 * WorldRadius so they agree; either setter calls ShapeChanged.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace SkyQuarry.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; it scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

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

    /// <summary>
    /// One factor for all axes keeps it round: radius 0.5 at scale (1, 3, 2) gives 1.5 before
    /// Extent.
    /// </summary>
    internal float WorldRadius(Vector3 scale) => Extent(radius * MaxAbs(scale));

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(ColliderShapes.Offset(this, new ColliderSphereShape(this, WorldRadius(scale)), Finite(center * scale)));

    internal override Bounds ComputeBounds(Matrix4x4 localToWorld, Vector3 lossyScale)
    {
        var r = WorldRadius(lossyScale);
        // Rotation cannot alter a sphere's box, so only the centre goes through the matrix.
        return new Bounds(ExactMath.Transform(center, localToWorld), new Vector3(2 * r));
    }
}
