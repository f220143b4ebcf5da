/*
 * A Jitter2 capsule that carries its collider; length is the straight part between the caps, so
 * zero leaves a sphere.
 */
using Jitter2.Collision.Shapes;

namespace SkyQuarry.Engine.Physics;

internal sealed class ColliderCapsuleShape(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;
}
