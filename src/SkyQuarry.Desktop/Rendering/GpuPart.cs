using System.Numerics;
using RaylibMesh = Raylib_cs.Mesh;

namespace SkyQuarry.Desktop.Rendering;

/// <summary>A GPU mesh (or, in <see cref="GpuPieces"/>, a range of its indices) and its bounding sphere in the
/// engine mesh's own space, for culling.</summary>
internal sealed class GpuPart
{
    public RaylibMesh Gpu;
    public Vector3 Center;
    public float Radius;

    /// <summary>The piece's indices in <see cref="GpuPieces"/>' order: where they start and how many.</summary>
    public int First;
    public int Count;

    public void SetBounds((Vector3 Min, Vector3 Max) bounds)
    {
        Center = (bounds.Min + bounds.Max) * 0.5f;
        Radius = (bounds.Max - bounds.Min).Length() * 0.5f;
    }
}
