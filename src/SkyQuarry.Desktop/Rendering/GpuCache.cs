using System.Numerics;
using Raylib_cs;
using SkyQuarry.Engine.Services;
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

    // raylib's vertex buffer slots.
    private const int PositionBuffer = 0;
    private const int TexCoordBuffer = 1;
    private const int ColorBuffer = 3;
    private const int IndexBuffer = 6;

    private readonly Dictionary<EngineMesh, GpuMesh> meshes = [];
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

    public int MeshUploads { get; private set; }

    public int TextureUploads { get; private set; }

    public int MeshCount => meshes.Count;

    public int TextureCount => textures.Count;

    /// <summary>Counts frames and, now and then, frees what was not drawn lately.</summary>
    public void BeginFrame()
    {
        frame++;
        if (frame % SweepEvery != 0) return;
        Sweep(meshes, static m => m.Free());
        Sweep(textures, static t => t.Free());
        Sweep(renderTextures, static t => t.Free());
    }

    private void Sweep<TKey, TValue>(Dictionary<TKey, TValue> cache, Action<TValue> free) where TKey : class where TValue : GpuEntry
    {
        sweepList.Clear();
        foreach (var (key, entry) in cache)
        {
            if (frame - entry.LastUsed > KeepFrames) sweepList.Add(key);
        }
        foreach (var key in sweepList)
        {
            var k = (TKey)key;
            free(cache[k]);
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
        return entry.Drawable ? entry : null;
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
        var indexCount = mesh.Indices.Length;
        var hasUvs = mesh.Uvs != null && mesh.Uvs.Length == n;
        var sameShape = entry.Drawable && entry.Gpu.VertexCount == n && entry.IndexCount == indexCount && entry.HasUvs == hasUvs;
        if (!sameShape)
        {
            entry.Free();
            entry.Gpu = new RaylibMesh
            {
                VertexCount = n,
                TriangleCount = indexCount / 3,
                Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
                Colors = (byte*)Raylib.MemAlloc((uint)(n * 4)),
                Indices = (ushort*)Raylib.MemAlloc((uint)(indexCount * sizeof(ushort))),
                TexCoords = hasUvs ? (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))) : null,
            };
        }
        Fill(mesh, ref entry.Gpu, hasUvs);
        if (sameShape)
        {
            Raylib.UpdateMeshBuffer(entry.Gpu, PositionBuffer, entry.Gpu.Vertices, n * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(entry.Gpu, ColorBuffer, entry.Gpu.Colors, n * 4, 0);
            if (hasUvs) Raylib.UpdateMeshBuffer(entry.Gpu, TexCoordBuffer, entry.Gpu.TexCoords, n * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(entry.Gpu, IndexBuffer, entry.Gpu.Indices, indexCount * sizeof(ushort), 0);
        }
        else
        {
            // A mesh that changed after its first upload is likely to change again.
            Raylib.UploadMesh(ref entry.Gpu, entry.Uploads > 0);
        }
        entry.Uploads++;
        entry.IndexCount = indexCount;
        entry.HasUvs = hasUvs;
        entry.Drawable = true;

        var (min, max) = mesh.Bounds;
        entry.Center = (min + max) * 0.5f;
        entry.Radius = (max - min).Length() * 0.5f;
    }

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

    private static void Fill(EngineMesh mesh, ref RaylibMesh gpu, bool hasUvs)
    {
        var n = mesh.Vertices.Length;
        for (var i = 0; i < n; i++)
        {
            var v = mesh.Vertices[i];
            gpu.Vertices[(i * 3) + 0] = v.X;
            gpu.Vertices[(i * 3) + 1] = v.Y;
            gpu.Vertices[(i * 3) + 2] = v.Z;
        }
        var colors = mesh.Colors;
        for (var i = 0; i < n; i++)
        {
            var c = colors != null && i < colors.Length ? Colors.ToRaylib(colors[i]) : Raylib_cs.Color.White;
            gpu.Colors[(i * 4) + 0] = c.R;
            gpu.Colors[(i * 4) + 1] = c.G;
            gpu.Colors[(i * 4) + 2] = c.B;
            gpu.Colors[(i * 4) + 3] = c.A;
        }
        if (hasUvs)
        {
            var uvs = mesh.Uvs!;
            for (var i = 0; i < n; i++)
            {
                gpu.TexCoords[(i * 2) + 0] = uvs[i].X;
                gpu.TexCoords[(i * 2) + 1] = uvs[i].Y;
            }
        }
        var indices = mesh.Indices;
        for (var i = 0; i < indices.Length; i++) gpu.Indices[i] = (ushort)indices[i];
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
        return entry.Gpu.Id != 0 ? entry.Gpu : White;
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
        fixed (byte* p = pixels)
        {
            if (entry.Gpu.Id != 0 && entry.Gpu.Width == w && entry.Gpu.Height == h)
            {
                Raylib.UpdateTexture(entry.Gpu, p);
            }
            else
            {
                entry.Free();
                var id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                entry.Gpu = new RaylibTexture { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                if (id != 0) Raylib.SetTextureWrap(entry.Gpu, TextureWrap.Clamp);
            }
        }
        entry.Smooth = texture.Smooth;
        if (entry.Gpu.Id != 0) Raylib.SetTextureFilter(entry.Gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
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
        textures.Clear();
        renderTextures.Clear();
    }
}

internal abstract class GpuEntry
{
    public long LastUsed;
}

internal sealed class GpuMesh : GpuEntry
{
    public RaylibMesh Gpu;
    public int Version = -1;
    public int IndexCount;
    public int Uploads;
    public bool HasUvs;
    public bool Drawable;
    public bool Reported;

    /// <summary>Bounding sphere in the mesh's own space, for culling.</summary>
    public Vector3 Center;
    public float Radius;

    public void Free()
    {
        if (Drawable) Raylib.UnloadMesh(Gpu);
        Gpu = default;
        Drawable = false;
    }
}

internal sealed class GpuTexture : GpuEntry
{
    public RaylibTexture Gpu;
    public int Version = -1;
    public bool Smooth;

    public void Free()
    {
        if (Gpu.Id != 0) Raylib.UnloadTexture(Gpu);
        Gpu = default;
    }
}

internal sealed class GpuRenderTexture : GpuEntry
{
    public RenderTexture2D Target;

    public void Free()
    {
        if (Target.Id != 0) Raylib.UnloadRenderTexture(Target);
        Target = default;
    }
}
