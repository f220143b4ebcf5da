using Raylib_cs;
using RaylibMesh = Raylib_cs.Mesh;

namespace SkyQuarry.Desktop.Rendering;

/// <summary>
/// A large mesh cut into pieces by place, on the GPU as one vertex buffer whose index buffer is refilled with
/// the pieces a camera sees: one draw call for all of them, where a call a piece would cost software rendering
/// more than the triangles that culling leaves out.
/// </summary>
internal sealed unsafe class GpuPieces
{
    // raylib's slot for the index buffer.
    private const int IndexBuffer = 6;

    private readonly ushort[] order;

    // One copy of the mesh for each draw of it in a frame (the play screen's main camera and the scope's, say):
    // refilling an index buffer that an earlier draw of the same frame still reads would make the driver finish
    // that draw first. Each remembers which pieces its indices hold, so an unchanged view uploads nothing.
    private readonly List<RaylibMesh> buffers = [];
    private readonly List<bool[]> held = [];
    private readonly List<int> heldCounts = [];
    private long frame = -1;
    private int used;

    public GpuPieces(RaylibMesh uploaded, ushort[] order, List<GpuPart> parts)
    {
        this.order = order;
        Parts = parts;
        buffers.Add(uploaded);
        held.Add(AllOf(parts.Count));
        heldCounts.Add(order.Length);
    }

    /// <summary>The pieces in index order, each with its bounding sphere.</summary>
    public IReadOnlyList<GpuPart> Parts { get; }

    /// <summary>The mesh to draw the pieces marked in <paramref name="visible"/> with: its index buffer holds
    /// just those, and its triangle count says how many they are.</summary>
    public RaylibMesh Select(long frameNumber, ReadOnlySpan<bool> visible)
    {
        if (frameNumber != frame)
        {
            frame = frameNumber;
            used = 0;
        }
        var slot = used++;
        if (slot == buffers.Count) AddCopy();
        var mesh = buffers[slot];
        var holds = held[slot];
        if (!visible.SequenceEqual(holds))
        {
            var count = 0;
            var target = new Span<ushort>(mesh.Indices, order.Length);
            for (var i = 0; i < visible.Length; i++)
            {
                holds[i] = visible[i];
                if (!visible[i]) continue;
                var part = Parts[i];
                order.AsSpan(part.First, part.Count).CopyTo(target[count..]);
                count += part.Count;
            }
            if (count > 0) Raylib.UpdateMeshBuffer(mesh, IndexBuffer, mesh.Indices, count * sizeof(ushort), 0);
            heldCounts[slot] = count;
        }
        mesh.TriangleCount = heldCounts[slot] / 3;
        return mesh;
    }

    private void AddCopy()
    {
        var first = buffers[0];
        var n = first.VertexCount;
        var copy = new RaylibMesh
        {
            VertexCount = n,
            TriangleCount = order.Length / 3,
            Vertices = Copy(first.Vertices, n * 3),
            Colors = Copy(first.Colors, n * 4),
            TexCoords = first.TexCoords != null ? Copy(first.TexCoords, n * 2) : null,
            Indices = Copy(first.Indices, order.Length),
        };
        order.CopyTo(new Span<ushort>(copy.Indices, order.Length));
        Raylib.UploadMesh(ref copy, true);
        buffers.Add(copy);
        held.Add(AllOf(Parts.Count));
        heldCounts.Add(order.Length);
    }

    private static T* Copy<T>(T* from, int count) where T : unmanaged
    {
        var to = (T*)Raylib.MemAlloc((uint)(count * sizeof(T)));
        new ReadOnlySpan<T>(from, count).CopyTo(new Span<T>(to, count));
        return to;
    }

    private static bool[] AllOf(int count)
    {
        var all = new bool[count];
        Array.Fill(all, true);
        return all;
    }

    public void Free()
    {
        foreach (var mesh in buffers) Raylib.UnloadMesh(mesh);
        buffers.Clear();
        held.Clear();
        heldCounts.Clear();
    }
}
