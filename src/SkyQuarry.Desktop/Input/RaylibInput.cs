using System.Numerics;
using Raylib_cs;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Logging;

namespace SkyQuarry.Desktop.Input;

/// <summary>Reads the window's mouse and keyboard into a <see cref="RawInput"/>, and locks the pointer when asked.</summary>
internal sealed class RaylibInput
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
        (KeyboardKey.B, Key.B),
        (KeyboardKey.C, Key.C),
        (KeyboardKey.E, Key.E),
        (KeyboardKey.F, Key.F),
        (KeyboardKey.G, Key.G),
        (KeyboardKey.H, Key.H),
        (KeyboardKey.I, Key.I),
        (KeyboardKey.J, Key.J),
        (KeyboardKey.K, Key.K),
        (KeyboardKey.L, Key.L),
        (KeyboardKey.N, Key.N),
        (KeyboardKey.O, Key.O),
        (KeyboardKey.P, Key.P),
        (KeyboardKey.Q, Key.Q),
        (KeyboardKey.T, Key.T),
        (KeyboardKey.U, Key.U),
        (KeyboardKey.V, Key.V),
        (KeyboardKey.X, Key.X),
        (KeyboardKey.Y, Key.Y),
        (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Zero, Key.Digit0),
        (KeyboardKey.Kp0, Key.Digit0),
        (KeyboardKey.One, Key.Digit1),
        (KeyboardKey.Kp1, Key.Digit1),
        (KeyboardKey.Two, Key.Digit2),
        (KeyboardKey.Kp2, Key.Digit2),
        (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Kp3, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4),
        (KeyboardKey.Kp4, Key.Digit4),
        (KeyboardKey.Five, Key.Digit5),
        (KeyboardKey.Kp5, Key.Digit5),
        (KeyboardKey.Six, Key.Digit6),
        (KeyboardKey.Kp6, Key.Digit6),
        (KeyboardKey.Seven, Key.Digit7),
        (KeyboardKey.Kp7, Key.Digit7),
        (KeyboardKey.Eight, Key.Digit8),
        (KeyboardKey.Kp8, Key.Digit8),
        (KeyboardKey.Nine, Key.Digit9),
        (KeyboardKey.Kp9, Key.Digit9),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.LeftShift, Key.Shift),
        (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.LeftControl, Key.Control),
        (KeyboardKey.RightControl, Key.Control),
        (KeyboardKey.LeftAlt, Key.Alt),
        (KeyboardKey.RightAlt, Key.Alt),
        (KeyboardKey.Comma, Key.Comma),
        (KeyboardKey.Period, Key.Period),
        (KeyboardKey.Slash, Key.Slash),
        (KeyboardKey.Semicolon, Key.Semicolon),
        (KeyboardKey.Apostrophe, Key.Apostrophe),
        (KeyboardKey.LeftBracket, Key.LeftBracket),
        (KeyboardKey.RightBracket, Key.RightBracket),
    ];

    private readonly IMouseEventSource mouse;
    private readonly GlfwScreenshotKey? screenshotKey;
    private bool pointerLocked;
    private bool pointerWasInWindow;

    /// <summary>For raylib's open window.</summary>
    public RaylibInput(Log log)
    {
        screenshotKey = GlfwScreenshotKey.TryStart(out var keyProblem);
        if (screenshotKey == null) log.Info($"F12 also reaches raylib ({keyProblem}): it writes a screenshot of its own in the folder the game started from.");
        if (GlfwMouseEvents.TryStart(out var problem) is { } events)
        {
            mouse = events;
            EveryClick = true;
        }
        else
        {
            mouse = new PolledMouseEvents();
            log.Warning($"Mouse buttons are read once a frame ({problem}): a click shorter than a frame can be lost.");
        }
    }

    /// <summary>Every press and release reaches the game, also two within one frame.</summary>
    public bool EveryClick { get; }

    public void Read(ref RawInput raw)
    {
        raw.MouseEvents.Clear();
        mouse.TakeEvents(raw.MouseEvents);
        raw.Mouse = Raylib.GetMousePosition();
        // Motion is measured between two places in the window: the jump to where the pointer comes in (and
        // raylib's first reading, measured from a made-up (0, 0)) is not the hand's.
        var inWindow = Raylib.IsCursorOnScreen();
        raw.MouseDelta = inWindow && pointerWasInWindow ? Raylib.GetMouseDelta() : Vector2.Zero;
        pointerWasInWindow = inWindow;
        raw.Focused = Raylib.IsWindowFocused();
        raw.Minimized = Raylib.IsWindowMinimized();
        raw.WindowWidth = Raylib.GetScreenWidth();
        raw.WindowHeight = Raylib.GetScreenHeight();

        ulong held = 0;
        foreach (var (physical, game) in KeyMap)
        {
            if (Raylib.IsKeyDown(physical)) held |= RawInput.Bit(game);
        }
        raw.HeldKeys = held;

        // The window queues presses, so a key tapped between two frames is not lost.
        ulong pressed = 0;
        raw.OverlayToggled = false;
        raw.KillCamPressed = false;
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k == (int)KeyboardKey.F3) raw.OverlayToggled = true;
            if (k == (int)KeyboardKey.F9) raw.KillCamPressed = true;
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
        if (screenshotKey != null && screenshotKey.TakePress()) pressed |= RawInput.Bit(Key.F12);
        raw.PressedKeys = pressed;
    }

    /// <summary>Hides the pointer and holds it in the window, its motion still reported (mouse-look), or frees it.</summary>
    public void LockPointer(bool locked)
    {
        if (locked == pointerLocked) return;
        pointerLocked = locked;
        if (locked)
        {
            // Locked from the middle of the window: freeing it, GLFW puts the pointer back where it was locked
            // and raylib then into the middle, and were those two places apart raylib would keep the first
            // as the pointer's position, wherever the pointer showed.
            Raylib.SetMousePosition(Raylib.GetScreenWidth() / 2, Raylib.GetScreenHeight() / 2);
            Raylib.DisableCursor();
        }
        else
        {
            Raylib.EnableCursor();
        }
    }
}
