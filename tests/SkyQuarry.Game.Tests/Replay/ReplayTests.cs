/*
 * Proves that a recorded game can be played again without its player and come to the same digest.
 * For each name in Games, Play drives a whole game through an InputPlayer and asserts that the
 * named event took place, so a game that went another way fails before any playback. The single
 * saved replay is then read, the player is disposed, and a ReplayPlayback runs the file to its end
 * and compares digests.
 */
using SkyQuarry.Engine.Input;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Menu;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Replay;

namespace SkyQuarry.Game.Tests.Replay;

public class ReplayTests
{
    /// <summary>Games played through input from launch, each checked to have done what it is named after.</summary>
    public static TheoryData<string> Games => ["a kill", "a miss", "a pause in slow motion", "a continue", "an unlimited-mode game over", "a kill with the player's own controls", "a kill by drags at the player's drag sensitivity", "a pause at the largest interface size"];

    [Theory]
    [MemberData(nameof(Games))]
    public void A_recorded_game_plays_back_headless_to_its_digest(string game)
    {
        // Declared outside the block so that it outlives the player, which is gone before the
        // playback starts.
        ReplayFile replay;
        // The seed of the last game brings a protected bird within its first half minute.
        using (var player = new InputPlayer(game == "an unlimited-mode game over" ? 7 : 4242))
        {
            Play(player, game);
            replay = ReplayFile.Read(Assert.Single(player.Saved()));
        }
        // A recording without a real digest would make the comparison below worthless, so its
        // opening words are checked first.
        Assert.StartsWith("game frames=", replay.RecordedDigest);

        using var playback = new ReplayPlayback(replay);
        Assert.Equal(replay.RecordedDigest, playback.PlayToEnd());
        Assert.True(playback.Matches);
    }

    /// <summary>
    /// A name without a case here plays nothing, so a new entry in Games needs one. Each case ends
    /// by leaving for the home screen, after which the replay is looked for.
    /// </summary>
    private static void Play(InputPlayer player, string game)
    {
        var h = player.H;
        switch (game)
        {
            case "a kill":
                player.ToPlay().Kill();
                Assert.True(InputPlayer.UI.score >= 1);
                player.Home();
                break;
            case "a kill with the player's own controls":
                // Fire on F, a faster, inverted mouse: what a replay must play with, whatever the file says then.
                ControlSettings.Use(h.Runtime, ControlSettings.Default.WithKey(ControlAction.Fire, Key.F).WithSensitivity(2.5f).WithInvertVertical(true));
                player.ToPlay().FireAtNothing().Kill();
                // Three lives less the one deliberate miss leaves 2, so the kill that followed
                // cost none.
                Assert.Equal(2, InputPlayer.UI.totalLifes);
                player.Home();
                break;
            case "a kill by drags at the player's drag sensitivity":
                // A playback at the default drag would turn the view elsewhere from the first drag.
                ControlSettings.Use(h.Runtime, ControlSettings.Default.WithDragSensitivity(1.6f));
                player.ToPlay().DragKill();
                player.Home();
                break;
            case "a pause at the largest interface size":
                // The panels grow: a tap lands on a grown button only where the replay grows it too.
                player.ToPlay((InterfaceScale.SettingsKey, InterfaceScale.MaxPercent));
                h.Tap("PauseButton").Frames(1).Tap("ResumeButton").Frames(1);
                Assert.False(GameManager.instance!.gamePaused);
                player.FireAtNothing().Home();
                break;
            case "a miss":
                player.ToPlay().FireAtNothing();
                Assert.Equal(2, InputPlayer.UI.totalLifes);
                player.Home();
                break;
            case "a pause in slow motion":
                player.ToPlay();
                var camera = GameManager.instance!.actionCamera!;
                var paused = false;
                // Not every shot brings the action camera in, so up to twelve are tried until a
                // pause has landed inside slow motion.
                for (var attempt = 0; attempt < 12 && !paused; attempt++)
                {
                    Assert.True(player.ShootAt());
                    // Waits up to 120 frames for the camera to take over; if it does not, the next
                    // shot is tried.
                    for (var i = 0; i < 120 && !camera.InAction; i++) h.Frames(1);
                    if (!camera.InAction) continue;
                    // Five frames in, the slow motion is under way when Escape pauses it.
                    h.Frames(5).KeyDown(Key.Escape).Frames(1);
                    paused = GameManager.instance.gamePaused;
                    h.Seconds(1).Tap("ResumeButton");
                    // The camera must hand back before another shot is tried or the game is left.
                    h.Until(() => !camera.InAction, 3000, "the action camera to hand back");
                }
                Assert.True(paused, "No shot went into slow motion to be paused in.");
                h.Seconds(1);
                player.Home();
                break;
            case "a continue":
                // Three misses use up the three lives, which is what brings the continue offer.
                player.ToPlay().FireAtNothing().FireAtNothing().FireAtNothing();
                h.Until(() => h.CanTap("WatchNow"), 600, "the continue offer");
                h.Tap("WatchNow");
                h.Until(() => h.CanTap("AdCloseButton"), 600, "the rewarded video's close control");
                // The wait is worked out from the game's own setting plus half a second, so it
                // follows a change to the video's length.
                h.Seconds(Locator.Settings(h.Runtime).Ads.House.RewardedSeconds + 0.5).Tap("AdCloseButton");
                // The continue gives back one life, from 0 to 1, and not the full three.
                h.Until(() => InputPlayer.UI.totalLifes == 1, 600, "the continue's life");
                Assert.False(InputPlayer.UI.gameOver);
                h.Seconds(1);
                player.Home();
                break;
            case "an unlimited-mode game over":
                player.ToPlay(("UL", 1)).FireAtNothing();
                // With this setting a miss costs nothing, so all three lives are left and the game
                // has to end by other means.
                Assert.Equal(3, InputPlayer.UI.totalLifes);
                for (var attempt = 0; attempt < 12 && !InputPlayer.UI.gameOver; attempt++)
                {
                    Assert.True(player.ShootAt("DoNotKillBird", 60), "No protected bird came into reach.");
                    // The four seconds give the shot time to land and count before gameOver is
                    // looked at again.
                    h.Seconds(4);
                }
                Assert.True(InputPlayer.UI.gameOver);
                // The game-over interstitial comes first.
                h.Until(() => h.CanTap("AdCloseButton"), 2000, "the game-over advertisement's close control");
                h.Tap("AdCloseButton");
                h.Until(() => h.CanTap("GameOverHomeButton"), 2000, "the game-over panel");
                // The game is already over, so it is left through its own panel and not with Home.
                h.Tap("GameOverHomeButton").Frames(2);
                break;
        }
    }
}
