/*
 * A Jitter2 box, its size given as full edge lengths, that carries its collider for ray and
 * contact lookups.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace SkyQuarry.Engine.Physics;

internal sealed class ColliderBoxShape(Collider collider, Vector3 size) : BoxShape(ColliderShapes.ToJ(size)), IColliderShape
{
    public Collider Collider { get; } = collider;
}
