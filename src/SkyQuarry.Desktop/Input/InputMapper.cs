using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Input;

namespace SkyQuarry.Desktop.Input;

/// <summary>
/// Turns the mouse and keyboard into the phone's input: the left button is one finger (began on press,
/// moved or stationary while held, ended on release, positions with the origin at the bottom left), Escape
/// is the back key, and the desktop conveniences (Space, right button, wheel, +/-) are fed beside it.
/// Focus and minimising become the application's focus and pause reports.
/// </summary>
internal sealed class InputMapper
{
    /// <summary>The finger the mouse plays; the phone numbers its first finger 0.</summary>
    public const int MouseFinger = 0;

    private static readonly Key[] MappedKeys = CreateMappedKeys();

    private bool fingerDown;
    private Vector2 lastFinger;
    private bool focused = true;
    private bool minimized;

    public bool FingerDown => fingerDown;

    public void Apply(in RawInput raw, Runtime runtime)
    {
        var input = runtime.Input;
        var position = new Vector2(raw.Mouse.X, raw.WindowHeight - raw.Mouse.Y);

        if (raw.Focused != focused)
        {
            focused = raw.Focused;
            runtime.SetFocus(focused);
            // The release of a button held while focus leaves never reaches this window.
            if (!focused && fingerDown)
            {
                input.FeedTouch(new Touch(MouseFinger, lastFinger, Vector2.Zero, TouchPhase.Canceled));
                fingerDown = false;
            }
        }
        if (raw.Minimized != minimized)
        {
            minimized = raw.Minimized;
            runtime.SetPaused(minimized);
        }

        input.FeedPointer(position);
        if (raw.LeftButton && !fingerDown)
        {
            if (focused)
            {
                fingerDown = true;
                lastFinger = position;
                input.FeedTouch(new Touch(MouseFinger, position, Vector2.Zero, TouchPhase.Began));
            }
        }
        else if (raw.LeftButton)
        {
            var delta = position - lastFinger;
            lastFinger = position;
            input.FeedTouch(new Touch(MouseFinger, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        else if (fingerDown)
        {
            fingerDown = false;
            input.FeedTouch(new Touch(MouseFinger, position, position - lastFinger, TouchPhase.Ended));
            lastFinger = position;
        }

        input.FeedSecondary(raw.RightButton && focused);
        if (raw.Wheel != 0) input.FeedScroll(raw.Wheel);

        foreach (var key in MappedKeys)
        {
            var held = raw.Held(key);
            input.FeedKey(key, held);
            // A key pressed and released between two frames still counts as one press.
            if (!held && raw.Pressed(key)) input.FeedKeyTap(key);
        }
    }

    private static Key[] CreateMappedKeys()
    {
        var all = Enum.GetValues<Key>();
        var list = new List<Key>(all.Length);
        foreach (var k in all)
        {
            if (k != Key.None) list.Add(k);
        }
        return [.. list];
    }
}
