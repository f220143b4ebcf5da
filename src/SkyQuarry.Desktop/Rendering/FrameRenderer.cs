using Raylib_cs;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Logging;
using Color = Raylib_cs.Color;

namespace SkyQuarry.Desktop.Rendering;

/// <summary>Draws one whole frame of the runtime: the cameras, then the interface. The host opens and presents
/// the frame around it.</summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly FontSet fonts;
    private RenderTexture2D scaled;

    public FrameRenderer(Log log, string fontFolder)
        : this(log, FontSet.Prepare(fontFolder))
    {
    }

    /// <param name="prepared">The interface fonts, rasterised beforehand (on any thread).</param>
    public FrameRenderer(Log log, PreparedFonts prepared)
    {
        Gpu = new GpuCache(log);
        fonts = FontSet.Load(prepared, log);
        Text = new TextRenderer(fonts);
        Scene = new SceneRenderer(Gpu);
        Interface = new InterfaceRenderer(Gpu, Text, Scene);
        if (!Scene.FogAvailable) log.Warning("The fog shader did not compile; the world is drawn without fog.");
        // Bound once: the frame loop passes it every frame.
        Render = Draw;
    }

    public static string DefaultFontFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    public GpuCache Gpu { get; }

    public FontSet Fonts => fonts;

    public TextRenderer Text { get; }

    public SceneRenderer Scene { get; }

    public InterfaceRenderer Interface { get; }

    /// <summary>The drawing step to hand to <see cref="Runtime.Frame"/>.</summary>
    public Action<Runtime> Render { get; }

    /// <summary>The share of the window's width and height the world is drawn at (0.5 to 1), then scaled up to the
    /// window; the interface is drawn at the window's size whatever it is. A clip is always drawn whole.</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = Math.Clamp(value, AutoRenderScale.Min, 1f);
    }

    private float renderScale = 1f;

    /// <summary>Bytes the drawing itself allocated, all frames together; steady drawing adds nothing.</summary>
    public long AllocatedBytes { get; private set; }

    private void Draw(Runtime runtime)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        Gpu.BeginFrame();
        // Whatever no camera covers is black, not last frame's leftovers.
        Raylib.ClearBackground(Color.Black);
        // Under an opaque picture that fills the window the world would only be painted over; the cameras
        // that draw into textures still run, since the interface may show those on top.
        var intoScreen = !Interface.CoversScreen(runtime);
        if (intoScreen && renderScale < 1f && Scene.FrameTarget == null) RenderScaled(runtime);
        else Scene.RenderCameras(runtime, intoScreen);
        Interface.Draw(runtime);
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>The cameras into a texture of the reduced size, which then fills the window (smoothly, as a
    /// picture scaled up should); software rendering pays for every pixel, so fewer make a shorter frame.</summary>
    private void RenderScaled(Runtime runtime)
    {
        var width = Math.Max(1, (int)MathF.Round(runtime.Screen.Width * renderScale));
        var height = Math.Max(1, (int)MathF.Round(runtime.Screen.Height * renderScale));
        if (scaled.Id == 0 || scaled.Texture.Width != width || scaled.Texture.Height != height)
        {
            if (scaled.Id != 0) Raylib.UnloadRenderTexture(scaled);
            scaled = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(scaled.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(scaled);
        Raylib.ClearBackground(Color.Black);
        Scene.FrameTarget = scaled;
        Scene.ScreenArea = (width, height);
        try
        {
            Scene.RenderCameras(runtime);
        }
        finally
        {
            Scene.FrameTarget = null;
            Scene.ScreenArea = null;
            Raylib.EndTextureMode();
        }
        // A render texture's rows run bottom up.
        Raylib.DrawTexturePro(scaled.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, runtime.Screen.Width, runtime.Screen.Height),
            System.Numerics.Vector2.Zero, 0f, Color.White);
    }

    public void Dispose()
    {
        if (scaled.Id != 0) Raylib.UnloadRenderTexture(scaled);
        Scene.Dispose();
        fonts.Dispose();
        Gpu.Dispose();
    }
}
