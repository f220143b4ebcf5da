/*
 * These tests check how play stops and starts again on the real play screen: by button, by the
 * back key, and when the app loses focus or goes to the background. Each starts PlayScreen, acts
 * through the harness, and then compares the three things that must agree: the time scale, the
 * manager's gamePaused flag and the visible panel. Bird() supplies a moving bird, whose X position
 * shows whether the world is really standing still.
 */
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Tests.Game;

public class PauseTests
{
    /// <summary>A bird placed in the middle of the field, flying right.</summary>
    private static HorseMoving Bird(Harness h)
    {
        var spawner = h.Get<BirdSpawn>();
        // Template 1 is a kind that comes from the left, so the left flag set below sends it
        // towards larger X. From -50 it has far more room than these tests use up.
        var bird = h.Runtime.Instantiate(spawner.birds[1], new System.Numerics.Vector3(-50, 20, 80), spawner.birds[1].Rotation);
        var mover = bird.GetComponent<HorseMoving>()!;
        mover.left = true;
        h.Frames(1);
        return mover;
    }

    [Fact]
    public void Pause_freezes_play_and_resume_eases_the_time_scale_back()
    {
        using var h = PlayScreen.Start();
        var bird = Bird(h);
        h.Tap("PauseButton");
        Assert.Equal(0f, h.Time.TimeScale);
        Assert.True(PlayScreen.Manager.gamePaused);
        Assert.True(h.Showing("PausePanel"));
        // Read after the tap, so that whatever the bird flew before the pause took hold does not
        // count.
        var x = bird.Transform.Position.X;
        h.Seconds(2);
        Assert.Equal(x, bird.Transform.Position.X);
        Assert.Equal(0f, h.Time.TimeScale);

        h.Tap("ResumeButton");
        Assert.False(h.Showing("PausePanel"));
        Assert.False(PlayScreen.Manager.gamePaused);
        // The first value is already 0.5 when the tap returns; each later frame closes half of the
        // gap that is left to 1, giving 0.75, 0.875 and 0.9375. These are exact in binary, so no
        // tolerance is needed. The paused flag is down before full speed is reached.
        var scales = new List<float> { h.Time.TimeScale };
        for (var i = 0; i < 3; i++) scales.Add(h.Frames(1).Time.TimeScale);
        Assert.Equal([0.5f, 0.75f, 0.875f, 0.9375f], scales);
    }

    /// <summary>
    /// These strings are also the labels of both switches below, so a renamed case must be changed
    /// there too. "playing" needs no setup and has no label in the first switch.
    /// </summary>
    public static TheoryData<string> EscapeCases => ["playing", "paused", "game over", "game over with the error pop-up"];

    [Theory]
    [MemberData(nameof(EscapeCases))]
    public void The_back_key_follows_the_first_matching_rule(string state)
    {
        using var h = PlayScreen.Start();
        switch (state)
        {
            case "paused":
                h.Tap("PauseButton");
                break;
            case "game over":
                PlayScreen.UI.showGameOver();
                break;
            case "game over with the error pop-up":
                PlayScreen.UI.showGameOver();
                // The pop-up is laid over the game-over panel, so two rules could apply and the
                // test shows which one wins.
                h.Find("ErrorPopUp").SetActive(true);
                break;
        }
        h.Frames(1);

        h.KeyDown(Key.Escape).Frames(1);

        switch (state)
        {
            case "playing":
                Assert.Equal(0f, h.Time.TimeScale);
                Assert.True(PlayScreen.Manager.gamePaused);
                Assert.True(h.Showing("PausePanel"));
                break;
            case "paused":
                // The key brings full speed back within the one frame, unlike the resume button,
                // which eases up from 0.5.
                Assert.Equal(1f, h.Time.TimeScale);
                Assert.False(PlayScreen.Manager.gamePaused);
                Assert.False(h.Showing("PausePanel"));
                break;
            case "game over":
                Assert.Equal(GameScreens.StartScreen, h.Runtime.Screens.Current);
                break;
            default:
                // Closing the pop-up uses up the key press: the screen does not change and the
                // game-over panel stays, where without the pop-up the same key leads to the start
                // screen.
                Assert.Equal(GameScreens.PlayScreen, h.Runtime.Screens.Current);
                Assert.False(h.Showing("ErrorPopUp"));
                Assert.True(h.Showing("GameOverPanel"));
                break;
        }
    }

    [Theory]
    [InlineData("RestartButton", GameScreens.PlayScreen)]
    [InlineData("PauseHomeButton", GameScreens.StartScreen)]
    public void Restart_and_home_leave_the_paused_screen_at_full_speed(string button, int screen)
    {
        using var h = PlayScreen.Start();
        h.Tap("PauseButton").Tap(button);
        Assert.Equal(screen, h.Runtime.Screens.Current);
        // The time scale belongs to the runtime and not to the screen, so a pause left at 0 would
        // freeze the next screen as well. The check after three more frames shows that nothing
        // sets it back.
        Assert.Equal(1f, h.Time.TimeScale);
        h.Frames(3);
        Assert.Equal(1f, h.Time.TimeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sent_to_the_background_or_losing_focus_during_play_the_game_stands_still_behind_the_panel(bool background)
    {
        using var h = PlayScreen.Start();
        var bird = Bird(h);
        // Both ways of leaving must end in the same state; the flag only picks which one is used
        // here and again on the return.
        if (background) h.SetPaused(true).Frames(1);
        else h.SetFocus(false).Frames(1);
        Assert.True(PlayScreen.Manager.gamePaused);
        Assert.True(h.Showing("PausePanel"));
        Assert.Equal(0f, h.Time.TimeScale);

        // Coming back changes nothing: the panel waits for the player.
        var x = bird.Transform.Position.X;
        if (background) h.SetPaused(false).Seconds(1);
        else h.SetFocus(true).Seconds(1);
        Assert.Equal(x, bird.Transform.Position.X);
        Assert.True(PlayScreen.Manager.gamePaused);
        Assert.True(h.Showing("PausePanel"));

        h.Tap("ResumeButton");
        Assert.False(PlayScreen.Manager.gamePaused);
        h.Seconds(1);
        Assert.Equal(1f, h.Time.TimeScale, 3);
        // A second at 23 units a second would be 23 units; the eased start costs about one frame's
        // worth of flight, so 20 leaves a margin.
        Assert.True(bird.Transform.Position.X > x + 20);
    }

    [Fact]
    public void After_game_over_the_pause_panel_stays_down()
    {
        using var h = PlayScreen.Start();
        PlayScreen.UI.showGameOver();
        // The same event that pauses a running game must do nothing here, or the pause panel would
        // cover the game-over panel.
        h.SetPaused(true).Frames(1);
        Assert.False(PlayScreen.Manager.gamePaused);
        Assert.False(h.Showing("PausePanel"));

        // Whatever opens it, the manager takes it down again on the next frame.
        h.Find("PausePanel").SetActive(true);
        h.Frames(1);
        Assert.False(h.Showing("PausePanel"));
        Assert.True(h.Showing("GameOverPanel"));
    }
}
