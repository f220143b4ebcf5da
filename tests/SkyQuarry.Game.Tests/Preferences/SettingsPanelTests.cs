/*
 * Works the settings panel by tapping its buttons in a headless game, from the menu and from the
 * pause panel, and compares three views of one state: the captions on screen, the saved file and
 * the requests the host received. The game's start puts four requests on the host's list, so tests
 * that look at later ones skip or add those four. On the menu the start screen's buttons must be
 * in place before the panel can be opened. The closing theory checks the volume steps without any
 * screen.
 */
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Preferences;

namespace SkyQuarry.Game.Tests.Preferences;

public class SettingsPanelTests
{
    /// <summary>
    /// A button's text sits on an object of its own, named after the button: "DisplayButton" is
    /// read from "DisplayButtonCaption".
    /// </summary>
    private static string Caption(Harness h, string button) => h.Find(button + "Caption").GetComponent<Text>()!.Value;

    private static string Value(Harness h, string name) => h.Find(name).GetComponent<Text>()!.Value;

    private static (string Master, string Effects, string Display, string Sync) Shown(Harness h) =>
        (Value(h, "MasterVolumeValue"), Value(h, "EffectsVolumeValue"), Caption(h, "DisplayButton"), Caption(h, "VerticalSyncButton"));

    private static HeadlessHostPreferences Host(Harness h) => (HeadlessHostPreferences)Locator.Host(h.Runtime);

    /// <summary>
    /// Parses the file from disk on each call, so it shows what was written and not what the game
    /// holds in memory. It throws if nothing has been saved yet.
    /// </summary>
    private static PlayerPreferences Saved(Harness h) =>
        PlayerPreferences.Parse(File.ReadAllText(PreferencesFile.Of(h.Runtime).Path), _ => Assert.Fail("the saved file reads back"));

    [Fact]
    public void On_the_menu_each_control_changes_its_value_within_its_range_saves_it_and_tells_the_host_only_that()
    {
        using var h = StartScreen.Start();
        // The host heard the whole state once, as the game started.
        Assert.Equal(["fullscreen off", "vsync off", "volumes 1 1", "render scale 100"], Host(h).Requests);
        h.Seconds(StartScreen.ButtonsInPlace).Tap("SettingsButton");
        Assert.True(h.Showing("SettingsPanel"));
        // The menu behind the open panel must not take taps.
        Assert.False(h.CanTap("PlayButton"));
        Assert.Equal(("100%", "100%", "Window", "Off"), Shown(h));

        h.Tap("MasterVolumeDownButton").Tap("MasterVolumeDownButton").Tap("MasterVolumeDownButton").Tap("DisplayButton");
        Assert.Equal(("70%", "100%", "Full screen", "Off"), Shown(h));
        Assert.Equal(PlayerPreferences.Default.WithMasterVolume(70).WithFullscreen(true), Saved(h));
        // Three taps go 100, 90, 80, 70 with one request each. A volume request carries both
        // volumes, and the untouched settings are not told again.
        Assert.Equal(["volumes 0.9 1", "volumes 0.8 1", "volumes 0.7 1", "fullscreen on"], Host(h).Requests.Skip(4));

        // Effects go from 100 to 0 in ten taps and master from 70 to 100 in three; the remaining
        // five and twelve taps hit the end of the range. That gives the 10 and the 3 in the sum
        // below.
        for (var i = 0; i < 15; i++) h.Tap("EffectsVolumeDownButton").Tap("MasterVolumeUpButton");
        h.Tap("VerticalSyncButton").Tap("DisplayButton");
        Assert.Equal(("100%", "0%", "Window", "On"), Shown(h));
        Assert.Equal(PlayerPreferences.Default.WithEffectsVolume(0).WithVerticalSync(true), Saved(h));
        Assert.Equal((false, true, (1f, 0f)), (Host(h).Fullscreen, Host(h).VerticalSync, Host(h).Volumes));
        // A press at the end of a range changes nothing, so nothing more is told.
        Assert.Equal(4 + 4 + 10 + 3 + 2, Host(h).Requests.Count);

        // The render scale goes round its four choices.
        var scales = new List<string>();
        // Tap returns the harness, so the caption is read right after each press.
        for (var i = 0; i < 4; i++) scales.Add(Caption(h.Tap("RenderScaleButton"), "RenderScaleButton"));
        Assert.Equal(["75%", "50%", "Auto", "100%"], scales);
        Assert.Equal(["render scale 75", "render scale 50", "render scale 0", "render scale 100"], Host(h).Requests.TakeLast(4));
        // Four presses bring the scale back to 100, so the saved preferences equal those from
        // before the round.
        Assert.Equal(PlayerPreferences.Default.WithEffectsVolume(0).WithVerticalSync(true), Saved(h));

        h.Tap("SettingsBackButton");
        Assert.False(h.Showing("SettingsPanel"));
        Assert.True(h.CanTap("PlayButton"));
    }

    [Fact]
    public void On_the_menu_Escape_closes_the_panel_first_and_then_asks_whether_to_quit_as_before()
    {
        using var h = StartScreen.Start();
        h.Seconds(StartScreen.ButtonsInPlace).Tap("SettingsButton");

        h.KeyDown(Key.Escape).Frames(2);
        Assert.False(h.Showing("SettingsPanel"));
        // One press must not do both jobs: the Escape that closes the panel may not open the quit
        // question too.
        Assert.False(h.Showing("ExitPanel"));
        Assert.True(h.Showing("MainUiPannel"));
        h.KeyDown(Key.Escape).Frames(1);
        Assert.True(h.Showing("ExitPanel"));
    }

    [Fact]
    public void On_the_pause_panel_a_change_holds_and_Escape_closes_only_the_panel_with_the_game_still_paused()
    {
        var (h, _) = PlayScreen.StartArmed();
        // A deconstructed variable cannot be declared with using, so a second name for the harness
        // takes care of disposing it.
        using var __ = h;
        h.Tap("PauseButton").Tap("PauseSettingsButton");
        Assert.True(h.Showing("SettingsPanel"));
        h.Tap("EffectsVolumeDownButton").Tap("VerticalSyncButton");
        Assert.Equal(PlayerPreferences.Default.WithEffectsVolume(90).WithVerticalSync(true), Saved(h));
        Assert.Equal((true, (1f, 0.9f)), (Host(h).VerticalSync, Host(h).Volumes));

        h.KeyDown(Key.Escape).Frames(2);
        Assert.False(h.Showing("SettingsPanel"));
        Assert.True(h.Showing("PausePanel"));
        // The first Escape is used up by the settings panel; the next one ends the pause.
        Assert.True(PlayScreen.Manager.gamePaused);
        h.KeyDown(Key.Escape).Frames(2);
        Assert.False(PlayScreen.Manager.gamePaused);
    }

    [Fact]
    public void The_window_key_and_the_panel_switch_one_full_screen_state_and_the_open_panel_follows_the_key()
    {
        using var h = StartScreen.Start();
        h.Seconds(StartScreen.ButtonsInPlace).Tap("SettingsButton");

        // What the window does on F11.
        PreferencesFile.ToggleFullscreen(h.Runtime);
        // The switch came from outside the panel, which is given a frame to renew its caption.
        h.Frames(1);
        Assert.Equal("Full screen", Caption(h, "DisplayButton"));
        Assert.True(Saved(h).Fullscreen);
        h.Tap("DisplayButton");
        // The tap turned off what the key had turned on, and the key now turns it on again. A
        // panel with a state of its own would have asked for "fullscreen on" twice running.
        PreferencesFile.ToggleFullscreen(h.Runtime);
        h.Frames(1);
        Assert.Equal("Full screen", Caption(h, "DisplayButton"));
        Assert.Equal(["fullscreen on", "fullscreen off", "fullscreen on"], Host(h).Requests.Skip(4));
    }

    /// <summary>
    /// A step goes to a multiple of ten instead of adding ten, so 35 never becomes 45 or 25. At 0
    /// and 100 an outward step returns the value it was given.
    /// </summary>
    [Theory]
    [InlineData(100, 1, 100)]
    [InlineData(100, -1, 90)]
    [InlineData(0, -1, 0)]
    [InlineData(0, 1, 10)]
    // A volume typed into the file joins the steps at the next one either way.
    [InlineData(35, 1, 40)]
    [InlineData(35, -1, 30)]
    [InlineData(5, -1, 0)]
    [InlineData(95, 1, 100)]
    public void A_volume_steps_to_the_next_tenth_within_0_to_100(int from, int direction, int expected) =>
        Assert.Equal(expected, PlayerPreferences.StepVolume(from, direction));
}
