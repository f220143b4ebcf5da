/*
 * Holds a list for each kind of drawable component, plus cameras and lights, in the order they
 * were enabled. Renderers, billboards and lights add themselves in OnEnable and take themselves
 * out in OnDisable; drawing code reads the lists through the view properties, or asks
 * SortedCameras for cameras by depth.
 */
using System.Runtime.InteropServices;

namespace SkyQuarry.Engine.Rendering;

/// <summary>Everything enabled that the renderer draws, kept up to date by the components themselves.</summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> cameras = [];
    private readonly List<MeshRenderer> meshes = [];
    private readonly List<LineRenderer> lines = [];
    private readonly List<Billboard> billboards = [];
    private readonly List<Light> lights = [];

    public ListView<Camera> Cameras => new(cameras);

    public ListView<MeshRenderer> Meshes => new(meshes);

    public ListView<LineRenderer> Lines => new(lines);

    public ListView<Billboard> Billboards => new(billboards);

    public ListView<Light> Lights => new(lights);

    internal void Add(Camera c) => cameras.Add(c);

    /// <summary>
    /// Removal shifts later entries down instead of swapping in the last, which keeps the enabling
    /// order that breaks depth ties. Only the first match goes, so each Add needs one Remove.
    /// </summary>
    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(MeshRenderer m) => meshes.Add(m);

    internal void Remove(MeshRenderer m) => meshes.Remove(m);

    internal void Add(LineRenderer l) => lines.Add(l);

    internal void Remove(LineRenderer l) => lines.Remove(l);

    internal void Add(Billboard b) => billboards.Add(b);

    internal void Remove(Billboard b) => billboards.Remove(b);

    internal void Add(Light l) => lights.Add(l);

    internal void Remove(Light l) => lights.Remove(l);

    private readonly struct ByDepth : ISortKey<Camera>
    {
        public float Of(Camera camera) => camera.Depth;
    }

    /// <summary>Enabled cameras in drawing order (lowest depth first, ties in the order they were enabled).</summary>
    public void SortedCameras(List<Camera> into)
    {
        into.Clear();
        // Sorting a copy leaves the registry's own order intact.
        into.AddRange(cameras);
        // The span covers the list's own storage, so the sort reorders it in place; cameras A, B,
        // C with depths 1, 0, 1 come out B, A, C.
        StableSort.Sort(CollectionsMarshal.AsSpan(into), default(ByDepth));
    }
}
