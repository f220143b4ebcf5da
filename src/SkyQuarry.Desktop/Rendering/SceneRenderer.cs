using System.Numerics;
using Raylib_cs;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;
using EngineCamera = SkyQuarry.Engine.Rendering.Camera;
using EngineColor = SkyQuarry.Engine.Color;

namespace SkyQuarry.Desktop.Rendering;

/// <summary>
/// Draws the world through the engine's cameras: clear (sky, colour, depth only), meshes, lines and
/// billboards of the layers a camera sees, with distance fog. The engine's world is left-handed and
/// raylib's right-handed: the camera pose is given to raylib mirrored in x and the model-view matrix
/// mirrors everything drawn once more, so +x ends up on the right of the screen. Meshes face out
/// clockwise (see <see cref="SkyQuarry.Engine.Rendering.Mesh.Indices"/>), and the picture is the world's own, so they are
/// clockwise on screen too: what GL calls the front face is the inside, and that is the side culled.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // Elevation above the horizon at which the sky has reached its top colour.
    private const float SkySpan = 1.0f;
    private const int SkyBands = 6;

    // rlgl's names for the two sides of a triangle.
    private const int CullFront = 0;
    private const int CullBack = 1;

    // Two programs with the same fog: one for textured drawing, and one without the texture look-up, its
    // coordinates and the per-pixel fog for the vertex-coloured meshes most of the world is made of, since
    // software rendering pays for every value it interpolates across a triangle.
    private const string TexturedVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragDistance;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // With a perspective projection w is the distance along the view axis.
            fragDistance = gl_Position.w;
        }
        """;

    private const string TexturedFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragDistance;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float f = fogRange.y > fogRange.x ? clamp((fragDistance - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            finalColor = vec4(mix(c.rgb, fogColor, f), c.a);
        }
        """;

    // Fog per vertex: the colour is final when it leaves the vertex, so a triangle interpolates one value.
    private const string PlainVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 fragColor;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            vec4 c = colDiffuse * vertexColor;
            float f = fogRange.y > fogRange.x ? clamp((gl_Position.w - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            fragColor = vec4(mix(c.rgb, fogColor, f), c.a);
        }
        """;

    private const string PlainFragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private readonly GpuCache gpu;
    private readonly List<EngineCamera> cameras = [];
    private readonly FogShader textured;
    private readonly FogShader plain;
    private readonly MeshBatch batch = new();
    private Material material;
    private bool[] visible = [];

    public SceneRenderer(GpuCache gpu)
    {
        this.gpu = gpu;
        textured = new FogShader(TexturedVertexShader, TexturedFragmentShader);
        plain = new FogShader(PlainVertexShader, PlainFragmentShader);
        material = Raylib.LoadMaterialDefault();
        material.Shader = textured.Shader;
    }

    /// <summary>False when the shaders did not compile and raylib's own (without fog) stand in.</summary>
    public bool FogAvailable => textured.HasFog && plain.HasFog;

    /// <summary>Mesh pieces drawn and pieces skipped as out of view, since the counters were last reset.</summary>
    public int MeshesDrawn { get; set; }

    /// <summary>Draw calls made for meshes: a large mesh's pieces in view are drawn in one, and the small meshes together.</summary>
    public int DrawCalls { get; set; }

    public int MeshesCulled { get; set; }

    /// <summary>Triangles handed to the GPU: under software rendering the cost of a frame grows with them.</summary>
    public long TrianglesDrawn { get; set; }

    /// <summary>The render texture the frame is drawn into, when not the window (a clip being rendered):
    /// a camera with a texture of its own binds it again when done, where raylib would bind the window.</summary>
    public RenderTexture2D? FrameTarget { get; set; }

    /// <summary>The size the cameras that draw into the screen draw at, when not the window's (a reduced render
    /// scale draws them into <see cref="FrameTarget"/> at this size); null for the window's own.</summary>
    public (int Width, int Height)? ScreenArea { get; set; }

    /// <summary>Every enabled camera, lowest depth first, into the screen or its render texture; with
    /// <paramref name="intoScreen"/> false only those with a render texture.</summary>
    public void RenderCameras(Runtime runtime, bool intoScreen = true)
    {
        runtime.Rendering.SortedCameras(cameras);
        foreach (var c in cameras)
        {
            if (intoScreen || c.TargetTexture != null) Render(runtime, c);
        }
        cameras.Clear();
    }

    public void Render(Runtime runtime, EngineCamera camera)
    {
        var target = camera.TargetTexture;
        int width, height;
        if (target != null)
        {
            Raylib.BeginTextureMode(gpu.RenderTexture(target));
            width = target.Width;
            height = target.Height;
        }
        else if (ScreenArea is var (w, h))
        {
            (width, height) = (w, h);
        }
        else
        {
            width = runtime.Screen.Width;
            height = runtime.Screen.Height;
        }

        var transform = camera.Transform;
        var position = transform.Position;
        var forward = transform.Forward;
        var up = transform.Up;
        var fov = Math.Clamp(float.IsFinite(camera.FieldOfView) ? camera.FieldOfView : 60f, 1f, 179f);
        Clear(camera, runtime.RenderSettings, forward, fov, width, height);

        var near = Math.Max(0.001f, camera.NearClip);
        var far = Math.Max(near * 2f, camera.FarClip);
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(new Camera3D
        {
            Position = Mirror(position),
            Target = Mirror(position + forward),
            Up = Mirror(up),
            FovY = fov,
            Projection = CameraProjection.Perspective,
        });
        Rlgl.Scalef(-1, 1, 1);
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableBackfaceCulling();
        var settings = runtime.RenderSettings;
        textured.SetFog(settings);
        plain.SetFog(settings);
        // Lines and billboards go through raylib's batch, which draws with the shader in use.
        Raylib.BeginShaderMode(textured.Shader);

        var view = new ViewVolume(transform.Rotation, position, fov, width / (float)Math.Max(1, height), near, far, height);
        DrawMeshes(runtime, camera.CullingMask, view);
        // Lines and billboards are cards turned to the camera, whichever way round their corners come;
        // they go through the batch, which takes the culling state of the moment it is flushed.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        DrawLines(runtime, camera.CullingMask, position);
        DrawBillboards(runtime, camera.CullingMask, transform.Right, up);

        Raylib.EndShaderMode();
        Raylib.EndMode3D();
        // raylib's own state, which the interface is drawn in.
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        if (target != null)
        {
            Raylib.EndTextureMode();
            if (FrameTarget is RenderTexture2D frame) Raylib.BeginTextureMode(frame);
        }
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    private void Clear(EngineCamera camera, RenderSettings settings, Vector3 forward, float fov, int width, int height)
    {
        switch (camera.Clear)
        {
            case CameraClear.Sky:
                Raylib.ClearBackground(Colors.ToRaylib(settings.SkyHorizon));
                // Through the untextured program: software rendering would look up raylib's white texture
                // for every pixel of the sky.
                Raylib.BeginShaderMode(plain.Shader);
                plain.SetTint(Vector4.One);
                DrawSky(settings, forward, fov, width, height);
                Raylib.EndShaderMode();
                break;
            case CameraClear.SolidColor:
                Raylib.ClearBackground(Colors.ToRaylib(camera.BackgroundColor));
                break;
            case CameraClear.DepthOnly:
                // A clear leaves the colours alone while colour writes are masked off.
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
            default:
                break;
        }
    }

    /// <summary>The sky from the top of the view down to the horizon, by elevation, so that it moves with the
    /// camera's pitch and a narrow scope view shows the colour of the sky it looks at.</summary>
    private static void DrawSky(RenderSettings settings, Vector3 forward, float fov, int width, int height)
    {
        var pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        var tanHalf = MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad);
        // Screen rows from the top (ny = 1) down to the horizon or the bottom, whichever comes first.
        var horizonNy = MathF.Tan(-pitch) / tanHalf;
        if (horizonNy >= 1f) return;
        var bottomNy = Math.Max(-1f, horizonNy);
        for (var i = 0; i < SkyBands; i++)
        {
            var ny0 = 1f - ((1f - bottomNy) * i / SkyBands);
            var ny1 = 1f - ((1f - bottomNy) * (i + 1) / SkyBands);
            var y0 = (int)MathF.Floor((1f - ny0) * 0.5f * height);
            var y1 = (int)MathF.Ceiling((1f - ny1) * 0.5f * height);
            if (y1 <= y0) continue;
            Raylib.DrawRectangleGradientV(0, y0, width, y1 - y0, SkyAt(settings, pitch, ny0, tanHalf), SkyAt(settings, pitch, ny1, tanHalf));
        }
    }

    private static Raylib_cs.Color SkyAt(RenderSettings settings, float pitch, float ny, float tanHalf)
    {
        var elevation = pitch + MathF.Atan(ny * tanHalf);
        var t = MathF.Sqrt(Math.Clamp(elevation / SkySpan, 0f, 1f));
        return Colors.ToRaylib(EngineColor.Lerp(settings.SkyHorizon, settings.SkyTop, t));
    }

    private void DrawMeshes(Runtime runtime, int mask, in ViewVolume view)
    {
        batch.Begin(gpu.Frame);
        var mirrored = false;
        foreach (var renderer in runtime.Rendering.Meshes)
        {
            var mesh = renderer.Mesh;
            if (mesh == null || (mask & (1 << renderer.GameObject.Layer)) == 0) continue;
            var world = renderer.Transform.LocalToWorld;
            var scale = MaxScale(world);
            if (renderer.DistantMesh != null)
            {
                var (min, max) = mesh.Bounds;
                var center = Vector3.Transform((min + max) * 0.5f, world);
                if (view.PixelHeight(center, (max - min).Length() * 0.5f * scale) < renderer.DistantBelowPixels) mesh = renderer.DistantMesh;
            }
            if (MeshBatch.Takes(mesh, renderer.Tint, renderer.Texture != null))
            {
                var (bmin, bmax) = mesh.Bounds;
                if (!view.Sees(Vector3.Transform((bmin + bmax) * 0.5f, world), (bmax - bmin).Length() * 0.5f * scale))
                {
                    MeshesCulled++;
                    continue;
                }
                var source = gpu.Batched(mesh);
                if (source == null || batch.Add(source, world, renderer.Tint, view.Eye)) continue;
                FlushBatch(ref mirrored);
                batch.Add(source, world, renderer.Tint, view.Eye);
                continue;
            }
            var entry = gpu.Mesh(mesh);
            if (entry == null) continue;
            if (entry.Pieces != null)
            {
                DrawPieces(entry.Pieces, renderer, world, scale, view, ref mirrored);
                continue;
            }
            var prepared = false;
            foreach (var part in entry.Parts)
            {
                if (!view.Sees(Vector3.Transform(part.Center, world), part.Radius * scale))
                {
                    MeshesCulled++;
                    continue;
                }
                if (!prepared)
                {
                    var texture = renderer.Texture;
                    Prepare(renderer, world, ref mirrored);
                    prepared = true;
                }
                // System.Numerics matrices take row vectors, raylib's take column vectors.
                Raylib.DrawMesh(part.Gpu, material, Matrix4x4.Transpose(world));
                MeshesDrawn++;
                DrawCalls++;
                TrianglesDrawn += part.Gpu.TriangleCount;
            }
        }
        FlushBatch(ref mirrored);
        material.Maps[0].Texture = gpu.White;
        if (mirrored) Rlgl.SetCullFace(CullFront);
    }

    /// <summary>The material and the winding for drawing <paramref name="renderer"/>'s mesh at <paramref name="world"/>.</summary>
    private void Prepare(MeshRenderer renderer, in Matrix4x4 world, ref bool mirrored)
    {
        var texture = renderer.Texture;
        material.Shader = texture != null ? textured.Shader : plain.Shader;
        material.Maps[0].Texture = texture != null ? gpu.Texture(texture) : gpu.White;
        material.Maps[0].Color = Colors.ToRaylib(renderer.Tint);
        // A mirroring transform (a negative scale) turns the winding round once more.
        if (mirrored != world.GetDeterminant() < 0)
        {
            mirrored = !mirrored;
            Rlgl.SetCullFace(mirrored ? CullBack : CullFront);
        }
    }

    /// <summary>The pieces of a large mesh that the view sees, in one call.</summary>
    private void DrawPieces(GpuPieces pieces, MeshRenderer renderer, in Matrix4x4 world, float scale, in ViewVolume view, ref bool mirrored)
    {
        var parts = pieces.Parts;
        if (visible.Length < parts.Count) visible = new bool[parts.Count];
        var seen = visible.AsSpan(0, parts.Count);
        var any = false;
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            seen[i] = view.Sees(Vector3.Transform(part.Center, world), part.Radius * scale);
            if (seen[i])
            {
                MeshesDrawn++;
                any = true;
            }
            else
            {
                MeshesCulled++;
            }
        }
        if (!any) return;
        var mesh = pieces.Select(gpu.Frame, seen);
        Prepare(renderer, world, ref mirrored);
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(world));
        DrawCalls++;
        TrianglesDrawn += mesh.TriangleCount;
    }

    private void FlushBatch(ref bool mirrored)
    {
        if (batch.IsEmpty) return;
        // The batch turned mirrored meshes round itself.
        if (mirrored)
        {
            mirrored = false;
            Rlgl.SetCullFace(CullFront);
        }
        material.Shader = plain.Shader;
        material.Maps[0].Texture = gpu.White;
        material.Maps[0].Color = Raylib_cs.Color.White;
        TrianglesDrawn += batch.Flush(material);
        MeshesDrawn++;
        DrawCalls++;
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    /// <summary>Each line as a flat ribbon of its width, turned towards the camera.</summary>
    private void DrawLines(Runtime runtime, int mask, Vector3 eye)
    {
        var lines = runtime.Rendering.Lines;
        if (lines.Count == 0) return;
        Rlgl.SetTexture(gpu.White.Id);
        foreach (var line in lines)
        {
            var count = line.PositionCount;
            var half = line.Width * 0.5f;
            if (count < 2 || !(half > 0f) || (mask & (1 << line.GameObject.Layer)) == 0) continue;
            var c = Colors.ToRaylib(line.Color);
            if (c.A == 0) continue;
            Rlgl.CheckRenderBatchLimit((count - 1) * 4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            var a = line.WorldPosition(0);
            for (var i = 1; i < count; i++)
            {
                var b = line.WorldPosition(i);
                var side = Vector3.Cross(b - a, eye - ((a + b) * 0.5f));
                var length = side.Length();
                if (length > 1e-6f)
                {
                    side *= half / length;
                    Vertex(a - side, 0, 0);
                    Vertex(b - side, 1, 0);
                    Vertex(b + side, 1, 1);
                    Vertex(a + side, 0, 1);
                }
                a = b;
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private void DrawBillboards(Runtime runtime, int mask, Vector3 right, Vector3 up)
    {
        foreach (var b in runtime.Rendering.Billboards)
        {
            if ((mask & (1 << b.GameObject.Layer)) == 0) continue;
            var c = Colors.ToRaylib(b.Color);
            if (c.A == 0) continue;
            var texture = b.Texture != null ? gpu.Texture(b.Texture) : gpu.White;
            var size = b.Size;
            var w = size.X > 0 ? size.X : size.Y * texture.Width / Math.Max(1, texture.Height);
            var h = size.Y;
            var center = b.Transform.Position;
            var r = right * (w * 0.5f);
            var u = up * (h * 0.5f);
            Rlgl.SetTexture(texture.Id);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(center - r + u, 0, 0);
            Vertex(center - r - u, 0, 1);
            Vertex(center + r - u, 1, 1);
            Vertex(center + r + u, 1, 0);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        // Only the material's own maps go with it: raylib keeps its default shader and texture.
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
        material.Maps[0].Texture = gpu.White;
        Raylib.UnloadMaterial(material);
        textured.Dispose();
        plain.Dispose();
        batch.Dispose();
    }

    /// <summary>A program with distance fog; raylib falls back to its default one (without fog) when it
    /// does not compile.</summary>
    private sealed class FogShader : IDisposable
    {
        private readonly int colorLocation;
        private readonly int rangeLocation;
        private readonly int tintLocation;

        public FogShader(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            colorLocation = Raylib.GetShaderLocation(Shader, "fogColor");
            rangeLocation = Raylib.GetShaderLocation(Shader, "fogRange");
            tintLocation = Raylib.GetShaderLocation(Shader, "colDiffuse");
        }

        public Shader Shader { get; }

        public bool HasFog => rangeLocation >= 0;

        /// <summary>The colour everything is multiplied by, for drawing outside a material (which sets its own).</summary>
        public void SetTint(Vector4 tint)
        {
            if (tintLocation >= 0) Raylib.SetShaderValue(Shader, tintLocation, tint, ShaderUniformDataType.Vec4);
        }

        public void SetFog(RenderSettings settings)
        {
            if (!HasFog) return;
            var color = new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B);
            var range = settings.FogEnd > 0 ? new Vector2(Math.Max(0, settings.FogStart), settings.FogEnd) : Vector2.Zero;
            Raylib.SetShaderValue(Shader, colorLocation, color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, rangeLocation, range, ShaderUniformDataType.Vec2);
        }

        public void Dispose()
        {
            if (Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(Shader);
        }
    }

    /// <summary>The camera's view as a cone of four planes and two distances, for skipping what it cannot see.</summary>
    private readonly struct ViewVolume
    {
        private readonly Quaternion toCamera;
        private readonly Vector3 eye;
        private readonly float cosV, sinV, cosH, sinH, near, far, pixelsAtUnitDistance;

        public ViewVolume(Quaternion rotation, Vector3 eye, float fovDegrees, float aspect, float near, float far, int screenHeight)
        {
            toCamera = Quaternion.Conjugate(rotation);
            this.eye = eye;
            var halfV = fovDegrees * 0.5f * MathUtil.Deg2Rad;
            var halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
            (sinV, cosV) = MathF.SinCos(halfV);
            (sinH, cosH) = MathF.SinCos(halfH);
            this.near = near;
            this.far = far;
            pixelsAtUnitDistance = screenHeight * 0.5f / MathF.Tan(halfV);
        }

        public Vector3 Eye => eye;

        /// <summary>Pixels of screen height a sphere covers, seen from the eye.</summary>
        public float PixelHeight(Vector3 center, float radius) =>
            2f * radius * pixelsAtUnitDistance / MathF.Max(near, Vector3.Distance(center, eye));

        /// <summary>False only when the sphere lies wholly outside the view.</summary>
        public bool Sees(Vector3 center, float radius)
        {
            var p = Vector3.Transform(center - eye, toCamera);
            if (p.Z + radius < near || p.Z - radius > far) return false;
            if ((p.Y * cosV) - (p.Z * sinV) > radius) return false;
            if ((-p.Y * cosV) - (p.Z * sinV) > radius) return false;
            if ((p.X * cosH) - (p.Z * sinH) > radius) return false;
            return (-p.X * cosH) - (p.Z * sinH) <= radius;
        }
    }
}
