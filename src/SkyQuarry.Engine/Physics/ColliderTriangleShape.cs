using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SkyQuarry.Engine.Physics;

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
