using Raylib_cs;
using SkyQuarry.Desktop.Audio;
using SkyQuarry.Desktop.Input;
using SkyQuarry.Desktop.Rendering;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Input;

namespace SkyQuarry.Desktop;

/// <summary>The game in a desktop window: the shared session with the mouse and keyboard fed in before each
/// frame, the frame drawn inside it, and the window's own keys (F11 full screen, F12 screenshot).</summary>
internal sealed class WindowHost
{
    private readonly GameSession session;
    private readonly FrameRenderer renderer;
    private readonly HostOptions options;
    private readonly InputMapper mapper = new();
    private readonly RaylibInput input;
    private readonly ShooterPlan? shooter;
    private RawInput raw = new();
    private int frameRate = -1;
    private bool closing;

    public WindowHost(GameSession session, FrameRenderer renderer, HostOptions options)
    {
        this.session = session;
        this.renderer = renderer;
        this.options = options;
        input = new RaylibInput(session.Runtime.Log);
        shooter = options.ShootEvery is double every ? new ShooterPlan((float)every) : null;
    }

    /// <summary>Hold frames to the game's frame rate; off for measuring how long frames take.</summary>
    public bool PaceFrames { get; init; } = true;

    /// <summary>Non-zero when the requested screenshot could not be written.</summary>
    public int ExitCode { get; private set; }

    public static int Run(HostOptions options, CancellationToken stop)
    {
        DesktopWindow.Open(options);
        try
        {
            var device = RaylibAudioBackend.TryCreate();
            using var session = new GameSession(options, new StopwatchClock(), device ?? (IAudioBackend)new SilentAudioBackend());
            var log = session.Runtime.Log;
            if (device == null) log.Warning("No audio device could be opened; the game plays without sound.");
            using var renderer = new FrameRenderer(log, FrameRenderer.DefaultFontFolder);
            log.Info($"Window open ({(options.Fullscreen ? "full screen" : $"{options.Width}x{options.Height}")}); data in {session.Runtime.Application.DataPath}.");
            var host = new WindowHost(session, renderer, options);
            while (!stop.IsCancellationRequested && host.RunFrame())
            {
            }
            return host.ExitCode;
        }
        finally
        {
            DesktopWindow.Close();
        }
    }

    /// <summary>One frame: input, the game's step with its drawing, present. False when the loop should end.</summary>
    public bool RunFrame()
    {
        if (Raylib.WindowShouldClose())
        {
            // A screenshot asked for on the command line is of the last frame, so one more is drawn for it.
            if (closing || options.ScreenshotPath == null) return false;
            closing = true;
        }

        input.Read(ref raw);
        var runtime = session.Runtime;
        mapper.Apply(raw, runtime);
        input.LockPointer(mapper.PointerLocked);
        if (raw.Pressed(Key.F11)) DesktopWindow.ToggleFullscreen();

        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (width > 0 && height > 0)
        {
            runtime.Screen.Width = width;
            runtime.Screen.Height = height;
        }
        shooter?.Attend(runtime);
        var rate = PaceFrames ? session.TargetFrameRate : 0;
        if (rate != frameRate)
        {
            frameRate = rate;
            Raylib.SetTargetFPS(rate);
        }

        var last = closing || session.NextIsLastByLimit;
        if (raw.Minimized && !last)
        {
            // Nothing can be seen: keep the game going without drawing, at its own pace.
            session.Step(null);
            Raylib.PollInputEvents();
            Raylib.WaitTime(1.0 / Math.Max(1, session.TargetFrameRate));
            return !session.Finished;
        }

        Raylib.BeginDrawing();
        session.Step(renderer.Render);
        last |= session.Finished;
        if (last && options.ScreenshotPath != null) WriteRequestedScreenshot(options.ScreenshotPath);
        if (raw.Pressed(Key.F12)) WriteScreenshot();
        Raylib.EndDrawing();
        return !last;
    }

    private void WriteRequestedScreenshot(string path)
    {
        try
        {
            Screenshot.Write(path, Screenshot.CapturePng());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot write the screenshot {path}: {e.Message}");
            ExitCode = 1;
        }
    }

    private void WriteScreenshot()
    {
        var log = session.Runtime.Log;
        try
        {
            var folder = Path.Combine(session.Runtime.Application.DataPath, "screenshots");
            Directory.CreateDirectory(folder);
            var path = Screenshot.NextPath(folder, DateTime.Now);
            Screenshot.Write(path, Screenshot.CapturePng());
            log.Info($"Screenshot saved: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Screenshot not saved: {e.Message}");
        }
    }
}
