using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Engine.Video;
using SkyQuarry.Game.Ads;
using SkyQuarry.Game.Menu;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Promo;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Tests.Ads;

public class ContinueOfferTests
{
    private static readonly string[] PlayControls = ["PauseButton", "ScoreShow", "ZoomButton", "FireButton", "GunView", "LifeImages"];

    /// <summary>Play with two birds scored and the scope up, then the lives out: the offer is open.</summary>
    private static Harness AtTheOffer()
    {
        var h = AdScreens.InPlay();
        PlayScreen.UI.hitted = true;
        PlayScreen.UI.increaseScore(1);
        PlayScreen.UI.increaseScore(1);
        h.Find("ZoomUIScreen").SetActive(true);
        PlayScreen.UI.checkGameOver();
        h.Frames(1);
        h.LoseAllLives();
        AdScreens.VideoReady(h);
        return h;
    }

    /// <summary>The rewarded video from the offer is about the game the offer promoted: its title, its clip
    /// and its store page; without a catalogue that is the built-in game with the built-in clip.</summary>
    [Theory]
    [InlineData("com.quillmere.orchardhop", "Orchard Hop", "http://127.0.0.1:9/orchard.mp4")]
    [InlineData("com.quillmere.tidytower", "Tidy Tower", null)]
    [InlineData(null, "Pantry Rush", null)]
    public void The_video_from_the_offer_plays_the_offered_game(string? package, string title, string? clip)
    {
        using var h = AdScreens.OnMenu();
        // Nothing is decoded here: the test is about what the player is given.
        h.Runtime.Services.Set(new Engine.Video.VideoSystem { FfmpegPath = "/no/such/ffmpeg-" + Guid.NewGuid().ToString("N") });
        if (package != null)
        {
            var catalogue = $$"""
                {"Version": 4, "PackagesURL": [{"name": "{{package}}"}], "PackagesNAME": [{"name": "{{title}}"}],
                 "VideoURL": [{"name": "{{clip ?? "http://127.0.0.1:9/none.mp4"}}"}], "VideoPackageNAME": [{"name": "{{package}}"}],
                 "VideoTITLE": [{"name": "{{title}}"}]}
                """;
            var path = CrossPromotionAds.instance!.jsonPath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, catalogue);
        }
        MainUI.instance!.rewardBoll = false;
        h.LoadScreen(GameScreens.PlayScreen).Frames(1);
        h.LoseAllLives();
        AdScreens.VideoReady(h);
        Assert.Equal(title, h.Find("GameTitle").GetComponent<Text>()!.Value);

        WatchNow(h);

        Assert.Equal(title, AdScreens.House(h).Shows[^1].Game);
        Assert.Equal(title, h.Find("AdVideoTitle").GetComponent<Text>()!.Value);
        var player = h.Find("AdVideo").GetComponent<VideoPlayer>()!;
        if (package == null) Assert.Equal(VideoSource.VideoClip, player.Source);
        else if (clip != null) Assert.Equal((VideoSource.Url, clip), (player.Source, player.Url));
        h.Until(() => h.CanTap("AdLearnMoreButton"));
        h.Tap("AdLearnMoreButton");
        Assert.Equal("market://details?id=" + (package ?? HouseAdGame.Video.PackageId), ((UrlOpener)Locator.Links(h.Runtime)).Opened[^1]);
    }

    /// <summary>The offer's watch control: the video shows, and the popup goes.</summary>
    private static void WatchNow(Harness h)
    {
        h.Tap("WatchNow");
        Assert.False(ContinueOffer.IsShowing);
        Assert.Equal(HouseAds.RewardedFormat, AdScreens.House(h).ShowingFormat);
    }

    [Fact]
    public void The_lives_out_open_the_offer_with_the_controls_gone_and_the_game_not_yet_over()
    {
        using var h = AtTheOffer();
        h.Seconds(0.2);
        var ui = PlayScreen.UI;
        Assert.Equal(0, ui.totalLifes);
        Assert.False(ui.gameOver);
        Assert.True(ContinueOffer.IsShowing);
        Assert.False(h.Showing("GameOverPanel"));
        foreach (var control in PlayControls) Assert.False(h.Showing(control), control);
        Assert.True(ui.hideBool);
        // The knob's camera, drawn over every canvas, is not drawn over the offer.
        Assert.DoesNotContain(h.Runtime.ImmediateGui.Commands.ToArray(), c => c.Kind == GuiCommandKind.Camera);

        // Sent to the background during the offer: paused, but the panel does not cover the offer.
        h.SetPaused(true).Frames(2);
        Assert.True(PlayScreen.Manager.gamePaused);
        Assert.False(h.Showing("PausePanel"));
    }

    [Fact]
    public void A_video_watched_through_from_the_offer_gives_the_continue_with_the_score_and_the_scope_as_they_were()
    {
        using var h = AtTheOffer();
        WatchNow(h);
        AdScreens.Finish(h);
        h.Seconds(0.05);
        Assert.Equal(0, PlayScreen.UI.totalLifes);
        h.Seconds(0.06);

        var ui = PlayScreen.UI;
        Assert.Equal(1, ui.totalLifes);
        Assert.Equal(2, ui.score);
        Assert.False(ui.gameOver);
        Assert.Equal(1f, h.Time.TimeScale);
        Assert.False(PlayScreen.Manager.gamePaused);
        foreach (var control in PlayControls) Assert.True(h.Showing(control), control);
        Assert.True(h.Showing("ZoomUIScreen"));
        Assert.False(h.Showing("GameOverPanel"));
        Assert.Contains(h.Runtime.ImmediateGui.Commands.ToArray(), c => c.Kind == GuiCommandKind.Camera);

        // Play goes on: the next miss costs the one life and opens the offer again.
        h.Find("ZoomUIScreen").SetActive(false);
        h.LoseAllLives();
        Assert.Equal(0, ui.totalLifes);
        Assert.True(ContinueOffer.IsShowing);
        Assert.False(ui.gameOver);
    }

    [Fact]
    public void A_video_closed_early_ends_the_game_a_hundredth_of_a_second_later_at_normal_speed()
    {
        using var h = AtTheOffer();
        WatchNow(h);
        h.Seconds(2.5);
        h.Time.TimeScale = 0.2f;
        h.Tap("AdCloseButton");
        Assert.Equal(1f, h.Time.TimeScale);
        Assert.False(PlayScreen.UI.gameOver);

        // Frames of 4 ms: the decline waits its hundredth of a second of game time, no less.
        h.FrameTime = 0.004;
        h.Frames(2);
        Assert.False(PlayScreen.UI.gameOver);
        h.Frames(2);
        Assert.True(PlayScreen.UI.gameOver);
        Assert.True(h.Showing("GameOverPanel"));
        Assert.Equal(0, h.Runtime.Settings.GetInt("Money"));
        Assert.Equal(0, PlayScreen.UI.totalLifes);
        // The game-over interstitial, loaded long since, shows over the panel.
        Assert.Equal(Locator.Settings(h.Runtime).Ads.GameOverInterstitialId, AdScreens.House(h).Shows[^1].AdUnitId);
    }

    [Fact]
    public void Under_a_video_from_the_offer_the_back_key_belongs_to_the_video()
    {
        using var h = AtTheOffer();
        WatchNow(h);
        // Under the video the key reaches neither the pause rule nor the offer.
        h.KeyDown(Key.Escape).Frames(1);
        Assert.False(PlayScreen.Manager.gamePaused);
        Assert.Equal(HouseAds.RewardedFormat, AdScreens.House(h).ShowingFormat);
        h.Seconds(2.5);
        // Once its close control is up the key closes it, and only it: the decline follows from the close.
        h.KeyDown(Key.Escape).Frames(1);
        Assert.Null(AdScreens.House(h).ShowingFormat);
        Assert.False(h.Showing("PausePanel"));
        h.Frames(1);
        Assert.True(PlayScreen.UI.gameOver);
    }

    [Fact]
    public void The_back_key_on_the_offer_declines_it_at_once()
    {
        using var h = AtTheOffer();
        h.KeyDown(Key.Escape).Frames(1);
        Assert.True(PlayScreen.UI.gameOver);
        Assert.True(h.Showing("GameOverPanel"));
        Assert.False(h.Showing("PausePanel"));
        Assert.Equal("2", h.Find("HighScoreText").GetComponent<Text>()!.Value);
        Assert.Contains(h.LogLines, l => l.Message == "Entered google ads");
    }
}
