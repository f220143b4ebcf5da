using Raylib_cs;
using RaylibTexture = Raylib_cs.Texture2D;

namespace SkyQuarry.Desktop.Rendering;

internal sealed class GpuTexture : GpuEntry
{
    public RaylibTexture Gpu;
    // The second texture of a picture refilled at the same size, made at its first refill.
    public RaylibTexture Spare;
    public int Version = -1;
    public bool Smooth;
    public int OpaqueVersion = -1;
    public bool Opaque;

    public override void Free()
    {
        if (Gpu.Id != 0) Raylib.UnloadTexture(Gpu);
        if (Spare.Id != 0) Raylib.UnloadTexture(Spare);
        Gpu = default;
        Spare = default;
    }
}
