using System.Numerics;
using Raylib_cs;

namespace SkyQuarry.Desktop.Input;

/// <summary>
/// The mouse as raylib reports it once a frame, where the window's own events cannot be had: a button whose
/// state changed since the last frame gives one event at the pointer's position now. A press and release
/// that both fall between two frames are not seen.
/// </summary>
internal sealed class PolledMouseEvents : IMouseEventSource
{
    private bool left;
    private bool right;

    public void TakeEvents(List<MouseEvent> into)
    {
        var at = Raylib.GetMousePosition();
        Compare(MouseButton.Left, PointerButton.Left, ref left, at, into);
        Compare(MouseButton.Right, PointerButton.Right, ref right, at, into);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) into.Add(MouseEvent.Wheel(wheel));
    }

    private static void Compare(MouseButton raylibButton, PointerButton button, ref bool wasDown, Vector2 at, List<MouseEvent> into)
    {
        var down = Raylib.IsMouseButtonDown(raylibButton);
        if (down == wasDown) return;
        wasDown = down;
        into.Add(down ? MouseEvent.Press(button, at) : MouseEvent.Release(button, at));
    }
}
