/*
 * Plays the desktop controls through fed keyboard, mouse and wheel input and checks what they do
 * to the rifle, the scope, the view and the held pointer. Each test starts an armed play screen,
 * which hands back the harness and the gun, and disposes of the harness at its end. Input is read
 * when the game runs, so a test feeds it, runs a frame or more and then asserts.
 */
using System.Numerics;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Ads;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Rifle;
using SkyQuarry.Game.Scenes;
using SkyQuarry.Game.Sound;

namespace SkyQuarry.Game.Tests.Controls;

public class DesktopControlsTests
{
    /// <summary>
    /// Counts shots by their sound over the whole test, so an unchanged count after a later key
    /// press means that press fired nothing.
    /// </summary>
    private static int Shots(Harness h) => h.Audio.Played.Count(name => name == GameSounds.Shot.Name);

    /// <summary>
    /// Holds the button for one frame and runs another with it up, so a second call is a new press
    /// and not a longer hold.
    /// </summary>
    private static void RightClick(Harness h)
    {
        h.Runtime.Input.FeedSecondary(true);
        h.Frames(1);
        h.Runtime.Input.FeedSecondary(false);
        h.Frames(1);
    }

    private static void Wheel(Harness h, float notches)
    {
        h.Runtime.Input.FeedScroll(notches);
        h.Frames(1);
    }

    [Fact]
    public void Space_fires_as_the_fire_button_does_but_not_while_paused_or_once_the_lives_are_out()
    {
        var (h, gun) = PlayScreen.StartArmed();
        using var _ = h;
        h.KeyDown(Key.Space).Frames(1);
        Assert.Equal(1, Shots(h));
        Assert.Equal(Gun.Cooldown, gun.gunState);
        // Lets time pass after the shot, so that the next refusal is put down to the pause and not
        // to the cooldown.
        h.Seconds(2.5);

        h.Tap("PauseButton");
        h.KeyDown(Key.Space).Frames(1);
        Assert.Equal(1, Shots(h));
        h.Tap("ResumeButton").Frames(10);

        // The lives run out: the continue offer opens.
        h.LoseAllLives();
        h.KeyDown(Key.Space).Frames(1);
        Assert.Equal(1, Shots(h));
    }

    [Fact]
    public void The_right_button_switches_the_scope_as_the_zoom_button_does()
    {
        var (h, gun) = PlayScreen.StartArmed();
        using var _ = h;
        var controls = h.Get<FPSInputControllerMobile>();
        RightClick(h);
        Assert.Equal((true, true, true), (controls.zooming, gun.Zooming, h.Showing("ZoomUIScreen")));
        RightClick(h);
        Assert.Equal((false, false, false), (controls.zooming, gun.Zooming, h.Showing("ZoomUIScreen")));
    }

    [Fact]
    public void The_wheel_and_the_plus_and_minus_keys_step_the_zoom_level()
    {
        var (h, gun) = PlayScreen.StartArmed();
        using var _ = h;
        Wheel(h, 1);
        // A turn of 2.5 notches within one frame is still one step: from level 0 the two turns
        // give 2.
        Wheel(h, 2.5f);
        Assert.Equal(2, gun.IndexZoom);
        h.KeyDown(Key.Plus).Frames(1);
        Assert.Equal(3, gun.IndexZoom);
        Wheel(h, -1);
        h.KeyDown(Key.Minus).Frames(1);
        Assert.Equal(1, gun.IndexZoom);

        // Escape pauses the game, and the level then stays at 1 whatever the wheel and the keys
        // say.
        h.KeyDown(Key.Escape).Frames(1);
        Wheel(h, 1);
        h.KeyDown(Key.Plus).Frames(1);
        Assert.Equal(1, gun.IndexZoom);
    }

    [Fact]
    public void Mouse_look_holds_the_pointer_turns_the_view_and_fires_with_the_left_button()
    {
        var (h, gun) = PlayScreen.StartArmed();
        using var _ = h;
        var input = h.Runtime.Input;
        var look = h.Get<FPSController>();
        Assert.False(input.CursorLocked);
        h.KeyDown(Key.M).Frames(1);
        Assert.True(input.CursorLocked);

        input.FeedPointerDelta(new Vector2(100, -50));
        h.Frames(1);
        // A pixel counts for 0.01, and an input of 1 turns the view by 15°, hence 15° and -7.5°
        // once it settles.
        Assert.Equal(new Vector2(1f, -0.5f), look.mouseDirection);
        h.Frames(30);
        Assert.Equal(15f, look.rotationX, 2);
        Assert.Equal(-7.5f, look.rotationY, 2);

        // The look controller's limits hold for the mouse too.
        for (var i = 0; i < 20; i++)
        {
            // Each frame asks for 400 × 0.01 × 15 = 60° more, so the target, already at 15°, would
            // pass the limit at once.
            input.FeedPointerDelta(new Vector2(400, 0));
            h.Frames(1);
        }
        Assert.Equal(60f, look.rotationX);

        h.KeyDown(Key.MouseLeft).Frames(1);
        Assert.Equal(1, Shots(h));
        Assert.Equal(Gun.Cooldown, gun.gunState);

        h.KeyDown(Key.M).Frames(1);
        Assert.False(input.CursorLocked);

        // A screen left while the pointer is held gives it back.
        h.KeyDown(Key.M).Frames(1);
        Assert.True(input.CursorLocked);
        // No frame runs after the load, so the pointer has to be given back by the change of
        // screen itself.
        h.Runtime.Screens.LoadNow(GameScreens.StartScreen);
        Assert.False(input.CursorLocked);
    }

    [Fact]
    public void Mouse_look_lets_the_pointer_go_while_paused_over_or_the_lives_are_out()
    {
        var (h, _) = PlayScreen.StartArmed();
        using var __ = h;
        var input = h.Runtime.Input;
        var look = h.Get<FPSController>();
        h.KeyDown(Key.M).Frames(1);
        input.FeedPointerDelta(new Vector2(30, 0));
        // The pause comes after the rifle's controls in the frame of the key, so it is seen in the next.
        h.KeyDown(Key.Escape).Frames(2);
        Assert.True(PlayScreen.Manager.gamePaused);
        Assert.False(input.CursorLocked);
        // The last motion does not go on turning the view behind the pause panel.
        Assert.Equal(Vector2.Zero, look.mouseDirection);
        // The target is compared rather than the view, which may still be easing towards it.
        var target = look.rotationXtemp;
        h.Frames(10);
        Assert.Equal(target, look.rotationXtemp);
        Assert.True(h.CanTap("ResumeButton"));
        // The mode outlives the pause: the pointer is held again without another press of M.
        h.Tap("ResumeButton");
        Assert.True(input.CursorLocked);

        // The lives run out: the continue offer opens.
        h.LoseAllLives();
        Assert.False(input.CursorLocked);
        // The rewarded video takes the offer down before it pays the continue.
        StreamVideo.instance!.HideCrossPromotionVideoPopupUI(false);
        PlayScreen.UI.VedioCompleteAddLife();
        h.Frames(1);
        Assert.True(input.CursorLocked);

        PlayScreen.UI.showGameOver();
        h.Frames(1);
        Assert.False(input.CursorLocked);
        Assert.True(h.CanTap("ReplayButton"));
    }
}
