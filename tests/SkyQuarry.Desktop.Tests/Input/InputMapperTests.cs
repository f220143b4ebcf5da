/*
 * Checks how InputMapper turns snapshots of the window (pointer, ordered mouse events, key bits,
 * focus) into the engine's touches, keys, scroll, focus and pause. A test passes a RawInput to
 * Apply, usually runs one harness frame, then reads the runtime's input. The mapper remembers held
 * buttons and waiting events between calls, so each test keeps one mapper and the order of its
 * Apply calls matters. Window coordinates run down from the top left and the engine's run up from
 * the bottom left, so most expected heights are 720 minus the window's y.
 */
using System.Globalization;
using System.Numerics;
using SkyQuarry.Desktop.Input;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Ui;

namespace SkyQuarry.Desktop.Tests.Input;

public class InputMapperTests
{
    /// <summary>
    /// The expected positions are worked out from this size: a window y of 200 becomes 720 - 200 =
    /// 520, and the middle is (640, 360). Changing either number means changing them too.
    /// </summary>
    private const int WindowWidth = 1280;
    private const int WindowHeight = 720;

    /// <summary>One frame of the window: the pointer at (x, y) from the top left, after these mouse events.</summary>
    private static RawInput Window(float x, float y, params MouseEvent[] events) =>
        new() { Mouse = new Vector2(x, y), MouseEvents = [.. events], Focused = true, WindowWidth = WindowWidth, WindowHeight = WindowHeight };

    /// <summary>
    /// The event carries its own position, which may differ from the pointer position given to
    /// Window for the same frame.
    /// </summary>
    private static MouseEvent Down(float x, float y) => MouseEvent.Press(PointerButton.Left, new Vector2(x, y));

    private static MouseEvent Up(float x, float y) => MouseEvent.Release(PointerButton.Left, new Vector2(x, y));

    /// <summary>
    /// The count is checked first, so a second finger fails the test instead of going unnoticed
    /// behind the first.
    /// </summary>
    private static Touch OnlyTouch(Harness h)
    {
        Assert.Equal(1, h.Runtime.Input.TouchCount);
        return h.Runtime.Input.GetTouch(0);
    }

    /// <summary>The frame's touches, as "Phase x,y" (bottom-left origin), "" for none.</summary>
    private static string Touches(InputState input)
    {
        // Two touches in one frame would be joined by " + ", which no expected row contains, so an
        // extra finger fails the comparison.
        var parts = new List<string>();
        foreach (var t in input.Touches) parts.Add(string.Create(CultureInfo.InvariantCulture, $"{t.Phase} {t.Position.X},{t.Position.Y}"));
        return string.Join(" + ", parts);
    }

    /// <summary>
    /// Follows one finger through its whole life, from Began through Moved and Stationary to Ended,
    /// and then checks that it is gone.
    /// </summary>
    [Fact]
    public void The_left_button_is_one_finger_measured_from_the_bottom_left()
    {
        using var h = new Harness();
        var mapper = new InputMapper();

        mapper.Apply(Window(100, 200, Down(100, 200)), h.Runtime);
        h.Frames(1);
        Assert.Equal(new Touch(0, new Vector2(100, 520), Vector2.Zero, TouchPhase.Began), OnlyTouch(h));

        mapper.Apply(Window(110, 190), h.Runtime);
        h.Frames(1);
        // The window's y fell from 200 to 190, which is upwards, so the engine's y rises from 520
        // to 530 and the delta is positive on both axes.
        Assert.Equal(new Touch(0, new Vector2(110, 530), new Vector2(10, 10), TouchPhase.Moved), OnlyTouch(h));

        // The same position again must give Stationary, not a Moved touch with a zero delta.
        mapper.Apply(Window(110, 190), h.Runtime);
        h.Frames(1);
        Assert.Equal(TouchPhase.Stationary, OnlyTouch(h).Phase);

        // The pointer has gone on to 125, but the release happened at 120, so the last delta is
        // 120 - 110 = 10.
        mapper.Apply(Window(125, 190, Up(120, 190)), h.Runtime);
        h.Frames(1);
        // Where the button came up, not where the pointer went after it.
        Assert.Equal(new Touch(0, new Vector2(120, 530), new Vector2(10, 0), TouchPhase.Ended), OnlyTouch(h));

        // With no button held the pointer makes no touch, yet PointerPosition still follows it:
        // 720 - 300 = 420.
        mapper.Apply(Window(300, 300), h.Runtime);
        h.Frames(1);
        Assert.Equal(0, h.Runtime.Input.TouchCount);
        Assert.Equal(new Vector2(300, 420), h.Runtime.Input.PointerPosition);
    }

    /// <summary>Mouse events that all arrived between two frames, and the touches of the frames after them.</summary>
    public static TheoryData<string, string, string[]> QuickClicks => new()
    {
        { "a press and release: one tap at the press", "down 100,200; up 100,200", ["Began 100,520", "Ended 100,520", ""] },
        { "a press, a release and a press: a tap, then a held finger", "down 100,200; up 100,200; down 300,200", ["Began 100,520", "Ended 100,520", "Began 300,520", "Stationary 300,520"] },
        { "two quick clicks: two taps", "down 100,200; up 100,200; down 500,100; up 500,100", ["Began 100,520", "Ended 100,520", "Began 500,620", "Ended 500,620", ""] },
        { "a press that slides off before its release", "down 100,200; up 400,300", ["Began 100,520", "Ended 400,420", ""] },
        { "a release with no press before it (pressed outside the window)", "up 100,200", [""] },
    };

    /// <summary>
    /// All of a row's events arrive in the first snapshot and the later ones are empty, so whatever
    /// the later frames show was held back by the mapper. A final "" proves that the finger is gone
    /// and nothing is repeated.
    /// </summary>
    [Theory]
    [MemberData(nameof(QuickClicks))]
    public void Presses_and_releases_between_two_frames_reach_the_game_one_change_a_frame(string what, string events, string[] frames)
    {
        using var h = new Harness();
        var mapper = new InputMapper();
        var parsed = events.Split(';', StringSplitOptions.TrimEntries).Select(e =>
        {
            // "down 100,200" splits into "down", "100" and "200".
            var parts = e.Split(' ', ',');
            var at = new Vector2(float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture));
            return parts[0] == "down" ? MouseEvent.Press(PointerButton.Left, at) : MouseEvent.Release(PointerButton.Left, at);
        }).ToArray();
        // The pointer rests at the last event's position in every frame. In the third-event row it
        // is already at x 300 while the first tap must still be reported at x 100, so touches have
        // to use the positions of their events.
        var last = parsed[^1].Position;

        var seen = new List<string>();
        for (var i = 0; i < frames.Length; i++)
        {
            mapper.Apply(i == 0 ? Window(last.X, last.Y, parsed) : Window(last.X, last.Y), h.Runtime);
            h.Frames(1);
            seen.Add(Touches(h.Runtime.Input));
        }
        // SequenceEqual with a message of its own shows the row's description and both whole
        // sequences on failure.
        Assert.True(frames.SequenceEqual(seen), $"{what}: expected [{string.Join(" | ", frames)}], got [{string.Join(" | ", seen)}]");
    }

    /// <summary>
    /// Takes the quick clicks through to real UI buttons: two clicks squeezed into one snapshot
    /// must reach two different listeners.
    /// </summary>
    [Fact]
    public void Two_quick_clicks_on_two_buttons_press_each_once()
    {
        using var h = new Harness();
        var clicks = new List<string>();
        h.Build(rt =>
        {
            var canvas = rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.Rect.Stretch();
            // Near the top of the window, so a y measured from the wrong edge misses them.
            foreach (var (name, x) in (ReadOnlySpan<(string, float)>)[("Pause", 100), ("Resume", 400)])
            {
                var o = rt.CreateObject(name, canvas.Transform);
                // Each button is 200 by 80 with its corner at (x, 20), so the clicks below land in
                // the middles: 100 + 100 = 200, 400 + 100 = 500 and 20 + 40 = 60.
                o.Rect.Anchor(Vector2.Zero, new Vector2(x, 20), new Vector2(200, 80), Vector2.Zero);
                o.AddComponent<Image>();
                o.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(name));
            }
            return canvas;
        });
        h.Frames(1);
        var mapper = new InputMapper();

        mapper.Apply(Window(500, 60, Down(200, 60), Up(200, 60), Down(500, 60), Up(500, 60)), h.Runtime);
        // Two presses and two releases need four frames at one change a frame; the fifth would
        // show a click that fired again. The first snapshot is applied before the loop, so each
        // pass runs its frame first and then applies an empty snapshot for the next.
        for (var i = 0; i < 5; i++)
        {
            h.Frames(1);
            mapper.Apply(Window(500, 60), h.Runtime);
        }
        Assert.Equal(["Pause", "Resume"], clicks);
    }

    [Fact]
    public void Keys_the_wheel_and_the_right_button_reach_the_game()
    {
        using var h = new Harness();
        var mapper = new InputMapper();
        var input = h.Runtime.Input;

        // The scope clicked on and off and two wheel steps, all between two frames.
        var raw = Window(0, 0, MouseEvent.Press(PointerButton.Right, Vector2.Zero), MouseEvent.Wheel(1), MouseEvent.Release(PointerButton.Right, Vector2.Zero), MouseEvent.Wheel(1));
        // Held and pressed keys are separate bit masks. Space is set only in the pressed one, as a
        // key already up again when the snapshot was taken.
        raw.HeldKeys = RawInput.Bit(Key.Escape) | RawInput.Bit(Key.Plus);
        raw.PressedKeys = RawInput.Bit(Key.Escape) | RawInput.Bit(Key.Plus) | RawInput.Bit(Key.Space);
        mapper.Apply(raw, h.Runtime);
        h.Frames(1);
        // Space was pressed and let go between two frames: still one press.
        Assert.True(input.GetKeyDown(Key.Escape) && input.GetKeyDown(Key.Plus) && input.GetKeyDown(Key.Space));
        // The right button's press and release came together, but the release is put off, so the
        // game sees the button held for one whole frame.
        Assert.True(input.SecondaryHeld && input.SecondaryDown);
        // The step after the release waits with it for the next frame.
        Assert.Equal(1, input.ScrollDelta);

        // This snapshot has no mouse events, so the release and the wheel step seen after it are
        // the ones left from the snapshot before.
        raw = Window(0, 0);
        raw.HeldKeys = RawInput.Bit(Key.Escape) | RawInput.Bit(Key.Plus);
        mapper.Apply(raw, h.Runtime);
        h.Frames(1);
        Assert.False(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetKey(Key.Escape));
        Assert.False(input.GetKey(Key.Space));
        Assert.False(input.SecondaryHeld);
        Assert.Equal(1, input.ScrollDelta);

        // Escape is missing from the held mask for the first time, which is what makes its key-up.
        // ScrollDelta covers one frame only and falls back to 0.
        mapper.Apply(Window(0, 0), h.Runtime);
        h.Frames(1);
        Assert.True(input.GetKeyUp(Key.Escape));
        Assert.Equal(0, input.ScrollDelta);
    }

    /// <summary>
    /// The keys come from the enum, so a newly added one is tested without a change here.
    /// </summary>
    [Fact]
    public void Every_key_a_player_can_bind_reaches_the_game_on_its_own_bit()
    {
        using var h = new Harness();
        var mapper = new InputMapper();
        var input = h.Runtime.Input;
        // MouseLeft is left out because the mapper makes it from the left button while the pointer
        // is locked, not from a key bit; None is no key to press.
        var keys = Enum.GetValues<Key>().Where(k => k is not (Key.None or Key.MouseLeft)).ToArray();
        Assert.Contains(Key.RightBracket, keys);
        foreach (var key in keys)
        {
            var raw = Window(0, 0);
            // Only the pressed mask is set, so each key is a tap and is not still held when the
            // next one is tried.
            raw.PressedKeys = RawInput.Bit(key);
            mapper.Apply(raw, h.Runtime);
            h.Frames(1);
            // Comparing the full list of keys that went down catches two keys sharing a bit as
            // well as a key that never arrives.
            Assert.Equal([key], keys.Where(input.GetKeyDown));
        }
    }

    [Fact]
    public void Focus_and_minimising_become_the_applications_focus_and_pause()
    {
        using var h = new Harness();
        var listener = h.Build(rt => rt.CreateObject("Listener").AddComponent<AppEvents>());
        var mapper = new InputMapper();

        mapper.Apply(Window(10, 10, Down(10, 10), MouseEvent.Press(PointerButton.Right, new Vector2(10, 10))), h.Runtime);
        h.Frames(1);

        // Focus leaves with the buttons held: the finger is cancelled and the scope let go, since their
        // releases will not be seen.
        var away = Window(10, 10);
        away.Focused = false;
        mapper.Apply(away, h.Runtime);
        h.Frames(1);
        Assert.Equal(TouchPhase.Canceled, OnlyTouch(h).Phase);
        Assert.False(h.Runtime.Input.SecondaryHeld);
        Assert.False(h.Runtime.Application.HasFocus);

        // A press while the window has no focus is not a touch.
        away = Window(10, 10, Down(10, 10));
        away.Focused = false;
        away.Minimized = true;
        mapper.Apply(away, h.Runtime);
        h.Frames(1);
        Assert.Equal(0, h.Runtime.Input.TouchCount);

        mapper.Apply(Window(10, 10, Up(10, 10)), h.Runtime);
        h.Frames(1);
        Assert.Equal(0, h.Runtime.Input.TouchCount);
        // Only changes are recorded. The window starts focused, so there is no first "focus True",
        // and minimising an already unfocused window adds just the pause. Coming back reports
        // focus before the end of the pause.
        Assert.Equal(["focus False", "pause True", "focus True", "pause False"], listener.Events);
        Assert.False(h.Runtime.Application.IsPaused);
    }

    [Fact]
    public void While_the_pointer_is_locked_the_left_button_is_a_key_and_motion_still_arrives()
    {
        using var h = new Harness();
        var mapper = new InputMapper();
        var input = h.Runtime.Input;
        // The game asks for the lock through CursorLocked; the mapper takes the request up in
        // Apply and answers in PointerLocked.
        input.CursorLocked = true;

        var raw = Window(900, 100, Down(900, 100));
        raw.MouseDelta = new Vector2(12, 5);
        mapper.Apply(raw, h.Runtime);
        h.Frames(1);
        Assert.True(mapper.PointerLocked);
        Assert.True(input.GetKeyDown(Key.MouseLeft));
        Assert.Equal(0, input.TouchCount);
        // Pixels with y up; the hidden pointer stays in the middle of the window.
        Assert.Equal(new Vector2(12, -5), input.PointerDelta);
        Assert.Equal(new Vector2(640, 360), input.PointerPosition);

        mapper.Apply(Window(900, 100, Up(900, 100)), h.Runtime);
        h.Frames(1);
        Assert.True(input.GetKeyUp(Key.MouseLeft));
        // Motion belongs to a single frame: this snapshot carries no MouseDelta, so the earlier
        // (12, -5) must not linger.
        Assert.Equal(Vector2.Zero, input.PointerDelta);

        // A click within one frame is a key tap: down in one frame, up in the next.
        mapper.Apply(Window(900, 100, Down(900, 100), Up(900, 100)), h.Runtime);
        h.Frames(1);
        Assert.True(input.GetKeyDown(Key.MouseLeft));
        // An empty snapshot is enough to let the waiting release through.
        mapper.Apply(Window(900, 100), h.Runtime);
        h.Frames(1);
        Assert.True(input.GetKeyUp(Key.MouseLeft));

        // The scope and the wheel work as without the lock.
        mapper.Apply(Window(900, 100, MouseEvent.Press(PointerButton.Right, Vector2.Zero), MouseEvent.Wheel(-1)), h.Runtime);
        h.Frames(1);
        Assert.True(input.SecondaryDown);
        Assert.Equal(-1, input.ScrollDelta);
        Assert.Equal(0, input.TouchCount);
    }

    /// <summary>
    /// PointerDelta comes from MouseDelta with y turned over, -4 becoming 4, whereas
    /// PointerPosition comes from the pointer itself: 720 - 300 = 420.
    /// </summary>
    [Fact]
    public void Unlocked_the_motion_arrives_too()
    {
        using var h = new Harness();
        var mapper = new InputMapper();
        var raw = Window(300, 300, Down(300, 300));
        raw.MouseDelta = new Vector2(10, -4);
        mapper.Apply(raw, h.Runtime);
        h.Frames(1);
        Assert.False(mapper.PointerLocked);
        Assert.Equal(new Vector2(10, 4), h.Runtime.Input.PointerDelta);
        Assert.Equal(new Vector2(300, 420), h.Runtime.Input.PointerPosition);
    }

    /// <summary>
    /// The left button is a finger when unlocked and a key when locked. A change of mode must end
    /// whichever was held, or the game would keep a touch or key whose release goes to the other
    /// one.
    /// </summary>
    [Fact]
    public void A_button_held_across_a_change_of_mode_is_let_go()
    {
        using var h = new Harness();
        var mapper = new InputMapper();
        var input = h.Runtime.Input;

        // A finger held when the lock begins is cancelled; its release later is nothing.
        mapper.Apply(Window(100, 100, Down(100, 100)), h.Runtime);
        h.Frames(1);
        // The mode changes between two snapshots, so the next Apply is the first to see it, with
        // the button still physically down.
        input.CursorLocked = true;
        mapper.Apply(Window(100, 100), h.Runtime);
        h.Frames(1);
        Assert.Equal(TouchPhase.Canceled, OnlyTouch(h).Phase);
        mapper.Apply(Window(100, 100, Up(100, 100)), h.Runtime);
        h.Frames(1);
        Assert.Equal(0, input.TouchCount);
        Assert.False(input.GetKeyUp(Key.MouseLeft));

        // The key held when the lock ends is released; the finger waits for a new press.
        mapper.Apply(Window(100, 100, Down(100, 100)), h.Runtime);
        h.Frames(1);
        input.CursorLocked = false;
        mapper.Apply(Window(100, 100), h.Runtime);
        h.Frames(1);
        Assert.True(input.GetKeyUp(Key.MouseLeft));
        Assert.Equal(0, input.TouchCount);
        // The release has no finger to end and so uses up no frame; the press behind it begins a
        // touch in this same frame.
        mapper.Apply(Window(100, 100, Up(100, 100), Down(100, 100)), h.Runtime);
        h.Frames(1);
        Assert.Equal(TouchPhase.Began, OnlyTouch(h).Phase);
    }

    /// <summary>
    /// The lock needs both the game's request and the window's focus. Losing focus drops the lock
    /// but leaves CursorLocked set, which is why it can return unasked.
    /// </summary>
    [Fact]
    public void Losing_focus_frees_the_pointer_until_focus_returns()
    {
        using var h = new Harness();
        var mapper = new InputMapper();
        var input = h.Runtime.Input;
        input.CursorLocked = true;
        mapper.Apply(Window(100, 100, Down(100, 100)), h.Runtime);
        h.Frames(1);

        var away = Window(100, 100);
        away.Focused = false;
        mapper.Apply(away, h.Runtime);
        h.Frames(1);
        Assert.False(mapper.PointerLocked);
        Assert.True(input.GetKeyUp(Key.MouseLeft));

        // No frame is run before the check, because PointerLocked is already settled when Apply
        // returns.
        mapper.Apply(Window(100, 100), h.Runtime);
        Assert.True(mapper.PointerLocked);
        // Not when the game has stopped asking in the meantime.
        input.CursorLocked = false;
        mapper.Apply(away, h.Runtime);
        mapper.Apply(Window(100, 100), h.Runtime);
        Assert.False(mapper.PointerLocked);
    }

    /// <summary>
    /// Records the engine's focus and pause callbacks in one list, so a test can check their order
    /// against each other as well as their values.
    /// </summary>
    private sealed class AppEvents : Behaviour
    {
        public List<string> Events { get; } = [];

        protected override void OnApplicationFocus(bool hasFocus) => Events.Add($"focus {hasFocus}");

        protected override void OnApplicationPause(bool paused) => Events.Add($"pause {paused}");
    }
}
