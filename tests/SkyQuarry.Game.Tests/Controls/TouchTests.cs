/*
 * Checks touch aiming at two levels: first through the whole play screen, where fingers turn the
 * view and tap the zoom buttons, then on a bare TouchScreenVal with no game around it. Touches are
 * fed with their origin at the bottom left, while the areas and the drags they report have it at
 * the top left, so y changes sign between the two. A finger is fed again for each frame it stays
 * down, and the frame must run before its effect is read. The drag fades from one reading to the
 * next, so the number of frames or calls between assertions is part of what is tested.
 */
using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Rifle;

namespace SkyQuarry.Game.Tests.Controls;

public class TouchTests
{
    // ----- The aim area on the play screen -----

    [Fact]
    public void A_drag_aims_with_its_sideways_part_as_it_is_and_its_upward_part_turned_round_times_the_sensitivity()
    {
        using var h = PlayScreen.Start();
        var look = h.Get<FPSController>();
        var controls = h.Get<FPSInputControllerMobile>();
        Assert.Equal(0.05f, controls.TouchSensMult);
        // The area reaches 25 pixels beyond the 1280x720 window on each side: 1280 + 50 = 1330 and
        // 720 + 50 = 770.
        Assert.Equal(new Rect(-25, -25, 1330, 770), controls.touchAim.AreaTouch);
        // The grab, looking level: 60° over 720 pixels against the phone's 2 × 0.05 × 15° a pixel, turned
        // round so the landscape goes with the pointer. The phone's raw step scales by 1.
        Assert.Equal(new Vector2(-60f / 720f / 1.5f), controls.DragScale());
        // The grab is switched off so that the numbers below show the sensitivity alone: 10 × 0.05
        // = 0.5 sideways and 20 × 0.05 = 1 upward.
        controls.grabWorld = false;
        Assert.Equal(Vector2.One, controls.DragScale());

        // The first frame only sets where the drag starts, so it must not turn the view.
        h.Touch(0, new Vector2(640, 360), TouchPhase.Began).Frames(1);
        Assert.Equal(Vector2.Zero, look.mouseDirection);
        // 10 pixels right and 20 up: 20 down in interface terms, which aims up.
        h.Touch(0, new Vector2(650, 380), TouchPhase.Moved).Frames(1);
        Assert.Equal(new Vector2(0.5f, 1f), look.mouseDirection);
        // The finger rests: the drag fades by half each frame, and goes on fading once it lifts.
        h.Touch(0, new Vector2(650, 380), TouchPhase.Stationary).Frames(1);
        Assert.Equal(new Vector2(0.25f, 0.5f), look.mouseDirection);
        h.Touch(0, new Vector2(650, 380), TouchPhase.Ended).Frames(1);
        Assert.Equal(new Vector2(0.125f, 0.25f), look.mouseDirection);
        h.Frames(1);
        Assert.Equal(new Vector2(0.0625f, 0.125f), look.mouseDirection);
        h.Frames(30);
        // Halving alone would still leave about 6e-11 here, so the exact comparison also requires
        // the fade to end in a true zero.
        Assert.Equal(Vector2.Zero, look.mouseDirection);
        // The whole drag and its tail: twice the drag.
        Assert.Equal(15f, look.rotationXtemp, 2);
        // Sideways 0.5 + 0.25 + 0.125 and so on add up to 1, and upward to 2; at 15° for each unit
        // that makes 15° and 30°.
        Assert.Equal(30f, look.rotationYtemp, 2);
    }

    [Fact]
    public void A_second_finger_stops_aiming_until_every_finger_is_lifted()
    {
        using var h = PlayScreen.Start();
        var look = h.Get<FPSController>();
        var controls = h.Get<FPSInputControllerMobile>();
        var a = new Vector2(400, 300);
        h.Touch(0, a, TouchPhase.Began).Frames(1);
        h.Touch(0, a += new Vector2(10, 0), TouchPhase.Moved).Frames(1);
        var last = look.mouseDirection;
        Assert.NotEqual(Vector2.Zero, last);

        // Both fingers are fed before the one frame runs, so the game sees them down together.
        h.Touch(0, a, TouchPhase.Stationary).Touch(1, new Vector2(800, 300), TouchPhase.Began).Frames(1);
        Assert.False(controls.panning);
        // The first finger travels 100 pixels here, enough to show in the view if aiming were
        // still on.
        for (var i = 0; i < 5; i++) h.Touch(0, a += new Vector2(20, 0), TouchPhase.Moved).Touch(1, new Vector2(800, 300), TouchPhase.Stationary).Frames(1);
        Assert.Equal(Vector2.Zero, look.mouseDirection);
        // Kept to prove that the remaining finger adds nothing to the target, even though it is
        // alone on the screen again.
        var target = look.rotationXtemp;

        // The second finger lifts, the first goes on: still no aiming.
        h.Touch(0, a, TouchPhase.Stationary).Touch(1, new Vector2(800, 300), TouchPhase.Ended).Frames(1);
        h.Touch(0, a += new Vector2(20, 0), TouchPhase.Moved).Frames(1);
        Assert.False(controls.panning);
        Assert.Equal(Vector2.Zero, look.mouseDirection);
        Assert.Equal(target, look.rotationXtemp);

        // One frame reports the lifted finger and the next has no touch at all, which is what
        // turns aiming back on.
        h.Touch(0, a, TouchPhase.Ended).Frames(2);
        Assert.True(controls.panning);
        h.Drag(a, new Vector2(0, 30), steps: 3);
        // The drag is over, but its fading tail is still being passed on, so the input is not yet
        // zero.
        Assert.NotEqual(Vector2.Zero, look.mouseDirection);
    }

    [Fact]
    public void While_paused_a_drag_does_not_aim_and_the_area_is_not_drawn()
    {
        using var h = PlayScreen.Start();
        var look = h.Get<FPSController>();
        var controls = h.Get<FPSInputControllerMobile>();
        // The texture serves as a marker: the area's drawing is found among the interface commands
        // by it.
        controls.touchAim.ImgButton = new SkyQuarry.Engine.Rendering.Texture2D(4, 4);
        h.Frames(1);
        Assert.Contains(h.Runtime.ImmediateGui.Commands, c => c.Texture == controls.touchAim.ImgButton);

        h.KeyDown(Key.Escape).Frames(1);
        Assert.True(PlayScreen.Manager.gamePaused);
        h.Drag(new Vector2(300, 300), new Vector2(100, 0), steps: 5);
        Assert.Equal(Vector2.Zero, look.mouseDirection);
        Assert.DoesNotContain(h.Runtime.ImmediateGui.Commands, c => c.Texture == controls.touchAim.ImgButton);
        // The target has never left its starting value, so no part of the drag got through before
        // the pause took hold.
        Assert.Equal(0f, look.rotationXtemp);
    }

    /// <summary>
    /// The names double as keys in the test below, which compares them as text, so a change here
    /// must be made there too.
    /// </summary>
    public static TheoryData<string> AimStops => ["paused mid-drag", "lives out while dragging", "two fingers held still"];

    /// <summary>The look controller keeps the last aim input it was given; a drag cut short must leave it at zero,
    /// or the view runs on to its limits behind the panel.</summary>
    [Theory]
    [MemberData(nameof(AimStops))]
    public void When_aiming_stops_in_the_middle_of_a_drag_the_view_stops_turning(string how)
    {
        using var h = PlayScreen.Start();
        var look = h.Get<FPSController>();
        var a = new Vector2(400, 300);
        h.Touch(0, a, TouchPhase.Began).Frames(1);
        for (var i = 0; i < 3; i++) h.Touch(0, a += new Vector2(30, 10), TouchPhase.Moved).Frames(1);
        Assert.NotEqual(Vector2.Zero, look.mouseDirection);

        // The finger goes on moving (or rests, beside a second one) while aiming is off.
        var second = how == "two fingers held still";
        // Runs the given number of frames with the finger still down. It moves the shared position
        // a, so each call carries on from where the last one left the finger.
        void Hold(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                if (second) h.Touch(0, a, TouchPhase.Stationary).Touch(1, new Vector2(900, 300), i == 0 ? TouchPhase.Began : TouchPhase.Stationary);
                else h.Touch(0, a += new Vector2(15, 5), TouchPhase.Moved);
                h.Frames(1);
            }
        }
        // The two-finger case needs no branch: the second finger that Hold puts down is itself
        // what stops the aiming.
        switch (how)
        {
            case "paused mid-drag":
                // Only queues the key; the frames run by the Hold after the switch deliver it,
                // with the finger still moving.
                h.KeyDown(Key.Escape);
                break;
            case "lives out while dragging":
                // Ends only when checkGameOver has brought the lives down to zero, with a frame of
                // dragging between calls so that the drag is under way when they run out.
                while (PlayScreen.UI.totalLifes > 0)
                {
                    PlayScreen.UI.checkGameOver();
                    Hold(1);
                }
                break;
        }
        // The look controller may take a frame's aim in the next frame.
        Hold(2);
        // Taken after the two frames of grace; from here on a whole second of holding may not
        // shift it.
        var target = (look.rotationXtemp, look.rotationYtemp);
        Hold(60);
        Assert.Equal(Vector2.Zero, look.mouseDirection);
        Assert.Equal(target, (look.rotationXtemp, look.rotationYtemp));
        // The 90 pixels dragged at first are worth about 7.5° at 60° over 720 pixels, so 20°
        // leaves room for the frames before aiming stops but not for a run to the limit.
        Assert.InRange(look.rotationXtemp, -20f, 20f);

        // The finger is lifted before Escape resumes the game, so no new drag moves the target
        // while the view catches up with it.
        if (how == "paused mid-drag")
        {
            // On resume the view settles where the drag left it instead of slamming to the limit.
            h.Touch(0, a, TouchPhase.Ended).Frames(1).KeyDown(Key.Escape).Frames(60);
            Assert.False(PlayScreen.Manager.gamePaused);
            Assert.Equal(target.rotationXtemp, look.rotationX, 2);
        }
    }

    [Fact]
    public void The_zoom_button_pressed_twice_leaves_scope_image_and_rifle_as_they_were()
    {
        using var h = PlayScreen.Start();
        var controls = h.Get<FPSInputControllerMobile>();
        var gun = h.Get<Gun>();
        h.Tap("ZoomButton");
        // The controls, the scope image and the rifle each hold their own state, so all three are
        // compared to catch one that falls out of step.
        Assert.Equal((true, true, true), (controls.zooming, h.Showing("ZoomUIScreen"), gun.Zooming));
        h.Tap("ZoomButton");
        Assert.Equal((false, false, false), (controls.zooming, h.Showing("ZoomUIScreen"), gun.Zooming));
    }

    [Fact]
    public void The_zoom_step_buttons_move_the_rifle_one_level_each_tap()
    {
        using var h = PlayScreen.Start();
        var gun = h.Get<Gun>();
        h.Tap("ZoomInButton").Tap("ZoomInButton");
        // The level starts at 0, so two taps in give 2 and one tap out gives 1.
        Assert.Equal(2, gun.IndexZoom);
        h.Tap("ZoomOutButton");
        Assert.Equal(1, gun.IndexZoom);
    }

    [Fact]
    public void The_aim_area_keeps_covering_a_window_that_changes_size()
    {
        using var h = PlayScreen.Start();
        var controls = h.Get<FPSInputControllerMobile>();
        h.Runtime.Screen.Width = 1920;
        h.Runtime.Screen.Height = 1080;
        // The area follows the new size when a frame runs, keeping its margin of 25: 1920 + 50 =
        // 1970 and 1080 + 50 = 1130.
        h.Frames(1);
        Assert.Equal(new Rect(-25, -25, 1970, 1130), controls.touchAim.AreaTouch);
        // This call widens the margin to 250 on each side at once, without a frame: 1920 + 500 =
        // 2420 and 1080 + 500 = 1580.
        controls.manageAimButtons();
        Assert.Equal(new Rect(-250, -250, 2420, 1580), controls.touchAim.AreaTouch);
    }

    // ----- The touch area itself -----

    /// <summary>An area bound to a bare runtime of 1280x720, fed by the test's touches.</summary>
    private static (Harness H, TouchScreenVal Area) Area(Rect buttonArea, TouchPosition anchor = TouchPosition.TopLeft)
    {
        // The runtime is set before Initial, which needs the screen size to place areas anchored
        // to the middle, right or bottom. The caller disposes of the harness.
        var h = new Harness();
        var area = new TouchScreenVal(buttonArea, anchor) { Runtime = h.Runtime };
        area.Initial();
        return (h, area);
    }

    /// <summary>A touch in interface coordinates (origin top left), as the engine reports it (origin bottom left).</summary>
    private static void Touch(Harness h, TouchPhase phase, float x, float y, int finger = 0) =>
        h.Touch(finger, new Vector2(x, 720 - y), phase).Frames(1);

    /// <summary>
    /// The offset (10, 20) is added whatever the anchor, for an area of 200x100 on 1280x720.
    /// Centred, x is (1280 - 200) / 2 + 10 = 550; at the right it is 1280 - 200 + 10 = 1090, which
    /// runs 10 pixels over the edge. Likewise y is 330 in the middle and 640 at the bottom.
    /// </summary>
    public static TheoryData<TouchPosition, float, float> Anchors => new()
    {
        { TouchPosition.Top, 550, 20 },
        { TouchPosition.Middle, 550, 330 },
        { TouchPosition.Bottom, 550, 640 },
        { TouchPosition.TopLeft, 10, 20 },
        { TouchPosition.TopRight, 1090, 20 },
        { TouchPosition.MiddleLeft, 10, 330 },
        { TouchPosition.MiddleRight, 1090, 330 },
        { TouchPosition.BottomLeft, 10, 640 },
        { TouchPosition.BottomRight, 1090, 640 },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void The_area_is_placed_from_its_anchor(TouchPosition anchor, float x, float y)
    {
        var (h, area) = Area(new Rect(10, 20, 200, 100), anchor);
        using var _ = h;
        Assert.Equal(new Rect(x, y, 200, 100), area.AreaTouch);
        // The knob's resting place is the centre of the area, half of 200 and half of 100 from its
        // corner.
        Assert.Equal(new Vector2(x + 100, y + 50), area.buttonPositionInitial);
    }

    [Fact]
    public void An_unknown_anchor_leaves_the_area_where_it_was()
    {
        var (h, area) = Area(new Rect(10, 20, 200, 100));
        using var _ = h;
        area.Position = (TouchPosition)42;
        // The rectangle is changed along with the anchor, so that any placing at all would show in
        // AreaTouch.
        area.ButtonArea = new Rect(0, 0, 5, 5);
        area.Initial();
        Assert.Equal(new Rect(10, 20, 200, 100), area.AreaTouch);
    }

    [Fact]
    public void A_drag_starts_at_zero_under_the_finger_and_fades_by_half_each_call_once_the_finger_rests()
    {
        var (h, area) = Area(new Rect(100, 100, 400, 300));
        using var _ = h;
        // Exactly on the border counts as inside.
        Touch(h, TouchPhase.Began, 100, 100);
        Assert.Equal(Vector2.Zero, area.OnDragDirection(true));
        Assert.Equal(new Vector2(100, 100), area.buttonPosition);
        Assert.True(area.IsPressed);

        Touch(h, TouchPhase.Moved, 140, 120);
        // Read exactly once a frame, since each reading of a resting finger halves the drag: 40,
        // 20, 10, 5.
        var drags = new List<Vector2> { area.OnDragDirection(true) };
        for (var i = 0; i < 3; i++)
        {
            Touch(h, TouchPhase.Stationary, 140, 120);
            drags.Add(area.OnDragDirection(true));
        }
        Assert.Equal([new(40, 20), new(20, 10), new(10, 5), new(5, 2.5f)], drags);
        Assert.Equal(new Vector2(140, 120), area.buttonPosition);
    }

    [Fact]
    public void Without_smoothing_a_drag_is_the_offset_from_where_the_touch_began()
    {
        var (h, area) = Area(new Rect(100, 100, 400, 300));
        using var _ = h;
        Touch(h, TouchPhase.Began, 200, 200);
        // Called for its effect alone: it sees the touch begin at (200, 200), from which the
        // offsets below are measured.
        area.OnDragDirection(false);
        Touch(h, TouchPhase.Moved, 230, 190);
        Assert.Equal(new Vector2(30, -10), area.OnDragDirection(false));
        Touch(h, TouchPhase.Moved, 260, 190);
        // Measured from the last position it would be (30, 0); 60 shows that the start is kept.
        Assert.Equal(new Vector2(60, -10), area.OnDragDirection(false));
        // As a direction, y up and unit length.
        Assert.Equal(Vector2.Normalize(new Vector2(60, 10)), area.OnTouchDirection(false));
    }

    [Fact]
    public void A_touch_that_leaves_the_area_lets_the_knob_go_back_but_stays_pressed_until_it_ends()
    {
        var (h, area) = Area(new Rect(100, 100, 400, 300));
        using var _ = h;
        Touch(h, TouchPhase.Began, 200, 200);
        area.OnDragDirection(true);
        // The area ends at x = 500, so the finger is now outside it though still down.
        Touch(h, TouchPhase.Moved, 700, 200);
        Assert.Equal(Vector2.Zero, area.OnDragDirection(true));
        // The knob is back at the centre: 100 + 400 / 2 = 300 and 100 + 300 / 2 = 250.
        Assert.Equal(new Vector2(300, 250), area.buttonPosition);
        area.Update();
        Assert.True(area.IsPressed);
        Touch(h, TouchPhase.Ended, 700, 200);
        // The press is cleared by the end of the touch even though it ends outside the area.
        area.Update();
        Assert.False(area.IsPressed);
    }

    [Theory]
    [InlineData(TouchPhase.Began, true, false)]
    [InlineData(TouchPhase.Stationary, true, false)]
    [InlineData(TouchPhase.Moved, false, false)]
    [InlineData(TouchPhase.Ended, false, true)]
    [InlineData(TouchPhase.Canceled, false, true)]
    public void Presses_and_releases_are_told_by_the_touch_phase(TouchPhase phase, bool press, bool release)
    {
        var (h, area) = Area(new Rect(100, 100, 400, 300));
        using var _ = h;
        // A resting finger counts as a press just as a new one does, while a moving one is neither
        // press nor release.
        Touch(h, phase, 200, 200);
        Assert.Equal(press, area.OnTouchPress());
        Assert.Equal(release, area.OnTouchRelease());
        // Outside the area nothing counts.
        Touch(h, phase, 50, 50);
        Assert.False(area.OnTouchPress() || area.OnTouchRelease());
    }
}
