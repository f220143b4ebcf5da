/*
 * Works the controls panel as a player would, with taps and key presses through the harness, from
 * the pause panel and from the start menu. Results are read from the texts on screen, from the
 * settings the runtime holds and from the saved file. A key press takes effect as frames pass, so
 * frames are run after each one before anything is checked. The last test leaves the panel out and
 * sets the controls directly, to see that mouse-look and the scope obey them.
 */
using System.Numerics;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Menu;
using SkyQuarry.Game.Rifle;
using SkyQuarry.Game.Sound;

namespace SkyQuarry.Game.Tests.Controls;

public class ControlsPanelTests
{
    /// <summary>
    /// Counts shots by their sound over the whole run, not since the last call, so a test expects a
    /// running total.
    /// </summary>
    private static int Shots(Harness h) => h.Audio.Played.Count(name => name == GameSounds.Shot.Name);

    /// <summary>
    /// A button's label is an object of its own, named after the button with "Caption" added; Value
    /// below reads a text that sits on the named object itself.
    /// </summary>
    private static string Caption(Harness h, string button) => h.Find(button + "Caption").GetComponent<Text>()!.Value;

    private static string Value(Harness h, string name) => h.Find(name).GetComponent<Text>()!.Value;

    [Fact]
    public void A_key_rebound_on_the_pause_panel_fires_and_the_old_one_no_longer_does()
    {
        var (h, _) = PlayScreen.StartArmed();
        // A variable from a deconstruction cannot be declared with using, so a second one takes on
        // disposing the harness.
        using var __ = h;
        h.Tap("PauseButton").Tap("PauseControlsButton");
        Assert.True(h.Showing("ControlsPanel"));
        Assert.Equal("Space", Caption(h, "ControlsFireKey"));

        h.Tap("ControlsFireKey");
        Assert.Equal(ControlsPanel.PressAKey, Caption(h, "ControlsFireKey"));
        // The window's own keys are not taken: the panel goes on waiting.
        h.KeyDown(Key.F11).Frames(1);
        Assert.Contains("F11 is the window's own key", Value(h, "ControlsStatus"), StringComparison.Ordinal);
        // No new tap comes before this press: it is taken only because the refused F11 left the
        // wait running.
        h.KeyDown(Key.F).Frames(1);
        Assert.Equal("F", Caption(h, "ControlsFireKey"));
        Assert.Equal(Key.F, ControlSettings.Of(h.Runtime).KeyOf(ControlAction.Fire));
        // The file is already written while the panel is open. The line break in the expected text
        // keeps a longer key name that starts with F from passing.
        Assert.Contains("fire = F\n", File.ReadAllText(ControlsFile.Of(h.Runtime).Path), StringComparison.Ordinal);
        // Nothing under the panel saw the key: the pause stays, and the rifle did not fire.
        Assert.True(PlayScreen.Manager.gamePaused);
        Assert.Equal(0, Shots(h));

        h.Tap("ControlsBackButton").Tap("ResumeButton").Frames(5);
        // F belonged to no other action, so nothing was exchanged and Space is now bound to
        // nothing.
        h.KeyDown(Key.Space).Frames(1);
        Assert.Equal(0, Shots(h));
        h.KeyDown(Key.F).Frames(1);
        Assert.Equal(1, Shots(h));
        Assert.Equal("Drag aim · F fire · right button or Z scope\nwheel, + / - zoom · M mouse-look", Value(h, "ControlsHint"));
    }

    /// <summary>
    /// One Escape must do one thing, for whichever is on top: the wait for a key, then the panel,
    /// then the pause. Running two frames after the panel closes gives a press that leaks through
    /// to the pause rules time to show itself as a resumed game.
    /// </summary>
    [Fact]
    public void Escape_stops_the_wait_then_closes_the_panel_and_only_then_reaches_the_pause_rules()
    {
        var (h, _) = PlayScreen.StartArmed();
        using var __ = h;
        h.KeyDown(Key.Escape).Frames(2);
        Assert.True(PlayScreen.Manager.gamePaused);
        h.Tap("PauseControlsButton").Tap("ControlsScopeKey");

        h.KeyDown(Key.Escape).Frames(1);
        Assert.True(h.Showing("ControlsPanel"));
        // The old caption is back, so the wait ended without binding anything.
        Assert.Equal("Z", Caption(h, "ControlsScopeKey"));
        h.KeyDown(Key.Escape).Frames(2);
        Assert.False(h.Showing("ControlsPanel"));
        Assert.True(h.Showing("PausePanel"));
        Assert.True(PlayScreen.Manager.gamePaused);

        // Closed, the pause panel's back key is what it always was: it resumes.
        h.KeyDown(Key.Escape).Frames(2);
        Assert.False(h.Showing("PausePanel"));
        Assert.False(PlayScreen.Manager.gamePaused);
        Assert.Equal(ControlSettings.Default, ControlSettings.Of(h.Runtime));
    }

    [Fact]
    public void On_the_menu_Escape_closes_the_panel_first_and_then_asks_whether_to_quit_as_before()
    {
        using var h = StartScreen.Start();
        h.Seconds(StartScreen.ButtonsInPlace).Tap("ControlsButton");
        Assert.True(h.Showing("ControlsPanel"));
        // While the panel is open, the menu's buttons underneath must be out of reach.
        Assert.False(h.CanTap("PlayButton"));

        h.KeyDown(Key.Escape).Frames(2);
        Assert.False(h.Showing("ControlsPanel"));
        Assert.False(h.Showing("ExitPanel"));
        Assert.True(h.Showing("MainUiPannel"));
        h.KeyDown(Key.Escape).Frames(1);
        Assert.True(h.Showing("ExitPanel"));

        // The back button has to close the panel without raising the quit question either.
        h.Tap("QuitNoButton").Tap("ControlsButton").Tap("ControlsBackButton");
        Assert.False(h.Showing("ControlsPanel"));
        Assert.False(h.Showing("ExitPanel"));
    }

    [Fact]
    public void The_mouse_drag_and_interface_size_step_within_their_ranges_and_Reset_brings_back_every_default()
    {
        using var h = StartScreen.Start();
        h.Seconds(StartScreen.ButtonsInPlace).Tap("ControlsButton");
        Assert.Equal(("1.0", "Off", "1.0×", "100%"), (Value(h, "SensitivityValue"), Caption(h, "InvertButton"), Value(h, "DragSensitivityValue"), Value(h, "InterfaceSizeValue")));

        // Two steps of 0.2 take the sensitivity from 1.0 to 1.4, one step of 0.1 takes the drag
        // down to 0.9, and one step of 25 takes the size to 125%.
        h.Tap("SensitivityUpButton").Tap("SensitivityUpButton").Tap("InvertButton").Tap("DragSensitivityDownButton").Tap("InterfaceSizeUpButton");
        Assert.Equal(("1.4", "On", "0.9×", "125%"), (Value(h, "SensitivityValue"), Caption(h, "InvertButton"), Value(h, "DragSensitivityValue"), Value(h, "InterfaceSizeValue")));
        Assert.Equal(125, InterfaceScale.Percent(h.Runtime));
        var saved = ControlSettings.Parse(File.ReadAllText(ControlsFile.Of(h.Runtime).Path), _ => Assert.Fail("the saved file reads back"));
        // Interface size is no part of ControlSettings, which is why it is checked through
        // InterfaceScale above.
        Assert.Equal(ControlSettings.Default.WithSensitivity(1.4f).WithInvertVertical(true).WithDragSensitivity(0.9f), saved);

        // Thirty taps run past the ends of the ranges on purpose, so the surplus ones must leave
        // the value at its limit. The drag's 0.25 lies between two steps of 0.1, so the last step
        // down has to stop short.
        for (var i = 0; i < 30; i++) h.Tap("SensitivityDownButton").Tap("DragSensitivityDownButton").Tap("InterfaceSizeDownButton");
        Assert.Equal(("0.1", "0.25×", "100%"), (Value(h, "SensitivityValue"), Value(h, "DragSensitivityValue"), Value(h, "InterfaceSizeValue")));
        for (var i = 0; i < 30; i++) h.Tap("SensitivityUpButton").Tap("DragSensitivityUpButton").Tap("InterfaceSizeUpButton");
        Assert.Equal(("5.0", "4.0×", "200%"), (Value(h, "SensitivityValue"), Value(h, "DragSensitivityValue"), Value(h, "InterfaceSizeValue")));

        // Fire is bound to Enter first, so that Reset has a key to bring back as well as the
        // numbers and the inversion.
        h.Tap("ControlsFireKey").KeyDown(Key.Enter).Frames(1).Tap("ControlsResetButton");
        Assert.Equal(ControlSettings.Default, ControlSettings.Of(h.Runtime));
        Assert.Equal(InterfaceScale.MinPercent, InterfaceScale.Percent(h.Runtime));
        Assert.Equal(("Space", "1.0", "Off", "1.0×", "100%"), (Caption(h, "ControlsFireKey"), Value(h, "SensitivityValue"), Caption(h, "InvertButton"), Value(h, "DragSensitivityValue"), Value(h, "InterfaceSizeValue")));
    }

    [Fact]
    public void Mouse_look_and_the_scope_follow_the_players_keys_sensitivity_and_inversion()
    {
        var (h, gun) = PlayScreen.StartArmed();
        using var _ = h;
        // The play screen is already running here, so the rifle and the look control have to pick
        // up a change made during play. L and Q are free by default, which leaves M and Z bound to
        // nothing.
        ControlSettings.Use(h.Runtime, ControlSettings.Default.WithKey(ControlAction.MouseLook, Key.L).WithKey(ControlAction.Scope, Key.Q).WithSensitivity(2).WithInvertVertical(true));
        var input = h.Runtime.Input;
        var look = h.Get<FPSController>();

        h.KeyDown(Key.M).Frames(1);
        Assert.False(input.CursorLocked);
        h.KeyDown(Key.L).Frames(1);
        Assert.True(input.CursorLocked);
        // Across, 100 gives 1 at the default sensitivity and 2 at double. Down, -50 gives -0.5,
        // then -1, and the inversion turns it into 1 while leaving the horizontal part alone.
        input.FeedPointerDelta(new Vector2(100, -50));
        h.Frames(1);
        // Twice the default's (1, -0.5), upside down.
        Assert.Equal(new Vector2(2f, 1f), look.mouseDirection);

        h.KeyDown(Key.Q).Frames(1);
        Assert.True(gun.Zooming);
        // If Z still worked the scope, this press could end the zoom; staying zoomed shows that
        // the old key is dead.
        h.KeyDown(Key.Z).Frames(1);
        Assert.True(gun.Zooming);
    }
}
