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
        SetIcon();
        if (options.Fullscreen) ToggleFullscreen();
    }

    /// <summary>The sizes of the game's icon, as the desktop entry installs them (assets/icons).</summary>
    public static readonly int[] IconSizes = [48, 128, 256];

    public static string IconPath(int size) =>
        Path.Combine(AppContext.BaseDirectory, "assets", "icons", "hicolor", $"{size}x{size}", "apps", "com.skyquarry.sniper.png");

    /// <summary>Gives the window the game's icon at every size there is a file for; the window manager picks
    /// the one it shows. Without the files the window keeps the system's default: nothing else depends on it.</summary>
    private static unsafe void SetIcon()
    {
        var images = new List<Image>();
        foreach (var size in IconSizes)
        {
            if (!File.Exists(IconPath(size))) continue;
            var image = Raylib.LoadImage(IconPath(size));
            if (image.Width == size && image.Height == size && image.Format == PixelFormat.UncompressedR8G8B8A8) images.Add(image);
            else Raylib.UnloadImage(image);
        }
        if (images.Count == 0) return;
        var array = images.ToArray();
        fixed (Image* first = array) Raylib.SetWindowIcons(first, array.Length);
        foreach (var image in array) Raylib.UnloadImage(image);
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
