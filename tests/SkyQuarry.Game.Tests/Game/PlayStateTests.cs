/*
 * Plays the play screen through the test harness and checks how score, lives, messages, the
 * continue offer and game over change together. Each test starts its own harness, reports shots
 * with Hit and Miss, lets frames or seconds pass, then reads PlayScreen.UI, scene objects found by
 * name and stored settings. A hit raises the score and sets a flag; a miss check either spends
 * that flag or takes one of the three starting lives. The order of Hit and Miss calls therefore
 * decides each expected number.
 */
using SkyQuarry.Engine;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Tests.Game;

public class PlayStateTests
{
    /// <summary>
    /// Looks the text up again at each call, so an assertion sees the message as it stands then.
    /// </summary>
    private static Text Message(Harness h) => h.Find("ShootText").GetComponent<Text>()!;

    [Fact]
    public void Each_hit_scores_one_and_shows_a_green_hit_message()
    {
        using var h = PlayScreen.Start();
        h.Hit(2);
        Assert.Equal(2, PlayScreen.UI.score);
        Assert.Equal("2", h.Find("ScoreText").GetComponent<Text>()!.Value);
        Assert.True(h.Showing("ShootText"));
        Assert.Equal(Color.Green, Message(h).Color);
        // The wording comes from a list, so the test accepts any entry and does not fix which one.
        Assert.Contains(Message(h).Value, PlayInterfaceScene.HitMessages);

        // The check after a hit shot consumes the flag and costs nothing; the hit message stays up.
        h.Miss();
        h.Seconds(1);
        Assert.False(PlayScreen.UI.hitted);
        Assert.Equal(3, PlayScreen.UI.totalLifes);
        Assert.True(h.Showing("ShootText"));
    }

    /// <summary>
    /// Of the four rows only the one with neither a hit nor the upgrade loses a life, 3 to 2.
    /// </summary>
    [Theory]
    [InlineData(false, false, 2)]
    [InlineData(false, true, 3)]
    [InlineData(true, false, 3)]
    [InlineData(true, true, 3)]
    public void A_shot_with_no_hit_reported_is_a_miss_and_costs_a_life_unless_unlimited(bool hitReported, bool unlimited, int livesAfter)
    {
        // Only the presence of the upgrade's key counts, whatever its value.
        using var h = unlimited ? PlayScreen.Start(("UL", 0)) : PlayScreen.Start();
        if (hitReported) h.Hit();
        h.Miss();

        var ui = PlayScreen.UI;
        Assert.Equal(livesAfter, ui.totalLifes);
        Assert.False(ui.hitted);
        Assert.Equal(!unlimited, h.Showing("LifeImages"));
        // A reported hit leaves the green message up, so the red message and its timing below
        // apply only to real misses.
        if (hitReported)
        {
            Assert.Equal(Color.Green, Message(h).Color);
            return;
        }
        Assert.Equal(Color.Red, Message(h).Color);
        Assert.Contains(Message(h).Value, PlayInterfaceScene.MissMessages);
        // Brackets the time the message stays: still up after 0.4 s, gone after 0.4 + 0.15 = 0.55
        // s.
        h.Seconds(0.4);
        Assert.True(h.Showing("ShootText"));
        h.Seconds(0.15);
        Assert.False(h.Showing("ShootText"));
    }

    /// <summary>
    /// Icons go out from the last to the first: one miss leaves 2 lives and two icons, two misses
    /// leave 1 life and one icon. With three misses the first icon still reads true, because
    /// ActiveSelf is the icon's own state and not its parent's.
    /// </summary>
    [Theory]
    [InlineData(0, true, true, true, true)]
    [InlineData(1, true, true, true, false)]
    [InlineData(2, true, true, false, false)]
    [InlineData(3, false, true, false, false)]
    public void The_life_icons_follow_the_lives(int misses, bool parentShown, bool first, bool second, bool third)
    {
        using var h = PlayScreen.Start();
        h.Miss(misses);
        var icons = h.Find("LifeImages");
        Assert.Equal(parentShown, icons.ActiveSelf);
        // At 0 lives only the parent is hidden; the icons keep the state of the last life.
        Assert.Equal([first, second, third], [.. Enumerable.Range(0, 3).Select(i => icons.Transform.GetChild(i).GameObject.ActiveSelf)]);
    }

    [Fact]
    public void A_hit_reported_after_the_check_excuses_the_next_miss()
    {
        // The first miss finds no flag and takes a life, 3 to 2. The hit that follows cannot give
        // it back, but it sets the flag the second miss spends, so lives stay at 2 and the score
        // is 1.
        using var h = PlayScreen.Start();
        h.Miss();
        h.Hit();
        h.Miss();
        Assert.Equal(2, PlayScreen.UI.totalLifes);
        Assert.Equal(1, PlayScreen.UI.score);
    }

    [Fact]
    public void Losing_the_last_life_without_a_continue_offer_ends_the_game_at_once()
    {
        using var h = PlayScreen.Start();
        // Without the popup there is no continue to wait for, so gameOver is set as the last life
        // goes. With the popup in place it stays false at that point, as the continue test checks.
        h.RemovePopup();
        // Capture has to start before the misses, or the hideBool line asserted at the end would
        // not be collected.
        h.CaptureLog();
        h.Find("ZoomUIScreen").SetActive(true);
        h.Hit(2);
        // The first check takes the hits; three misses follow.
        h.Miss(4);

        var ui = PlayScreen.UI;
        Assert.Equal(0, ui.totalLifes);
        Assert.True(ui.gameOver);
        Assert.True(h.Showing("GameOverPanel"));
        Assert.Equal("2", h.Find("HighScoreText").GetComponent<Text>()!.Value);
        foreach (var control in (string[])["PauseButton", "ScoreShow", "ZoomButton", "FireButton", "ZoomUIScreen", "LifeImages", "Rifle"])
        {
            // The name is passed as the message too, so a failure says which control was still
            // showing.
            Assert.False(h.Showing(control), control);
        }
        // The scope was up when the controls went: a continue would have brought it back.
        Assert.True(ui.hideBool);
        Assert.Contains(h.LogLines, l => l.Message == "hideBool=True");
    }

    [Fact]
    public void A_granted_continue_always_leaves_one_life_and_brings_the_controls_back()
    {
        using var h = PlayScreen.Start();
        h.Hit(2);
        // Two rounds show that a second continue also gives exactly one life and keeps the 2
        // points scored before the loop.
        for (var round = 0; round < 2; round++)
        {
            // The scope is up when the lives run out the first time only.
            h.Find("ZoomUIScreen").SetActive(round == 0);
            h.LoseAllLives();
            Assert.False(PlayScreen.UI.gameOver);
            // The game is paused before the continue is granted, so the checks below prove that
            // the grant also lifts the pause and closes its panel.
            h.SetPaused(true).Frames(1);
            Assert.True(PlayScreen.Manager.gamePaused);
            h.Seconds(0.2);

            PlayScreen.UI.VedioCompleteAddLife();
            h.Frames(1);

            var ui = PlayScreen.UI;
            Assert.Equal(1, ui.totalLifes);
            Assert.Equal(2, ui.score);
            var icons = h.Find("LifeImages");
            Assert.True(icons.ActiveSelf);
            Assert.Equal([true, false, false], [.. Enumerable.Range(0, 3).Select(i => icons.Transform.GetChild(i).GameObject.ActiveSelf)]);
            foreach (var control in (string[])["PauseButton", "ScoreShow", "ZoomButton", "FireButton", "GunView", "Rifle"])
            {
                Assert.True(h.Showing(control), control);
            }
            // The scope comes back only if it was up when the lives ran out.
            Assert.Equal(round == 0, h.Showing("ZoomUIScreen"));
            Assert.False(ui.hideBool);
            Assert.False(PlayScreen.Manager.gamePaused);
            Assert.False(h.Showing("PausePanel"));
        }
    }

    /// <summary>
    /// The best is the larger of the stored value (0 when none) and the score. Stored 6 with score
    /// 9 gives 9 and a new best; 6 with 6, or nothing stored with 0, gives none.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0, false)]
    [InlineData(null, 4, 4, true)]
    [InlineData(6, 6, 6, false)]
    [InlineData(6, 2, 6, false)]
    [InlineData(6, 9, 9, true)]
    public void Game_over_shows_the_score_and_the_best_and_stores_only_a_better_score(int? stored, int score, int best, bool newBest)
    {
        using var h = stored is int s ? PlayScreen.Start(("HS", s)) : PlayScreen.Start();
        // A fresh install has its high score created at once.
        Assert.Equal(stored ?? 0, h.Runtime.Settings.GetInt("HS"));
        Assert.True(h.Runtime.Settings.HasKey("HS"));
        h.Find("ZoomUIScreen").SetActive(true);
        h.Hit(score);
        // With score 0 the three misses use up the lives. After any hit the first check spends the
        // flag and only two lives go; CancellContinue then ends the game in either case.
        h.Miss(3);
        PlayScreen.UI.CancellContinue();
        h.Frames(1);

        Assert.True(PlayScreen.UI.gameOver);
        Assert.True(h.Showing("GameOverPanel"));
        Assert.Equal(score.ToString(), h.Find("FinalScoreText").GetComponent<Text>()!.Value);
        Assert.Equal(best.ToString(), h.Find("HighScoreText").GetComponent<Text>()!.Value);
        Assert.Equal(best, h.Runtime.Settings.GetInt("HS"));
        // Said only when this game beat the stored best, not when it equals it.
        Assert.Equal(newBest, h.Showing("NewBestText"));
        foreach (var hidden in (string[])["Rifle", "PausePanel", "ZoomUIScreen", "PauseButton", "ScoreShow", "ZoomButton", "FireButton"])
        {
            Assert.False(h.Showing(hidden), hidden);
        }
    }

    [Theory]
    [InlineData("ReplayButton", GameScreens.PlayScreen)]
    [InlineData("GameOverHomeButton", GameScreens.StartScreen)]
    public void The_game_over_panel_replays_or_goes_home(string button, int screen)
    {
        using var h = PlayScreen.Start();
        h.Hit(3);
        PlayScreen.UI.showGameOver();
        h.Frames(1);
        // Taken just before the tap, so the later comparison counts only the loads the button
        // causes, which must be exactly one.
        var loads = h.Runtime.Screens.LoadCount;

        h.Tap(button).Frames(1);

        Assert.Equal(screen, h.Runtime.Screens.Current);
        Assert.Equal(loads + 1, h.Runtime.Screens.LoadCount);
        Assert.Equal(screen == GameScreens.StartScreen ? 1 : 0, h.Runtime.Settings.GetInt("OldHzap"));
        // PlayScreen.UI is read again after the load and must show a new game: score 0 instead of
        // 3, and all 3 lives.
        if (screen == GameScreens.PlayScreen)
        {
            Assert.Equal(0, PlayScreen.UI.score);
            Assert.Equal(3, PlayScreen.UI.totalLifes);
        }
    }
}
