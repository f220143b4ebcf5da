using System.Runtime.ExceptionServices;
using Raylib_cs;
using SkyQuarry.Desktop.Audio;
using SkyQuarry.Desktop.Clips;
using SkyQuarry.Desktop.Input;
using SkyQuarry.Desktop.Platform;
using SkyQuarry.Desktop.Rendering;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Game.Clips;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Preferences;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Desktop;

/// <summary>The game in a desktop window: the shared session with the mouse and keyboard fed in before each
/// frame, the frame drawn inside it, and the window's own keys (F3 frame-time overlay, F9 kill-cam, F11 full
/// screen, F12 screenshot).</summary>
internal sealed class WindowHost
{
    private readonly GameSession session;
    private readonly FrameRenderer renderer;
    private readonly HostOptions options;
    private readonly InputMapper mapper = new();
    private readonly RaylibInput input;
    private readonly ShooterPlan? shooter;
    private readonly FrameOverlay overlay;
    private readonly ClipProgress clipProgress;
    private readonly DesktopClipExporter? clips;
    private readonly WindowPreferences? preferences;
    private readonly AutoRenderScale autoScale = new();
    private int renderScaleAsked = 100;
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
        overlay = new FrameOverlay(renderer);
        clipProgress = new ClipProgress(renderer);
        clips = session.Runtime.Services.TryGet<IClipExporter>() as DesktopClipExporter;
        preferences = session.Runtime.Services.TryGet<IHostPreferences>() as WindowPreferences;
    }

    /// <summary>Hold frames to the game's frame rate; off for measuring how long frames take.</summary>
    public bool PaceFrames { get; init; } = true;

    /// <summary>Non-zero when the requested screenshot could not be written.</summary>
    public int ExitCode { get; private set; }

    public static int Run(HostOptions options, CancellationToken stop)
    {
        // The landscape takes longest of the first screen and needs no runtime: it is begun before anything else.
        GameScreens.Prepare();
        // raylib's own lines are for its developers; failures that matter are reported by the host.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // The fonts are rasterised and the audio device opened, the session and its first screen built, on
        // worker threads while this one opens the window and makes textures and shaders, which only the
        // thread that owns the GL context can do; nothing else touches the runtime until the build has finished.
        using var build = new SessionBuild(options);
        DesktopWindow.Open(options);
        try
        {
            var log = build.Log();
            if (build.Silent) log.Warning("No audio device could be opened; the game plays without sound.");
            using var renderer = new FrameRenderer(log, build.Fonts());
            var session = build.Finish();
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

    /// <summary>The interface fonts, and the audio device with a session and its first screen, each made on a
    /// thread of its own; the session goes with it.</summary>
    private sealed class SessionBuild : IDisposable
    {
        private readonly Thread thread;
        private readonly Thread fontThread;
        private readonly ManualResetEventSlim created = new();
        private GameSession? session;
        private PreparedFonts? fonts;
        private ExceptionDispatchInfo? failure;
        private ExceptionDispatchInfo? fontFailure;

        public SessionBuild(HostOptions options)
        {
            fontThread = new Thread(() =>
            {
                try
                {
                    fonts = FontSet.Prepare(FrameRenderer.DefaultFontFolder, GameScreens.FirstFrameText);
                }
                catch (Exception e)
                {
                    fontFailure = ExceptionDispatchInfo.Capture(e);
                }
            })
            { Name = "Font build", IsBackground = true };
            fontThread.Start();
            thread = new Thread(() =>
            {
                try
                {
                    // Opening the device takes milliseconds that the first frame does not need it for.
                    var device = RaylibAudioBackend.TryCreate();
                    Silent = device == null;
                    var preferences = new WindowPreferences(device, options.Fullscreen);
                    session = new GameSession(options, new StopwatchClock(), device ?? (IAudioBackend)new SilentAudioBackend(),
                        rt => RegisterScreens(rt, options, preferences), loadFirstScreen: false);
                    // Kill-cams are rendered from the game's replay, by a process of their own beside the window.
                    session.Runtime.Services.Set<IClipExporter>(new DesktopClipExporter(session.Runtime));
                    // In the window a link the player follows opens in the browser; elsewhere links are only recorded.
                    session.Runtime.Services.Set<IUrlOpener>(new UrlOpener(session.Runtime.Log, launch: true, Locator.Toasts(session.Runtime)));
                    // A board's replay plays in the game's own replay window, beside this one.
                    session.Runtime.Services.Set<IReplayViewer>(new ReplayWindowViewer(session.Runtime.Log));
                    // Notifications there reach the desktop's own, where it has them.
                    session.Runtime.Services.Set<IDesktopNotifier>(new DesktopNotifier(session.Runtime.Log,
                        Locator.Toasts(session.Runtime), launch: true, session.Runtime.Application.ProductName));
                    created.Set();
                    session.LoadFirstScreen();
                    // The ground's thousands of triangles are filed for collisions here, not in the first frame.
                    session.Runtime.Physics.TakeInChanges();
                }
                catch (Exception e)
                {
                    failure = ExceptionDispatchInfo.Capture(e);
                }
                finally
                {
                    created.Set();
                }
            })
            { Name = "Session build", IsBackground = true };
            thread.Start();
        }

        /// <summary>No audio device could be opened; known once the session exists (<see cref="Log"/>).</summary>
        public bool Silent { get; private set; }

        /// <summary>The window takes the player's display and sound preferences before the game reads them;
        /// <c>--fullscreen</c> holds for this run over the file, which keeps the player's own choice until the
        /// next change.</summary>
        private static void RegisterScreens(Runtime runtime, HostOptions options, WindowPreferences preferences)
        {
            runtime.Services.Set<IHostPreferences>(preferences);
            GameScreens.Register(runtime);
            if (options.Fullscreen) PlayerPreferences.Use(runtime, PlayerPreferences.Of(runtime).WithFullscreen(true));
        }

        /// <summary>Waits for the fonts, and throws what their rasterising threw.</summary>
        public PreparedFonts Fonts()
        {
            fontThread.Join();
            fontFailure?.Throw();
            return fonts!;
        }

        /// <summary>The session's log, as soon as the session exists (its first screen may still be building).</summary>
        public Log Log()
        {
            created.Wait();
            return session?.Runtime.Log ?? Finish().Runtime.Log;
        }

        /// <summary>Waits for the build and gives the session, or throws what the build threw.</summary>
        public GameSession Finish()
        {
            thread.Join();
            failure?.Throw();
            return session!;
        }

        public void Dispose()
        {
            fontThread.Join();
            thread.Join();
            created.Dispose();
            session?.Dispose();
        }
    }

    /// <summary>One frame: input, the game's step with its drawing, present. False when the loop should end.</summary>
    public bool RunFrame()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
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
        // The same switch as the settings panel's, kept with the player's preferences.
        if (raw.Pressed(Key.F11)) PreferencesFile.ToggleFullscreen(runtime);
        preferences?.Apply();
        FollowRenderScale();
        if (raw.KillCamPressed) KillCam.Save(runtime);
#if !NO_FRAME_OVERLAY
        if (raw.OverlayToggled) overlay.Toggle();
#endif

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
#if !NO_FRAME_OVERLAY
        overlay.Draw(runtime);
#endif
        if (clips != null) clipProgress.Draw(clips.Progress, runtime.Screen.Height);
        last |= session.Finished;
        if (last && options.ScreenshotPath != null) WriteRequestedScreenshot(options.ScreenshotPath);
        if (raw.Pressed(Key.F12)) WriteScreenshot();
        if (renderScaleAsked == PlayerPreferences.AutoRenderScale)
        {
            // The drawing finished here is what the scale changes; presenting and pacing come after.
            GpuFinish.Wait();
            var work = (float)System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            renderer.RenderScale = autoScale.Next(work, 1000f / (rate > 0 ? rate : 60));
        }
        Raylib.EndDrawing();
        // After the frame is shown: the sizes of text it did not need, one a frame, before any is asked for.
        renderer.Fonts.UploadNext();
        return !last;
    }

    /// <summary>The render scale the player chose, in effect from this frame; the automatic one starts whole.</summary>
    private void FollowRenderScale()
    {
        var asked = preferences?.RenderScale ?? renderScaleAsked;
        if (asked == renderScaleAsked) return;
        renderScaleAsked = asked;
        autoScale.Reset(1f);
        renderer.RenderScale = asked == PlayerPreferences.AutoRenderScale ? autoScale.Scale : asked / 100f;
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

    private void WriteScreenshot() => ScreenshotKey.Save(session.Runtime, Screenshot.CapturePng, DateTime.Now);
}
