using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Input;

namespace SkyQuarry.Desktop.Input;

/// <summary>
/// Turns the mouse and keyboard into the phone's input. The mouse's events are taken in the order they
/// happened: the left button is one finger (began on press, moved or stationary while held, ended on release,
/// positions with the origin at the bottom left), the right button holds the scope, the wheel zooms. A
/// button changes at most once a frame, as a finger begins or ends at most once a frame: a press and release
/// that arrived together become a touch that begins in one frame and ends in the next, and every event after
/// them waits its turn. While the game locks the pointer for mouse-look, the left button is the
/// <see cref="Key.MouseLeft"/> key instead of a finger and the pointer stays in the middle of the window.
/// Escape is the back key, and the desktop's keys are fed beside it. Focus and minimising become the
/// application's focus and pause reports; losing focus also frees the pointer until focus comes back.
/// </summary>
internal sealed class InputMapper
{
    /// <summary>The finger the mouse plays; the phone numbers its first finger 0.</summary>
    public const int MouseFinger = 0;

    // Far more than a hand clicks ahead of the frames; a flood (an auto-clicker) is cut off at the oldest
    // events instead of holding the game's input back without end.
    private const int MaxWaiting = 64;

    private static readonly Key[] KeyboardKeys = CreateKeyboardKeys();

    private readonly List<MouseEvent> waiting = [];
    private bool fingerDown;
    private Vector2 lastFinger;
    private bool leftKeyDown;
    private bool rightDown;
    private bool focused = true;
    private bool minimized;

    public bool FingerDown => fingerDown;

    /// <summary>The pointer is locked for mouse-look: the game asks for it and the window has focus.</summary>
    public bool PointerLocked { get; private set; }

    public void Apply(in RawInput raw, Runtime runtime)
    {
        var input = runtime.Input;
        ReportWindow(raw, runtime);
        SetLocked(input.CursorLocked && focused, input);

        input.FeedPointer(PointerLocked ? new Vector2(raw.WindowWidth / 2, raw.WindowHeight - (raw.WindowHeight / 2)) : ToScreen(raw.Mouse, raw));
        input.FeedPointerDelta(new Vector2(raw.MouseDelta.X, -raw.MouseDelta.Y));

        waiting.AddRange(raw.MouseEvents);
        if (waiting.Count > MaxWaiting) waiting.RemoveRange(0, waiting.Count - MaxWaiting);
        var leftChanged = TakeWaitingEvents(raw, input);
        if (fingerDown && !leftChanged)
        {
            var position = ToScreen(raw.Mouse, raw);
            var delta = position - lastFinger;
            lastFinger = position;
            input.FeedTouch(new Touch(MouseFinger, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        input.FeedSecondary(rightDown);

        foreach (var key in KeyboardKeys)
        {
            var held = raw.Held(key);
            input.FeedKey(key, held);
            // A key pressed and released between two frames still counts as one press.
            if (!held && raw.Pressed(key)) input.FeedKeyTap(key);
        }
    }

    private void ReportWindow(in RawInput raw, Runtime runtime)
    {
        if (raw.Focused != focused)
        {
            focused = raw.Focused;
            runtime.SetFocus(focused);
            // The release of a button held while focus leaves never reaches this window.
            if (!focused)
            {
                CancelFinger(runtime.Input);
                rightDown = false;
            }
        }
        if (raw.Minimized != minimized)
        {
            minimized = raw.Minimized;
            runtime.SetPaused(minimized);
        }
    }

    /// <summary>A button held across the change of mode is let go: the next press starts afresh in the new mode.</summary>
    private void SetLocked(bool locked, InputState input)
    {
        if (locked == PointerLocked) return;
        PointerLocked = locked;
        if (locked) CancelFinger(input);
        else if (leftKeyDown)
        {
            leftKeyDown = false;
            input.FeedKey(Key.MouseLeft, false);
        }
    }

    private void CancelFinger(InputState input)
    {
        if (!fingerDown) return;
        fingerDown = false;
        input.FeedTouch(new Touch(MouseFinger, lastFinger, Vector2.Zero, TouchPhase.Canceled));
    }

    /// <summary>Applies the waiting events in order, up to the first that would change a button a second
    /// time this frame; true when the left button changed.</summary>
    private bool TakeWaitingEvents(in RawInput raw, InputState input)
    {
        var leftChanged = false;
        var rightChanged = false;
        var taken = 0;
        for (; taken < waiting.Count; taken++)
        {
            var e = waiting[taken];
            if (e.Kind == MouseEventKind.Wheel)
            {
                input.FeedScroll(e.Notches);
                continue;
            }
            ref var changed = ref e.Button == PointerButton.Left ? ref leftChanged : ref rightChanged;
            if (changed) break;
            changed = e.Button == PointerButton.Left ? Left(e, raw, input) : Right(e);
        }
        waiting.RemoveRange(0, taken);
        return leftChanged;
    }

    private bool Left(in MouseEvent e, in RawInput raw, InputState input)
    {
        var press = e.Kind == MouseEventKind.Press;
        if (PointerLocked)
        {
            if (press == leftKeyDown || (press && !focused)) return false;
            leftKeyDown = press;
            input.FeedKey(Key.MouseLeft, press);
            return true;
        }
        if (press == fingerDown || (press && !focused)) return false;
        var position = ToScreen(e.Position, raw);
        fingerDown = press;
        input.FeedTouch(press
            ? new Touch(MouseFinger, position, Vector2.Zero, TouchPhase.Began)
            : new Touch(MouseFinger, position, position - lastFinger, TouchPhase.Ended));
        lastFinger = position;
        return true;
    }

    private bool Right(in MouseEvent e)
    {
        var press = e.Kind == MouseEventKind.Press;
        if (press == rightDown || (press && !focused)) return false;
        rightDown = press;
        return true;
    }

    private static Vector2 ToScreen(Vector2 window, in RawInput raw) => new(window.X, raw.WindowHeight - window.Y);

    private static Key[] CreateKeyboardKeys()
    {
        var all = Enum.GetValues<Key>();
        var list = new List<Key>(all.Length);
        foreach (var k in all)
        {
            // The mouse's own key comes from the mouse's events.
            if (k != Key.None && k != Key.MouseLeft) list.Add(k);
        }
        return [.. list];
    }
}
