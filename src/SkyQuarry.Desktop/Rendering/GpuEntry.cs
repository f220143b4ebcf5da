/*
 * Carries the last-use frame by which GpuCache's sweep picks entries to free.
 */
namespace SkyQuarry.Desktop.Rendering;

internal abstract class GpuEntry
{
    public long LastUsed;

    public abstract void Free();
}
