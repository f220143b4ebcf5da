/*
 * A Jitter2 sphere that carries its collider, so that ray hits and contacts lead back to it.
 */
using Jitter2.Collision.Shapes;

namespace SkyQuarry.Engine.Physics;

internal sealed class ColliderSphereShape(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
}
