using SkyQuarry.Engine;
using SkyQuarry.Engine.Services;

namespace SkyQuarry.Desktop.Rendering;

/// <summary>Draws one whole frame of the runtime: the cameras, then the interface. The host opens and presents
/// the frame around it.</summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly FontSet fonts;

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

    /// <summary>Bytes the drawing itself allocated, all frames together; steady drawing adds nothing.</summary>
    public long AllocatedBytes { get; private set; }

    private void Draw(Runtime runtime)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        Gpu.BeginFrame();
        // Whatever no camera covers is black, not last frame's leftovers.
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        // Under an opaque picture that fills the window the world would only be painted over; the cameras
        // that draw into textures still run, since the interface may show those on top.
        Scene.RenderCameras(runtime, intoScreen: !Interface.CoversScreen(runtime));
        Interface.Draw(runtime);
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public void Dispose()
    {
        Scene.Dispose();
        fonts.Dispose();
        Gpu.Dispose();
    }
}
