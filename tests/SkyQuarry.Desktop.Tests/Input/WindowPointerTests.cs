using System.Numerics;
using Raylib_cs;
using SkyQuarry.Desktop.Input;
using SkyQuarry.Desktop.Tests.Rendering;

namespace SkyQuarry.Desktop.Tests.Input;

/// <summary>The real window's mouse, moved and clicked through the X test extension (xdotool).</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPointerTests(WindowFixture window)
{
    [PointerFact]
    public void Every_click_and_wheel_step_arrives_in_order_with_its_position_however_quick()
    {
        var source = GlfwMouseEvents.TryStart(out var problem);
        Assert.True(source != null, problem);
        var events = new List<MouseEvent>();
        Raylib.PollInputEvents();
        source.TakeEvents(events);
        events.Clear();

        // Everything at once, as one burst between two frames; the window sits at the screen's top left.
        Xdotool("mousemove 200 150 mousedown 1 mouseup 1 mousemove 900 600 mousedown 3 mouseup 3 click 4 click 4 click 5 mousedown 1 mousemove 950 650 mouseup 1");
        MouseEvent[] expected =
        [
            MouseEvent.Press(PointerButton.Left, new Vector2(200, 150)), MouseEvent.Release(PointerButton.Left, new Vector2(200, 150)),
            MouseEvent.Press(PointerButton.Right, new Vector2(900, 600)), MouseEvent.Release(PointerButton.Right, new Vector2(900, 600)),
            MouseEvent.Wheel(1), MouseEvent.Wheel(1), MouseEvent.Wheel(-1),
            MouseEvent.Press(PointerButton.Left, new Vector2(900, 600)), MouseEvent.Release(PointerButton.Left, new Vector2(950, 650)),
        ];
        PollUntil(() =>
        {
            source.TakeEvents(events);
            return events.Count >= expected.Length;
        });
        Assert.Equal(expected, events);

        // raylib still hears of every event itself.
        Xdotool("mousedown 1");
        PollUntil(() => Raylib.IsMouseButtonDown(MouseButton.Left));
        Xdotool("mouseup 1");
        PollUntil(() => !Raylib.IsMouseButtonDown(MouseButton.Left));
    }

    [PointerFact]
    public void After_a_lock_the_pointer_is_in_the_middle_and_a_click_lands_there()
    {
        var input = new RaylibInput(window.Log.Value);
        Assert.True(input.EveryClick);
        var raw = new RawInput();
        // The window system locks the pointer only for a window with focus.
        Raylib.SetWindowFocused();
        PollUntil(() => Raylib.IsWindowFocused());
        Xdotool("mousemove 300 200");
        PollUntil(() => Raylib.GetMousePosition() == new Vector2(300, 200));
        input.Read(ref raw);

        input.LockPointer(true);
        // The lock reaches the X server with the window's next poll.
        Polls(1);
        Xdotool("mousemove_relative 40 0");
        // Hidden and held, the pointer still tells of the mouse's motion.
        var moved = Vector2.Zero;
        PollUntil(() =>
        {
            input.Read(ref raw);
            moved += raw.MouseDelta;
            return moved == new Vector2(40, 0);
        });
        // Freed, the pointer is moved back; whatever the window hears of that comes in the next polls.
        input.LockPointer(false);
        Polls(10);
        input.Read(ref raw);

        // A click without moving: where the pointer shows is where the game hears it.
        Xdotool("mousedown 1 mouseup 1");
        PollUntil(() =>
        {
            input.Read(ref raw);
            return raw.MouseEvents.Count > 0;
        });
        Assert.StartsWith("X=640\nY=360\n", Xdotool("getmouselocation --shell"));
        Assert.Equal(MouseEvent.Press(PointerButton.Left, new Vector2(640, 360)), raw.MouseEvents[0]);
    }

    /// <summary>The X server hands events over as the window polls; a few polls are enough.</summary>
    private static void PollUntil(Func<bool> done)
    {
        for (var i = 0; i < 200; i++)
        {
            Raylib.PollInputEvents();
            if (done()) return;
            Raylib.WaitTime(0.01);
        }
        Assert.Fail("the window did not get the events");
    }

    private static void Polls(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Raylib.PollInputEvents();
            Raylib.WaitTime(0.01);
        }
    }

    private string Xdotool(string commands) => Tests.Xdotool.Run(window.Display!, commands);
}
