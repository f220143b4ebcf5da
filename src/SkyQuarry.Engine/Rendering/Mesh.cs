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

    /// <summary>The box round the vertices, worked out again only after the mesh changed.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (boundsOf == Vertices && boundsVersion == Version) return bounds;
            var min = Vertices.Length > 0 ? Vertices[0] : Vector3.Zero;
            var max = min;
            foreach (var v in Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            bounds = (min, max);
            boundsOf = Vertices;
            boundsVersion = Version;
            return bounds;
        }
    }

    private (Vector3 Min, Vector3 Max) bounds;
    private Vector3[]? boundsOf;
    private int boundsVersion = -1;
}
