using System.Numerics;
using Raylib_cs;
using SkyQuarry.Engine.Logging;
using EngineMesh = SkyQuarry.Engine.Rendering.Mesh;
using EngineRenderTexture = SkyQuarry.Engine.Rendering.RenderTexture;
using EngineTexture = SkyQuarry.Engine.Rendering.Texture;
using EngineTexture2D = SkyQuarry.Engine.Rendering.Texture2D;
using RaylibMesh = Raylib_cs.Mesh;
using RaylibTexture = Raylib_cs.Texture2D;

namespace SkyQuarry.Desktop.Rendering;

/// <summary>
/// The GPU copies of the engine's meshes and textures: each is uploaded the first time it is drawn and again
/// when its version changes, and freed when it has not been drawn for a while (its screen is gone).
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>Frames an unused copy is kept: long enough for a hidden panel to come back without a new upload.</summary>
    public const int KeepFrames = 600;

    private const int SweepEvery = 300;

    /// <summary>Meshes with more triangles than this are drawn in pieces of about <see cref="ChunkTarget"/>.</summary>
    public const int ChunkAbove = 2048;

    // Small, so that a piece at the edge of the view hands few triangles outside it to the rasterizer: the
    // pieces in view cost one draw call however many they are, and testing a piece against the view costs little.
    public const int ChunkTarget = 96;

    // raylib's vertex buffer slots.
    private const int PositionBuffer = 0;
    private const int TexCoordBuffer = 1;
    private const int ColorBuffer = 3;
    private const int IndexBuffer = 6;

    private readonly Dictionary<EngineMesh, GpuMesh> meshes = [];
    private readonly Dictionary<EngineMesh, BatchSource> batched = [];
    private readonly Dictionary<EngineTexture2D, GpuTexture> textures = [];
    private readonly Dictionary<EngineRenderTexture, GpuRenderTexture> renderTextures = [];
    private readonly List<object> sweepList = [];
    private readonly Log log;
    private long frame;

    public GpuCache(Log log)
    {
        this.log = log;
        White = new RaylibTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>raylib's 1x1 white texture: untextured drawing samples it.</summary>
    public RaylibTexture White { get; }

    /// <summary>Frames begun so far.</summary>
    public long Frame => frame;

    public int MeshUploads { get; private set; }

    public int TextureUploads { get; private set; }

    public int MeshCount => meshes.Count;

    public int TextureCount => textures.Count;

    /// <summary>Counts frames and, now and then, frees what was not drawn lately.</summary>
    public void BeginFrame()
    {
        frame++;
        if (frame % SweepEvery != 0) return;
        Sweep(meshes);
        Sweep(batched);
        Sweep(textures);
        Sweep(renderTextures);
    }

    private void Sweep<TKey, TValue>(Dictionary<TKey, TValue> cache) where TKey : class where TValue : GpuEntry
    {
        sweepList.Clear();
        foreach (var pair in cache)
        {
            if (frame - pair.Value.LastUsed > KeepFrames) sweepList.Add(pair.Key);
        }
        foreach (var key in sweepList)
        {
            var k = (TKey)key;
            cache[k].Free();
            cache.Remove(k);
        }
        sweepList.Clear();
    }

    /// <summary>The GPU mesh for <paramref name="mesh"/>, or null when the mesh cannot be drawn (empty or broken).</summary>
    public GpuMesh? Mesh(EngineMesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var entry))
        {
            entry = new GpuMesh();
            meshes.Add(mesh, entry);
            Upload(mesh, entry);
        }
        else if (entry.Version != mesh.Version)
        {
            Upload(mesh, entry);
        }
        entry.LastUsed = frame;
        return entry.Parts.Count > 0 || entry.Pieces != null ? entry : null;
    }

    /// <summary>The mesh prepared for <see cref="MeshBatch"/>, or null when it cannot be drawn; made again
    /// when its version changes, and counted as an upload.</summary>
    public BatchSource? Batched(EngineMesh mesh)
    {
        if (!batched.TryGetValue(mesh, out var entry) || entry.Version != mesh.Version)
        {
            var reported = entry?.Reported ?? false;
            MeshUploads++;
            var problem = Check(mesh);
            if (problem != null && !reported) log.Warning($"Mesh '{mesh.Name}' is not drawn: {problem}.");
            entry = problem == null ? new BatchSource(mesh) : new BatchSource(mesh.Version);
            entry.Reported = reported || problem != null;
            batched[mesh] = entry;
        }
        entry.LastUsed = frame;
        return entry.Positions.Length > 0 ? entry : null;
    }

    private void Upload(EngineMesh mesh, GpuMesh entry)
    {
        entry.Version = mesh.Version;
        MeshUploads++;
        var problem = Check(mesh);
        if (problem != null)
        {
            entry.Free();
            if (!entry.Reported) log.Warning($"Mesh '{mesh.Name}' is not drawn: {problem}.");
            entry.Reported = true;
            return;
        }

        var n = mesh.Vertices.Length;
        var triangles = mesh.Indices.Length / 3;
        var hasUvs = mesh.Uvs != null && mesh.Uvs.Length == n;
        var whole = triangles <= ChunkAbove;
        if (whole && entry.Parts.Count == 1 && entry.Parts[0].Gpu.VertexCount == n && entry.Parts[0].Gpu.TriangleCount == triangles && entry.HasUvs == hasUvs)
        {
            // Same shape as before: the buffers are refilled in place, which is what a mesh rebuilt often needs.
            var part = entry.Parts[0];
            FillWhole(mesh, ref part.Gpu, hasUvs);
            Raylib.UpdateMeshBuffer(part.Gpu, PositionBuffer, part.Gpu.Vertices, n * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(part.Gpu, ColorBuffer, part.Gpu.Colors, n * 4, 0);
            if (hasUvs) Raylib.UpdateMeshBuffer(part.Gpu, TexCoordBuffer, part.Gpu.TexCoords, n * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(part.Gpu, IndexBuffer, part.Gpu.Indices, triangles * 3 * sizeof(ushort), 0);
            part.SetBounds(mesh.Bounds);
            return;
        }

        // A mesh that changed after its first upload is likely to change again.
        var dynamic = entry.Uploads > 0;
        entry.Free();
        entry.HasUvs = hasUvs;
        if (whole)
        {
            var part = new GpuPart { Gpu = Allocate(n, triangles, hasUvs) };
            FillWhole(mesh, ref part.Gpu, hasUvs);
            part.SetBounds(mesh.Bounds);
            Raylib.UploadMesh(ref part.Gpu, dynamic);
            entry.Parts.Add(part);
        }
        else
        {
            Chunk(mesh, entry, hasUvs);
        }
        entry.Uploads++;
    }

    /// <summary>
    /// Splits a large mesh into compact pieces by where its triangles lie (halving the longest side, at the
    /// median, until a piece is small), so that the pieces out of view are skipped: software rendering pays
    /// for every triangle it is given, and merged scenery spans the whole field while a camera, above all a
    /// zoomed one, sees a small part of it. The pieces share one vertex buffer and lie one after the other
    /// in the index order, so that those in view are drawn in one call (see <see cref="GpuMesh.Pieces"/>).
    /// </summary>
    private static void Chunk(EngineMesh mesh, GpuMesh entry, bool hasUvs)
    {
        var triangles = mesh.Indices.Length / 3;
        var centroids = new Vector3[triangles];
        var order = new int[triangles];
        for (var t = 0; t < triangles; t++)
        {
            centroids[t] = (mesh.Vertices[mesh.Indices[t * 3]] + mesh.Vertices[mesh.Indices[(t * 3) + 1]] + mesh.Vertices[mesh.Indices[(t * 3) + 2]]) / 3f;
            order[t] = t;
        }
        var keys = new float[triangles];
        var pending = new Stack<(int Start, int Count)>();
        pending.Push((0, triangles));
        var pieces = new List<GpuPart>();
        while (pending.Count > 0)
        {
            var (start, count) = pending.Pop();
            if (count <= ChunkTarget)
            {
                pieces.Add(Piece(mesh, order.AsSpan(start, count), start * 3));
                continue;
            }
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = start; i < start + count; i++)
            {
                min = Vector3.Min(min, centroids[order[i]]);
                max = Vector3.Max(max, centroids[order[i]]);
            }
            var size = max - min;
            var axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
            for (var i = start; i < start + count; i++)
            {
                var c = centroids[order[i]];
                keys[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
            }
            Array.Sort(keys, order, start, count);
            var half = count / 2;
            pending.Push((start + half, count - half));
            pending.Push((start, half));
        }
        var ordered = new ushort[triangles * 3];
        for (var t = 0; t < triangles; t++)
        {
            for (var k = 0; k < 3; k++) ordered[(t * 3) + k] = (ushort)mesh.Indices[(order[t] * 3) + k];
        }
        var gpu = Allocate(mesh.Vertices.Length, triangles, hasUvs);
        for (var i = 0; i < mesh.Vertices.Length; i++) WriteVertex(mesh, i, i, ref gpu, hasUvs);
        ordered.CopyTo(new Span<ushort>(gpu.Indices, ordered.Length));
        // The index buffer is rewritten with the pieces in view.
        Raylib.UploadMesh(ref gpu, true);
        entry.Pieces = new GpuPieces(gpu, ordered, pieces);
    }

    private static GpuPart Piece(EngineMesh mesh, ReadOnlySpan<int> triangles, int first)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var t in triangles)
        {
            for (var k = 0; k < 3; k++)
            {
                var p = mesh.Vertices[mesh.Indices[(t * 3) + k]];
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        var part = new GpuPart { First = first, Count = triangles.Length * 3 };
        part.SetBounds((min, max));
        return part;
    }

    private static RaylibMesh Allocate(int vertices, int triangles, bool hasUvs) => new()
    {
        VertexCount = vertices,
        TriangleCount = triangles,
        Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
        Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4)),
        Indices = (ushort*)Raylib.MemAlloc((uint)(triangles * 3 * sizeof(ushort))),
        TexCoords = hasUvs ? (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float))) : null,
    };

    /// <summary>Why a mesh cannot go to the GPU as it is, or null. Indices are checked because the GPU
    /// would read past the vertex buffer with a bad one.</summary>
    private static string? Check(EngineMesh mesh)
    {
        var n = mesh.Vertices.Length;
        if (n == 0 || mesh.Indices.Length == 0) return "it has no triangles";
        if (n > EngineMesh.MaxVertices) return $"it has {n} vertices, more than {EngineMesh.MaxVertices}";
        if (mesh.Indices.Length % 3 != 0) return $"its {mesh.Indices.Length} indices are not whole triangles";
        foreach (var i in mesh.Indices)
        {
            if ((uint)i >= (uint)n) return $"index {i} is outside its {n} vertices";
        }
        return null;
    }

    private static void FillWhole(EngineMesh mesh, ref RaylibMesh gpu, bool hasUvs)
    {
        for (var i = 0; i < mesh.Vertices.Length; i++) WriteVertex(mesh, i, i, ref gpu, hasUvs);
        var indices = mesh.Indices;
        for (var i = 0; i < indices.Length; i++) gpu.Indices[i] = (ushort)indices[i];
    }

    private static void WriteVertex(EngineMesh mesh, int from, int to, ref RaylibMesh gpu, bool hasUvs)
    {
        var v = mesh.Vertices[from];
        gpu.Vertices[(to * 3) + 0] = v.X;
        gpu.Vertices[(to * 3) + 1] = v.Y;
        gpu.Vertices[(to * 3) + 2] = v.Z;
        var colors = mesh.Colors;
        var c = colors != null && from < colors.Length ? Colors.ToRaylib(colors[from]) : Raylib_cs.Color.White;
        gpu.Colors[(to * 4) + 0] = c.R;
        gpu.Colors[(to * 4) + 1] = c.G;
        gpu.Colors[(to * 4) + 2] = c.B;
        gpu.Colors[(to * 4) + 3] = c.A;
        if (hasUvs)
        {
            var uv = mesh.Uvs![from];
            gpu.TexCoords[(to * 2) + 0] = uv.X;
            gpu.TexCoords[(to * 2) + 1] = uv.Y;
        }
    }

    /// <summary>The GPU texture for an engine texture of either kind; white for one that cannot be drawn.</summary>
    public RaylibTexture Texture(EngineTexture? texture) => texture switch
    {
        EngineTexture2D t => Texture(t),
        EngineRenderTexture r => RenderTexture(r).Texture,
        _ => White,
    };

    public RaylibTexture Texture(EngineTexture2D texture)
    {
        var entry = Entry(texture);
        return entry.Gpu.Id != 0 ? entry.Gpu : White;
    }

    /// <summary>Whether every pixel of the texture is fully opaque, as it is on the GPU; looked at once a version.</summary>
    public bool IsOpaque(EngineTexture2D texture)
    {
        var entry = Entry(texture);
        if (entry.Gpu.Id == 0) return false;
        if (entry.OpaqueVersion != texture.Version)
        {
            entry.Opaque = AllOpaque(texture.Pixels);
            entry.OpaqueVersion = texture.Version;
        }
        return entry.Opaque;
    }

    private static bool AllOpaque(byte[] rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255) return false;
        }
        return true;
    }

    private GpuTexture Entry(EngineTexture2D texture)
    {
        if (!textures.TryGetValue(texture, out var entry))
        {
            entry = new GpuTexture();
            textures.Add(texture, entry);
            Upload(texture, entry);
        }
        else if (entry.Version != texture.Version || entry.Smooth != texture.Smooth)
        {
            Upload(texture, entry);
        }
        entry.LastUsed = frame;
        return entry;
    }

    private void Upload(EngineTexture2D texture, GpuTexture entry)
    {
        entry.Version = texture.Version;
        TextureUploads++;
        var w = texture.Width;
        var h = texture.Height;
        var pixels = texture.Pixels;
        if (pixels.Length != w * h * 4)
        {
            entry.Free();
            return;
        }
        var made = false;
        fixed (byte* p = pixels)
        {
            if (entry.Gpu.Id != 0 && entry.Gpu.Width == w && entry.Gpu.Height == h)
            {
                // Same size (a video frame, a repainted picture): the pixels go into the other of two textures,
                // in turn. Refilling the one the last frame drew would wait for the rasterizer to finish it.
                if (entry.Spare.Id == 0)
                {
                    var spare = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                    entry.Spare = new RaylibTexture { Id = spare, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    if (spare != 0)
                    {
                        Raylib.SetTextureWrap(entry.Spare, TextureWrap.Clamp);
                        Raylib.SetTextureFilter(entry.Spare, entry.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
                    }
                }
                else
                {
                    Raylib.UpdateTexture(entry.Spare, p);
                }
                if (entry.Spare.Id != 0) (entry.Gpu, entry.Spare) = (entry.Spare, entry.Gpu);
                else Raylib.UpdateTexture(entry.Gpu, p);
            }
            else
            {
                entry.Free();
                var id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                entry.Gpu = new RaylibTexture { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                if (id != 0) Raylib.SetTextureWrap(entry.Gpu, TextureWrap.Clamp);
                made = true;
            }
        }
        if (entry.Gpu.Id != 0 && (made || entry.Smooth != texture.Smooth)) Raylib.SetTextureFilter(entry.Gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        if (entry.Spare.Id != 0 && entry.Smooth != texture.Smooth) Raylib.SetTextureFilter(entry.Spare, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        entry.Smooth = texture.Smooth;
    }

    /// <summary>The raylib render target that stands for an engine render texture.</summary>
    public RenderTexture2D RenderTexture(EngineRenderTexture texture)
    {
        if (!renderTextures.TryGetValue(texture, out var entry))
        {
            entry = new GpuRenderTexture { Target = Raylib.LoadRenderTexture(Math.Max(1, texture.Width), Math.Max(1, texture.Height)) };
            Raylib.SetTextureFilter(entry.Target.Texture, TextureFilter.Bilinear);
            renderTextures.Add(texture, entry);
        }
        entry.LastUsed = frame;
        return entry.Target;
    }

    public void Dispose()
    {
        foreach (var m in meshes.Values) m.Free();
        foreach (var t in textures.Values) t.Free();
        foreach (var r in renderTextures.Values) r.Free();
        meshes.Clear();
        batched.Clear();
        textures.Clear();
        renderTextures.Clear();
    }
}
