using System.Numerics;

namespace SkyQuarry.Engine.Rendering;

/// <summary>Triangles made in code. Vertex colours carry the shading, so the renderer needs no lights.</summary>
public sealed class Mesh
{
    /// <summary>Most vertices one mesh may hold (the renderer's index format).</summary>
    public const int MaxVertices = 65535;

    public string Name { get; set; } = "";

    public Vector3[] Vertices { get; set; } = [];

    public Vector3[]? Normals { get; set; }

    public Color[]? Colors { get; set; }

    public Vector2[]? Uvs { get; set; }

    /// <summary>Three indices a triangle, wound so that (b − a) × (c − a) points out of the face: in the
    /// world's left-handed axes that is clockwise seen from outside. The renderer draws only that side.</summary>
    public int[] Indices { get; set; } = [];

    public int Version { get; private set; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Marks the mesh changed so the renderer uploads it again.</summary>
    public void Apply() => Version++;

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = Vertices[0];
            var max = Vertices[0];
            foreach (var v in Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            return (min, max);
        }
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}
