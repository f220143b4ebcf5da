using System.Runtime.InteropServices;
using Raylib_cs;

namespace SkyQuarry.Desktop.Input;

/// <summary>
/// Every press and release of the mouse buttons and every step of the wheel, in the order the window got
/// them and each press or release with the pointer's position at that moment. raylib itself keeps only the
/// buttons' state at the end of a frame, so a press and release between two frames cancel out, and only the
/// last wheel step. Its window layer, GLFW, calls one function per event during raylib's event poll; this
/// class puts its own functions in front of raylib's, records the event and passes it on unchanged.
/// </summary>
/// <remarks>
/// Set through <see cref="GlfwCallbacks"/>, so only where the functions they replace are raylib's own
/// handlers. Elsewhere (Windows, macOS, a stripped library) the host reads raylib's state once a
/// frame instead.
/// </remarks>
internal sealed unsafe class GlfwMouseEvents : IMouseEventSource
{
    private const int GlfwRelease = 0;
    private const int GlfwLeftButton = 0;
    private const int GlfwRightButton = 1;

    // Events beyond this many between two reads (nobody reading) are dropped rather than kept without end.
    private const int Capacity = 256;

    private static readonly string[] Functions = ["glfwSetMouseButtonCallback", "glfwSetScrollCallback", "MouseButtonCallback", "MouseScrollCallback"];

    // One window per process (raylib's), and GLFW calls back on the thread that polls: the main thread.
    private static readonly List<MouseEvent> Received = new(Capacity);
    private static delegate* unmanaged<nint, int, int, int, void> raylibButton;
    private static delegate* unmanaged<nint, double, double, void> raylibScroll;

    private GlfwMouseEvents()
    {
    }

    /// <summary>Starts recording the events of raylib's open window; null, with the reason, where that cannot be done.</summary>
    public static GlfwMouseEvents? TryStart(out string problem)
    {
        var ownButton = (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton;
        var ownScroll = (nint)(delegate* unmanaged<nint, double, double, void>)&OnScroll;
        var previous = GlfwCallbacks.TrySet(Functions, [ownButton, ownScroll], "the mouse", out problem);
        if (previous == null) return null;
        if (previous.Length == 0) return new GlfwMouseEvents();
        raylibButton = (delegate* unmanaged<nint, int, int, int, void>)previous[0];
        raylibScroll = (delegate* unmanaged<nint, double, double, void>)previous[1];
        Received.Clear();
        return new GlfwMouseEvents();
    }

    public void TakeEvents(List<MouseEvent> into)
    {
        into.AddRange(Received);
        Received.Clear();
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        raylibButton(window, button, action, mods);
        if (Received.Count >= Capacity) return;
        PointerButton which;
        if (button == GlfwLeftButton) which = PointerButton.Left;
        else if (button == GlfwRightButton) which = PointerButton.Right;
        else return;
        // raylib's cursor handler has seen every motion that came before this event, so this is where it happened.
        var at = Raylib.GetMousePosition();
        Received.Add(action == GlfwRelease ? MouseEvent.Release(which, at) : MouseEvent.Press(which, at));
    }

    [UnmanagedCallersOnly]
    private static void OnScroll(nint window, double x, double y)
    {
        raylibScroll(window, x, y);
        if (y != 0 && Received.Count < Capacity) Received.Add(MouseEvent.Wheel((float)y));
    }
}
