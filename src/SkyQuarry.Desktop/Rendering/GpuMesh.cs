using Raylib_cs;

namespace SkyQuarry.Desktop.Rendering;

internal sealed class GpuMesh : GpuEntry
{
    public int Version = -1;
    public int Uploads;
    public bool HasUvs;
    public bool Reported;

    /// <summary>The mesh whole, in one GPU mesh, when it is small enough to be drawn in one piece.</summary>
    public List<GpuPart> Parts { get; } = [];

    /// <summary>A large mesh in pieces by place, drawn in one call of the pieces in view; null for a small one.</summary>
    public GpuPieces? Pieces { get; set; }

    public override void Free()
    {
        foreach (var p in Parts) Raylib.UnloadMesh(p.Gpu);
        Parts.Clear();
        Pieces?.Free();
        Pieces = null;
    }
}
