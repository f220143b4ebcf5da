using System.Numerics;
using Raylib_cs;
using EngineColor = SkyQuarry.Engine.Color;
using EngineMesh = SkyQuarry.Engine.Rendering.Mesh;
using RaylibMesh = Raylib_cs.Mesh;

namespace SkyQuarry.Desktop.Rendering;

/// <summary>
/// Small untextured meshes (a bird's body and wings, a shell, a bullet) moved into world space on the CPU
/// and drawn together: under software rendering a draw call costs as much as setting up some seventy
/// triangles, so thirty birds of three pieces each would spend more on the calls than on their triangles.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    /// <summary>Meshes of at most this many triangles are batched; larger ones are worth a call of their own.</summary>
    public const int MaxTriangles = 512;

    /// <summary>Vertices one batch holds before it is drawn and started again.</summary>
    public const int Capacity = 3 * 8192;

    // raylib's vertex buffer slots.
    private const int PositionBuffer = 0;
    private const int ColorBuffer = 3;

    // One buffer for each batch drawn in a frame: refilling a buffer that an earlier draw of the same
    // frame still reads would make the driver finish that draw first.
    private readonly List<RaylibMesh> buffers = [];
    private int current;
    private long frame = -1;
    private RaylibMesh gpu;
    private int count;

    public bool IsEmpty => count == 0;

    /// <summary>Called before each camera's meshes: a new frame starts from the first buffer again.</summary>
    public void Begin(long frameNumber)
    {
        if (frameNumber == frame) return;
        frame = frameNumber;
        current = 0;
        count = 0;
        gpu = Buffer(0);
    }

    private RaylibMesh Buffer(int index)
    {
        if (index < buffers.Count) return buffers[index];
        var mesh = new RaylibMesh
        {
            VertexCount = Capacity,
            TriangleCount = Capacity / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(Capacity * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(Capacity * 4)),
        };
        Raylib.UploadMesh(ref mesh, true);
        buffers.Add(mesh);
        return mesh;
    }

    /// <summary>Whether <paramref name="mesh"/> is drawn through the batch rather than on its own.</summary>
    public static bool Takes(EngineMesh mesh, EngineColor tint, bool textured) =>
        !textured && tint.A >= 1f && mesh.Indices.Length <= MaxTriangles * 3 && mesh.Indices.Length >= 3;

    /// <summary>Adds a mesh's triangles (as <see cref="GpuCache.Batched"/> prepared them) at
    /// <paramref name="world"/>, leaving out those turned away from <paramref name="eye"/>, which the GPU would
    /// only transform and then drop; false when the batch is full and must be drawn first.</summary>
    public bool Add(BatchSource source, in Matrix4x4 world, EngineColor tint, Vector3 eye)
    {
        var n = source.Positions.Length;
        if (count + n > Capacity) return false;
        // A mirroring transform turns the winding round: the corners go in the other order.
        var mirrored = world.GetDeterminant() < 0;
        var white = tint.R >= 1f && tint.G >= 1f && tint.B >= 1f;
        var tinted = Colors.ToRaylib(tint);
        var positions = gpu.Vertices + (count * 3);
        var colors = (uint*)gpu.Colors + count;
        var written = 0;
        for (var i = 0; i < n; i += 3)
        {
            var (b, c) = mirrored ? (i + 2, i + 1) : (i + 1, i + 2);
            var p0 = Vector3.Transform(source.Positions[i], world);
            var p1 = Vector3.Transform(source.Positions[b], world);
            var p2 = Vector3.Transform(source.Positions[c], world);
            // Meshes face out clockwise, so this is the outer side's normal.
            if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), eye - p0) < 0) continue;
            Put(positions, colors, written++, p0, source.Colors[i], white, tinted);
            Put(positions, colors, written++, p1, source.Colors[b], white, tinted);
            Put(positions, colors, written++, p2, source.Colors[c], white, tinted);
        }
        count += written;
        return true;
    }

    private static void Put(float* positions, uint* colors, int i, Vector3 p, uint color, bool white, Raylib_cs.Color tint)
    {
        positions[(i * 3) + 0] = p.X;
        positions[(i * 3) + 1] = p.Y;
        positions[(i * 3) + 2] = p.Z;
        colors[i] = white ? color : Tint(color, tint);
    }

    /// <summary>Draws what was added, with <paramref name="material"/> (an untextured one), empties the batch
    /// and returns the number of triangles drawn.</summary>
    public int Flush(Material material)
    {
        if (count == 0) return 0;
        Raylib.UpdateMeshBuffer(gpu, PositionBuffer, gpu.Vertices, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(gpu, ColorBuffer, gpu.Colors, count * 4, 0);
        var drawn = gpu;
        drawn.VertexCount = count;
        drawn.TriangleCount = count / 3;
        // The vertices are in world space already.
        Raylib.DrawMesh(drawn, material, Matrix4x4.Identity);
        var triangles = count / 3;
        count = 0;
        gpu = Buffer(++current);
        return triangles;
    }

    private static uint Tint(uint color, Raylib_cs.Color tint)
    {
        var r = (color & 0xff) * tint.R / 255;
        var g = ((color >> 8) & 0xff) * tint.G / 255;
        var b = ((color >> 16) & 0xff) * tint.B / 255;
        return (color & 0xff000000) | (b << 16) | (g << 8) | r;
    }

    public void Dispose()
    {
        foreach (var mesh in buffers) Raylib.UnloadMesh(mesh);
        buffers.Clear();
    }
}
