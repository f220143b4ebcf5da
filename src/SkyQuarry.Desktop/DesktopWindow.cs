using Raylib_cs;

namespace SkyQuarry.Desktop;

/// <summary>The one window of the process (raylib has exactly one).</summary>
internal static class DesktopWindow
{
    public const string Title = "Sky Quarry";

    // Smaller than this the interface no longer fits; it also keeps the size from reaching zero.
    private const int MinWidth = 320;
    private const int MinHeight = 180;

    /// <summary>Opens the window, or throws a <see cref="HostException"/> that says why it cannot.</summary>
    public static void Open(HostOptions options)
    {
        // Held until raylib has its own connection (see DisplayProbe).
        using var probe = DisplayProbe.Connect();
        if (probe.Problem is string problem) throw new HostException($"Cannot open a window: {problem}. {Hint}");
        try
        {
            // raylib's own lines are for its developers; failures that matter are reported by the host.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(options.Width, options.Height, Title);
        }
        catch (DllNotFoundException e)
        {
            throw new HostException($"Cannot open a window: the raylib library could not be loaded ({e.Message}).");
        }
        if (!Raylib.IsWindowReady()) throw new HostException(WhyNoWindow());

        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        if (options.Fullscreen) ToggleFullscreen();
    }

    /// <summary>A window never shown, for drawing off screen (a kill-cam being rendered); throws a
    /// <see cref="HostException"/> that says why it cannot be had.</summary>
    public static void OpenHidden(int width, int height)
    {
        using var probe = DisplayProbe.Connect();
        if (probe.Problem is string problem) throw new HostException($"cannot draw without a display: {problem}");
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(width, height, Title);
        }
        catch (DllNotFoundException e)
        {
            throw new HostException($"the raylib library could not be loaded ({e.Message})");
        }
        if (!Raylib.IsWindowReady()) throw new HostException("the system offers no OpenGL 3.3 to draw with");
    }

    /// <summary>Full screen as a borderless window over the monitor: no change of video mode, quick to leave.</summary>
    public static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Buffers swapped with the monitor's refresh (no tearing) or at once; frames are paced to the
    /// game's frame rate either way.</summary>
    public static void SetVerticalSync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    public static void Close()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    private const string Hint = "Use --headless to run the game without a window.";

    private static string WhyNoWindow() => $"Cannot open a window: the system offers no window with OpenGL 3.3 here. {Hint}";
}
