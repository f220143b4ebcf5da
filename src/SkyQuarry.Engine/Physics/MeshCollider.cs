using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Engine.Physics;

/// <summary>The triangles of a <see cref="Rendering.Mesh"/> in the object's frame. Only the faces'
/// outer sides are solid: a ray from behind a face passes it, as it would in a closed mesh it enters.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;

    /// <summary>The triangles; a mesh changed in place is taken up when it is assigned again.</summary>
    public Mesh? Mesh
    {
        get => mesh;
        set { mesh = value; ShapeChanged(); }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (mesh == null || mesh.Indices.Length < 3) return;
        var source = mesh.Vertices;
        var vertices = new JVector[source.Length];
        for (var i = 0; i < vertices.Length; i++) vertices[i] = ColliderShapes.ToJ(Finite(source[i] * scale));
        // Triangles that name a vertex the mesh does not have are left out rather than fail the step.
        var indices = new List<int>(mesh.Indices.Length);
        for (var t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            if ((uint)a >= (uint)source.Length || (uint)b >= (uint)source.Length || (uint)c >= (uint)source.Length) continue;
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }
        if (indices.Count == 0) return;
        // Slivers in procedural meshes are common and carry no surface; drop them rather than fail.
        var triangles = new TriangleMesh(vertices, CollectionsMarshal.AsSpan(indices), ignoreDegenerated: true);
        for (var i = 0; i < triangles.Indices.Length; i++) into.Add(new ColliderTriangleShape(this, triangles, i));
    }

    internal override Bounds ComputeBounds(Matrix4x4 localToWorld, Vector3 lossyScale)
    {
        if (mesh == null || mesh.Vertices.Length == 0) return new Bounds(localToWorld.Translation, Vector3.Zero);
        var (min, max) = mesh.Bounds;
        return TransformedBox(min, max, localToWorld);
    }
}
