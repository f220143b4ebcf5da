using Raylib_cs;
using SkyQuarry.Engine.Input;

namespace SkyQuarry.Desktop.Input;

/// <summary>Reads the window's mouse and keyboard into a <see cref="RawInput"/>.</summary>
internal static class RaylibInput
{
    // Several physical keys can stand for one game key: the +/= key and the keypad's + are both "plus".
    private static readonly (KeyboardKey Physical, Key Game)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Equal, Key.Plus),
        (KeyboardKey.KpAdd, Key.Plus),
        (KeyboardKey.Minus, Key.Minus),
        (KeyboardKey.KpSubtract, Key.Minus),
        (KeyboardKey.F11, Key.F11),
        (KeyboardKey.F12, Key.F12),
        (KeyboardKey.W, Key.W),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.S, Key.S),
        (KeyboardKey.D, Key.D),
        (KeyboardKey.R, Key.R),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.M, Key.M),
    ];

    public static void Read(ref RawInput raw)
    {
        raw.Mouse = Raylib.GetMousePosition();
        raw.LeftButton = Raylib.IsMouseButtonDown(MouseButton.Left);
        raw.RightButton = Raylib.IsMouseButtonDown(MouseButton.Right);
        raw.Wheel = Raylib.GetMouseWheelMove();
        raw.Focused = Raylib.IsWindowFocused();
        raw.Minimized = Raylib.IsWindowMinimized();
        raw.WindowHeight = Raylib.GetScreenHeight();

        uint held = 0;
        foreach (var (physical, game) in KeyMap)
        {
            if (Raylib.IsKeyDown(physical)) held |= RawInput.Bit(game);
        }
        raw.HeldKeys = held;

        // The window queues presses, so a key tapped between two frames is not lost.
        uint pressed = 0;
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            foreach (var (physical, game) in KeyMap)
            {
                if ((int)physical == k) pressed |= RawInput.Bit(game);
            }
        }
        // Typed characters give + and - on keyboard layouts where they are not on the US keys.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c == '+') pressed |= RawInput.Bit(Key.Plus);
            else if (c == '-') pressed |= RawInput.Bit(Key.Minus);
        }
        raw.PressedKeys = pressed;
    }
}
