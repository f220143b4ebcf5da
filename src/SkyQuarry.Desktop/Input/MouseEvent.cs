using System.Numerics;

namespace SkyQuarry.Desktop.Input;

/// <summary>
/// One thing the mouse did, in the order the window received it: a button that went down or up (with where
/// the pointer was, in window pixels with the origin at the top left) or a turn of the wheel (in notches).
/// </summary>
internal readonly record struct MouseEvent(MouseEventKind Kind, PointerButton Button, Vector2 Position, float Notches)
{
    public static MouseEvent Press(PointerButton button, Vector2 position) => new(MouseEventKind.Press, button, position, 0);

    public static MouseEvent Release(PointerButton button, Vector2 position) => new(MouseEventKind.Release, button, position, 0);

    public static MouseEvent Wheel(float notches) => new(MouseEventKind.Wheel, default, default, notches);
}
