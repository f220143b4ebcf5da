/*
 * Owns one render target that GpuCache loads on first request.
 */
using Raylib_cs;

namespace SkyQuarry.Desktop.Rendering;

internal sealed class GpuRenderTexture : GpuEntry
{
    public RenderTexture2D Target;

    public override void Free()
    {
        if (Target.Id != 0) Raylib.UnloadRenderTexture(Target);
        // With the id zeroed, a second Free unloads nothing.
        Target = default;
    }
}
