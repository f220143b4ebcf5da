using System.Runtime.InteropServices;

namespace SkyQuarry.Desktop.Input;

/// <summary>
/// Keeps F12 from raylib, which takes a screenshot of its own on that key (<c>screenshot000.png</c>, in the
/// folder the game was started from, overwritten at the next launch), beside the game's own screenshot in
/// the data folder. This class puts its own key function in front of raylib's in GLFW's key callback: F12
/// is counted here and never reaches raylib, every other key is passed on unchanged.
/// </summary>
/// <remarks>
/// Set through <see cref="GlfwCallbacks"/>, so only where the function it replaces is raylib's own handler.
/// Elsewhere F12 reaches raylib as before (and its own picture is taken too).
/// </remarks>
internal sealed unsafe class GlfwScreenshotKey
{
    private const int GlfwKeyF12 = 301;
    private const int GlfwPress = 1;

    private static readonly string[] Functions = ["glfwSetKeyCallback", "KeyCallback"];

    // One window per process (raylib's), and GLFW calls back on the thread that polls: the main thread.
    private static delegate* unmanaged<nint, int, int, int, int, void> raylibKey;
    private static int presses;

    private GlfwScreenshotKey()
    {
    }

    /// <summary>Takes F12 from raylib's open window; null, with the reason, where that cannot be done.</summary>
    public static GlfwScreenshotKey? TryStart(out string problem)
    {
        var own = (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey;
        var previous = GlfwCallbacks.TrySet(Functions, [own], "the keyboard", out problem);
        if (previous == null) return null;
        if (previous.Length == 0) return new GlfwScreenshotKey();
        raylibKey = (delegate* unmanaged<nint, int, int, int, int, void>)previous[0];
        presses = 0;
        return new GlfwScreenshotKey();
    }

    /// <summary>True when F12 went down since the last call.</summary>
#pragma warning disable CA1822 // The count is the window's, kept static for GLFW's callback; the instance says it is taken.
    public bool TakePress()
    {
        var pressed = presses > 0;
        presses = 0;
        return pressed;
    }
#pragma warning restore CA1822

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (key == GlfwKeyF12)
        {
            if (action == GlfwPress) presses++;
            return;
        }
        raylibKey(window, key, scancode, action, mods);
    }
}
