/*
 * Sends real pointer input to the test window with xdotool and compares what GlfwMouseEvents
 * collected with the exact sequence sent. Events reach the source while raylib polls, and
 * TakeEvents then moves them into the test's list, so PollUntil alternates the two until a
 * condition holds. A last step checks that raylib's own button state still follows the mouse.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using SkyQuarry.Desktop.Input;
using SkyQuarry.Desktop.Tests.Rendering;

namespace SkyQuarry.Desktop.Tests.Input;

[Collection(WindowCollection.Name)]
public sealed class GlfwMouseEventsTests(WindowFixture window)
{
    [PointerFact]
    public void Every_click_and_wheel_step_arrives_in_order_with_its_position_however_quick()
    {
        var source = GlfwMouseEvents.TryStart(out var problem);
        Assert.True(source != null, problem);
        var events = new List<MouseEvent>();
        // Polls, takes and discards what was already waiting, so that the comparison starts from
        // an empty list.
        Raylib.PollInputEvents();
        source.TakeEvents(events);
        events.Clear();

        // Everything at once, as one burst between two frames; the window sits at the screen's top left.
        Xdotool("mousemove 200 150 click 1 mousemove 900 600 click 3 click 4 click 4 click 5 mousedown 1 mousemove 950 650 mouseup 1");
        MouseEvent[] expected =
        [
            MouseEvent.Press(PointerButton.Left, new Vector2(200, 150)), MouseEvent.Release(PointerButton.Left, new Vector2(200, 150)),
            MouseEvent.Press(PointerButton.Right, new Vector2(900, 600)), MouseEvent.Release(PointerButton.Right, new Vector2(900, 600)),
            MouseEvent.Wheel(1), MouseEvent.Wheel(1), MouseEvent.Wheel(-1),
            MouseEvent.Press(PointerButton.Left, new Vector2(900, 600)), MouseEvent.Release(PointerButton.Left, new Vector2(950, 650)),
        ];
        // TakeEvents adds to the list, so a burst spread over several polls still adds up to the
        // nine expected. Pointer moves give no entries of their own.
        PollUntil(() =>
        {
            source.TakeEvents(events);
            return events.Count >= expected.Length;
        });
        Assert.Equal(expected, events);

        // raylib still hears of every event itself.
        Xdotool("mousedown 1");
        // Press and release are sent and awaited separately, so the held state is there for a poll
        // to see.
        PollUntil(() => Raylib.IsMouseButtonDown(MouseButton.Left));
        Xdotool("mouseup 1");
        PollUntil(() => !Raylib.IsMouseButtonDown(MouseButton.Left));
        source.TakeEvents(events);
    }

    /// <summary>The X server hands events over as the window polls; a few polls are enough.</summary>
    private static void PollUntil(Func<bool> done)
    {
        // 200 polls with 0.01 seconds between them, about two seconds before the test fails.
        for (var i = 0; i < 200; i++)
        {
            Raylib.PollInputEvents();
            if (done()) return;
            Raylib.WaitTime(0.01);
        }
        Assert.Fail("the window did not get the events");
    }

    private void Xdotool(string commands)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var word in commands.Split(' ')) start.ArgumentList.Add(word);
        // Aims xdotool at the window's own X server and not at the desktop of whoever runs the
        // tests.
        start.Environment["DISPLAY"] = window.Display;
        using var process = Process.Start(start)!;
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "xdotool did not finish");
        Assert.True(process.ExitCode == 0, process.StandardError.ReadToEnd());
    }
}
