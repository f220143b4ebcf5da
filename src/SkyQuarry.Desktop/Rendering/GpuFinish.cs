using System.Runtime.InteropServices;

namespace SkyQuarry.Desktop.Rendering;

/// <summary>
/// Waits until the GPU (under software rendering, the rasterizer's threads) has drawn everything asked of it,
/// so that the time a frame's drawing took can be read before the frame is presented and paced. OpenGL's own
/// glFinish, from the system's GL library; where there is none, nothing is waited for.
/// </summary>
internal static unsafe class GpuFinish
{
    private static readonly delegate* unmanaged<void> Finish = Load();

    public static void Wait()
    {
        if (Finish != null) Finish();
    }

    private static delegate* unmanaged<void> Load()
    {
        foreach (var name in (string[])["libGL.so.1", "libGL.so", "opengl32.dll"])
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFinish", out var address))
            {
                return (delegate* unmanaged<void>)address;
            }
        }
        return null;
    }
}
