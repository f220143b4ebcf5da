using System.Numerics;
using EngineMesh = SkyQuarry.Engine.Rendering.Mesh;

namespace SkyQuarry.Desktop.Rendering;

/// <summary>A small mesh's corners in triangle order, with their colours packed as raylib takes them, for
/// <see cref="MeshBatch"/> to move into world space each frame.</summary>
internal sealed class BatchSource : GpuEntry
{
    public BatchSource(int version)
    {
        Version = version;
        Positions = [];
        Colors = [];
    }

    public BatchSource(EngineMesh mesh)
    {
        Version = mesh.Version;
        var indices = mesh.Indices;
        var vertices = mesh.Vertices;
        var colors = mesh.Colors;
        Positions = new Vector3[indices.Length];
        Colors = new uint[indices.Length];
        for (var i = 0; i < indices.Length; i++)
        {
            var v = indices[i];
            Positions[i] = vertices[v];
            var c = colors != null && v < colors.Length ? Rendering.Colors.ToRaylib(colors[v]) : Raylib_cs.Color.White;
            Colors[i] = c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24);
        }
    }

    public int Version { get; }

    public bool Reported { get; set; }

    public Vector3[] Positions { get; }

    public uint[] Colors { get; }

    public override void Free()
    {
        // Only managed arrays.
    }
}
