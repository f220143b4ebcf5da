using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SkyQuarry.Engine.Physics;

/// <summary>A physics-engine shape that knows the collider it was made for, so that ray hits and
/// contacts found by the engine's tree lead straight back to the scene.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class ColliderBoxShape(Collider collider, Vector3 size) : BoxShape(ColliderShapes.ToJ(size)), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class ColliderSphereShape(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class ColliderCapsuleShape(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class ColliderTriangleShape(Collider collider, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Collider { get; } = collider;

    /// <summary>A one-sided ray test that counts the edges as inside: a ray along the edge two faces share
    /// strikes one of them instead of slipping between both.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0;
        ref readonly var tri = ref Mesh.Indices[Index];
        var vertices = Mesh.Vertices;
        var a = vertices[tri.IndexA];
        var b = vertices[tri.IndexB];
        var c = vertices[tri.IndexC];
        var n = (b - a) % (c - a);
        var facing = JVector.Dot(direction, n);
        // Parallel rays and rays from behind the face pass it.
        if (!(facing < 0)) return false;
        var t = JVector.Dot(a - origin, n) / facing;
        if (t < 0) return false;
        var p = origin + (t * direction);
        var area = n.LengthSquared();
        const float tolerance = -1e-5f;
        if (JVector.Dot((b - a) % (p - a), n) < tolerance * area
            || JVector.Dot((c - b) % (p - b), n) < tolerance * area
            || JVector.Dot((a - c) % (p - c), n) < tolerance * area)
        {
            return false;
        }
        normal = n * (1f / MathF.Sqrt(area));
        lambda = t;
        return true;
    }
}

/// <summary>A shape moved off its body's origin (a collider's centre).</summary>
internal sealed class ColliderOffsetShape(Collider collider, RigidBodyShape shape, Vector3 offset) : TransformedShape(shape, ColliderShapes.ToJ(offset)), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal static class ColliderShapes
{
    /// <summary>The shape itself when it sits at the body's origin (keeping its exact ray test), else wrapped.</summary>
    public static RigidBodyShape Offset(Collider collider, RigidBodyShape shape, Vector3 offset) =>
        offset == Vector3.Zero ? shape : new ColliderOffsetShape(collider, shape, offset);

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
