/*
 * Carries values and shapes between the scene and Jitter2. Box and capsule colliders pass each new
 * shape through Offset, PhysicsWorld converts poses and rays on the way in and results on the way
 * out, and Of leads from a tree hit back to its collider.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SkyQuarry.Engine.Physics;

internal static class ColliderShapes
{
    /// <summary>The shape itself when it sits at the body's origin (keeping its exact ray test), else wrapped.</summary>
    public static RigidBodyShape Offset(Collider collider, RigidBodyShape shape, Vector3 offset) =>
        offset == Vector3.Zero ? shape : new ColliderOffsetShape(collider, shape, offset);

    /// <summary>
    /// Null for a null proxy or a shape that carries no collider. The ray and character filters
    /// refuse those, which is why the ray code can use a hit's collider without a null check.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Collider? Of(IDynamicTreeProxy? proxy) => (proxy as IColliderShape)?.Collider;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
