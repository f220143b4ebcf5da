using System.Numerics;
using Jitter2.Collision.Shapes;

namespace SkyQuarry.Engine.Physics;

/// <summary>A shape moved off its body's origin (a collider's centre).</summary>
internal sealed class ColliderOffsetShape(Collider collider, RigidBodyShape shape, Vector3 offset) : TransformedShape(shape, ColliderShapes.ToJ(offset)), IColliderShape
{
    public Collider Collider { get; } = collider;
}
