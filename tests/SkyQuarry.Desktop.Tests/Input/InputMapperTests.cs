using System.Numerics;
using SkyQuarry.Desktop.Input;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Interface;
using SkyQuarry.Engine.Testing;

namespace SkyQuarry.Desktop.Tests.Input;

public class InputMapperTests
{
    private const int WindowHeight = 720;

    private static RawInput Mouse(float x, float y, bool left) =>
        new() { Mouse = new Vector2(x, y), LeftButton = left, Focused = true, WindowHeight = WindowHeight };

    private static Touch OnlyTouch(Harness h)
    {
        Assert.Equal(1, h.Runtime.Input.TouchCount);
        return h.Runtime.Input.GetTouch(0);
    }

    [Fact]
    public void The_left_button_is_one_finger_measured_from_the_bottom_left()
    {
        using var h = new Harness();
        var mapper = new InputMapper();

        mapper.Apply(Mouse(100, 200, left: true), h.Runtime);
        h.Frames(1);
        Assert.Equal(new Touch(0, new Vector2(100, 520), Vector2.Zero, TouchPhase.Began), OnlyTouch(h));

        mapper.Apply(Mouse(110, 190, left: true), h.Runtime);
        h.Frames(1);
        Assert.Equal(new Touch(0, new Vector2(110, 530), new Vector2(10, 10), TouchPhase.Moved), OnlyTouch(h));

        mapper.Apply(Mouse(110, 190, left: true), h.Runtime);
        h.Frames(1);
        Assert.Equal(TouchPhase.Stationary, OnlyTouch(h).Phase);

        mapper.Apply(Mouse(120, 190, left: false), h.Runtime);
        h.Frames(1);
        Assert.Equal(new Touch(0, new Vector2(120, 530), new Vector2(10, 0), TouchPhase.Ended), OnlyTouch(h));
        Assert.Equal(new Vector2(120, 530), h.Runtime.Input.PointerPosition);

        mapper.Apply(Mouse(300, 300, left: false), h.Runtime);
        h.Frames(1);
        Assert.Equal(0, h.Runtime.Input.TouchCount);
        Assert.Equal(new Vector2(300, 420), h.Runtime.Input.PointerPosition);
    }

    [Fact]
    public void A_click_on_a_button_is_a_tap_on_it()
    {
        using var h = new Harness();
        var clicks = 0;
        h.Build(rt =>
        {
            var canvas = rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.Rect.Stretch();
            // Near the top of the window, so a y measured from the wrong edge misses it.
            var o = rt.CreateObject("Fire", canvas.Transform);
            o.Rect.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(200, 80), new Vector2(0.5f, 0f));
            o.AddComponent<Image>();
            o.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            return o;
        });
        h.Frames(1);
        var mapper = new InputMapper();
        mapper.Apply(Mouse(640, 60, left: true), h.Runtime);
        h.Frames(1);
        mapper.Apply(Mouse(640, 60, left: false), h.Runtime);
        h.Frames(1);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Keys_the_wheel_and_the_right_button_reach_the_game()
    {
        using var h = new Harness();
        var mapper = new InputMapper();
        var input = h.Runtime.Input;

        var raw = Mouse(0, 0, false);
        raw.HeldKeys = RawInput.Bit(Key.Escape) | RawInput.Bit(Key.Plus);
        raw.PressedKeys = RawInput.Bit(Key.Escape) | RawInput.Bit(Key.Plus) | RawInput.Bit(Key.Space);
        raw.RightButton = true;
        raw.Wheel = 2;
        mapper.Apply(raw, h.Runtime);
        h.Frames(1);
        // Space was pressed and let go between two frames: still one press.
        Assert.True(input.GetKeyDown(Key.Escape) && input.GetKeyDown(Key.Plus) && input.GetKeyDown(Key.Space));
        Assert.True(input.SecondaryHeld && input.SecondaryDown);
        Assert.Equal(2, input.ScrollDelta);

        raw.PressedKeys = 0;
        raw.Wheel = 0;
        mapper.Apply(raw, h.Runtime);
        h.Frames(1);
        Assert.False(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetKey(Key.Escape));
        Assert.False(input.GetKey(Key.Space));
        Assert.True(input.SecondaryHeld);
        Assert.False(input.SecondaryDown);
        Assert.Equal(0, input.ScrollDelta);

        raw.HeldKeys = 0;
        raw.RightButton = false;
        mapper.Apply(raw, h.Runtime);
        h.Frames(1);
        Assert.True(input.GetKeyUp(Key.Escape));
        Assert.False(input.SecondaryHeld);
    }

    [Fact]
    public void Focus_and_minimising_become_the_applications_focus_and_pause()
    {
        using var h = new Harness();
        var listener = h.Build(rt => rt.CreateObject("Listener").AddComponent<AppEvents>());
        var mapper = new InputMapper();

        mapper.Apply(Mouse(10, 10, left: true), h.Runtime);
        h.Frames(1);

        // Focus leaves with the button held: the finger is cancelled, since its release will not be seen.
        var away = Mouse(10, 10, left: true);
        away.Focused = false;
        mapper.Apply(away, h.Runtime);
        h.Frames(1);
        Assert.Equal(TouchPhase.Canceled, OnlyTouch(h).Phase);
        Assert.False(h.Runtime.Application.HasFocus);

        away.Minimized = true;
        mapper.Apply(away, h.Runtime);
        h.Frames(1);
        Assert.Equal(0, h.Runtime.Input.TouchCount);

        var back = Mouse(10, 10, left: false);
        mapper.Apply(back, h.Runtime);
        h.Frames(1);
        Assert.Equal(["focus False", "pause True", "focus True", "pause False"], listener.Events);
        Assert.False(h.Runtime.Application.IsPaused);
    }

    private sealed class AppEvents : Behaviour
    {
        public List<string> Events { get; } = [];

        protected override void OnApplicationFocus(bool hasFocus) => Events.Add($"focus {hasFocus}");

        protected override void OnApplicationPause(bool paused) => Events.Add($"pause {paused}");
    }
}
