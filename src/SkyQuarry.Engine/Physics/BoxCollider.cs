using System.Numerics;
using Jitter2.Collision.Shapes;

namespace SkyQuarry.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        // The physics engine rejects flat boxes; a sliver keeps a wall of zero thickness solid.
        var s = Extent(size * scale);
        into.Add(ColliderShapes.Offset(this, new ColliderBoxShape(this, s), Finite(center * scale)));
    }

    internal override Bounds ComputeBounds(Matrix4x4 localToWorld, Vector3 lossyScale) =>
        TransformedBox(center - (size * 0.5f), center + (size * 0.5f), localToWorld);
}
