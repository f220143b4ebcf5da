using Raylib_cs;
using SkyQuarry.Desktop.Rendering;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Engine.Net;
using StbImageSharp;

namespace SkyQuarry.Desktop.Tests.Rendering;

/// <summary>One real window for the rendering tests (raylib has one per process), on an X server of its own.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;
    public const int CenterX = Width / 2;
    public const int CenterY = Height / 2;

    private readonly Xvfb? xvfb;

    public WindowFixture()
    {
        if (Xvfb.FindProgram("Xvfb") == null) return;
        xvfb = new Xvfb();
        if (xvfb.SkipReason != null) throw new InvalidOperationException(xvfb.SkipReason);
        xvfb.UseInThisProcess();
        DesktopWindow.Open(new HostOptions { Width = Width, Height = Height });
        Log = new TestLog();
        Renderer = new FrameRenderer(Log.Value, FrameRenderer.DefaultFontFolder);
    }

    internal FrameRenderer Renderer { get; } = null!;

    /// <summary>A runtime of the window's size on <paramref name="clock"/>, keeping its files in
    /// <paramref name="dataPath"/> and its log to itself.</summary>
    public static Runtime NewRuntime(ManualClock clock, string dataPath, NetworkMode network = NetworkMode.Auto) => new(new RuntimeOptions
    {
        Clock = clock,
        DataPath = dataPath,
        LogToConsole = false,
        LogToFile = false,
        ScreenWidth = Width,
        ScreenHeight = Height,
        Network = network,
    });

    /// <summary>The X server's display, for tools that act on the window (xdotool).</summary>
    public string? Display => xvfb?.Display;

    internal TestLog Log { get; } = null!;

    /// <summary>Runs one frame of <paramref name="runtime"/> drawn into the window and returns the picture;
    /// <paramref name="over"/> draws after the frame, as the host draws its own overlay.</summary>
    public Picture Frame(Runtime runtime, ManualClock clock, Action<Runtime>? over = null)
    {
        clock.Advance(1.0 / 60.0);
        Raylib.BeginDrawing();
        runtime.Frame(Renderer.Render);
        over?.Invoke(runtime);
        var png = Screenshot.CapturePng();
        Raylib.EndDrawing();
        Assert.Empty(runtime.TakeExceptions());
        return new Picture(ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha));
    }

    public void Dispose()
    {
        Renderer?.Dispose();
        DesktopWindow.Close();
        Log?.Dispose();
        xvfb?.Dispose();
    }

    /// <summary>A log for the renderer that goes nowhere but can be read.</summary>
    internal sealed class TestLog : IDisposable
    {
        private readonly Runtime owner;

        public TestLog()
        {
            owner = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false, DataPath = Path.GetTempPath() });
            owner.Log.AddListener((_, m) => Lines.Add(m));
        }

        public Log Value => owner.Log;

        public List<string> Lines { get; } = [];

        public void Dispose() => owner.Dispose();
    }
}

/// <summary>A decoded frame: RGBA, top row first.</summary>
public sealed class Picture(ImageResult image)
{
    public int Width => image.Width;

    public int Height => image.Height;

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = ((y * image.Width) + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>Centre of the pixels that are mostly this colour, or null when there are none.</summary>
    public (float X, float Y, int Count)? Find(Func<(byte R, byte G, byte B), bool> match)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (!match(At(x, y))) continue;
                sx += x;
                sy += y;
                n++;
            }
        }
        return n == 0 ? null : ((float)(sx / n), (float)(sy / n), n);
    }

    public static bool Red((byte R, byte G, byte B) c) => c.R > 180 && c.G < 80 && c.B < 80;

    public static bool Blue((byte R, byte G, byte B) c) => c.B > 180 && c.R < 80 && c.G < 80;

    public static bool Green((byte R, byte G, byte B) c) => c.G > 180 && c.R < 80 && c.B < 80;
}
