using SkyQuarry.Engine.Net;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Ads;
using SkyQuarry.Game.Menu;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Tests.Ads;

public class RewardedVideoTests
{
    private static int Coins(Harness h) => h.Runtime.Settings.GetInt("Money");

    [Theory]
    [InlineData(false, 50)]
    [InlineData(true, 0)]
    public void A_video_watched_through_on_the_menu_pays_50_coins_a_tenth_of_a_second_after_the_close_unless_the_player_left_through_it(bool leftAfterReward, int coins)
    {
        using var h = AdScreens.OnMenu();
        AdScreens.VideoReady(h);
        RewardVideoAds.instance!.ShowRewardedVideo();
        h.Frames(1);
        Assert.Equal(HouseAds.RewardedFormat, AdScreens.House(h).ShowingFormat);
        h.Until(() => h.Find("AdCountdown").GetComponent<Engine.Ui.Text>()!.Value == "Reward earned");
        if (leftAfterReward) h.Tap("AdLearnMoreButton");
        h.Tap("AdCloseButton");

        h.Seconds(0.05);
        Assert.Equal(0, Coins(h));
        h.Seconds(0.06);
        Assert.Equal(coins, Coins(h));
        Assert.Equal(coins, MainUI.instance!.coinsSaved);
        h.Seconds(1);
        Assert.Equal(coins, Coins(h));
        Assert.Contains(h.LogLines, l => l.Message == (leftAfterReward ? "True" : "Closed after seeing"));
    }

    [Theory]
    [InlineData(false, true, "Check your internet connection", "3-----------")]
    [InlineData(true, false, "Video not loaded, try after sometime", "2-----------")]
    [InlineData(true, true, null, "1-----------")]
    public void Asking_for_a_video_shows_it_or_a_toast_saying_why_not(bool online, bool loaded, string? toast, string logLine)
    {
        using var h = AdScreens.OnMenu(fill: loaded);
        if (loaded) AdScreens.VideoReady(h);
        // The network goes while a video is loaded: only the network is asked about.
        if (!online) h.Runtime.Network.Mode = NetworkMode.ForceOffline;
        var shows = AdScreens.House(h).Shows.Count;

        RewardVideoAds.instance!.ShowRewardedVideo();
        h.Frames(1);

        Assert.Equal(toast == null ? [] : [toast], AdScreens.Toasts(h).Texts);
        Assert.Equal(toast, AdScreens.Toasts(h).Showing);
        Assert.Equal(toast == null ? shows + 1 : shows, AdScreens.House(h).Shows.Count);
        Assert.Contains(h.LogLines, l => l.Message == logLine);
    }

    [Fact]
    public void Every_close_and_every_failed_load_asks_for_the_next_video_with_the_vungle_placement()
    {
        using var h = AdScreens.OnMenu(online: false);
        var ads = AdScreens.House(h);
        var settings = Locator.Settings(h.Runtime).Ads;
        // Offline every load fails, and each failure asks again: one load for each load time.
        var before = ads.Loads.Count(l => l.Format == HouseAds.RewardedFormat);
        h.Seconds(4);
        Assert.InRange(ads.Loads.Count(l => l.Format == HouseAds.RewardedFormat) - before, 4, 6);
        var load = ads.Loads.Last(l => l.Format == HouseAds.RewardedFormat);
        Assert.Equal(settings.RewardedVideoId, load.AdUnitId);
        var extras = Assert.IsType<VungleExtras>(Assert.Single(load.Request.Extras));
        Assert.Equal(settings.VunglePlacements, extras.AllPlacements);
        Assert.Empty(load.Request.Keywords);
        Assert.Empty(load.Request.TestDevices);

        h.Runtime.Network.Mode = NetworkMode.ForceOnline;
        AdScreens.VideoReady(h);
        RewardVideoAds.instance!.ShowRewardedVideo();
        AdScreens.Finish(h);
        Assert.Equal(1, ads.PendingLoads);
        AdScreens.VideoReady(h);
    }

    [Fact]
    public void The_start_screen_loaded_again_keeps_the_first_controllers_and_its_copies_stand_down()
    {
        using var h = AdScreens.OnMenu();
        var first = RewardVideoAds.instance;
        var startup = GameStartup.instance;
        var ads = AdScreens.House(h);
        var launchId = Locator.Settings(h.Runtime).Ads.LaunchInterstitialId;
        var launchRequests = ads.Loads.Count(l => l.AdUnitId == launchId);
        Assert.Equal(1, launchRequests);
        h.LoadScreen(GameScreens.PlayScreen).Frames(1);
        h.LoadScreen(GameScreens.StartScreen);
        // The copy's canvas goes down as the screen is made; its rewarded-video copy removes itself.
        Assert.False(h.Showing("LoadingCanvas"));
        h.Frames(2);

        Assert.Same(first, h.Get<RewardVideoAds>());
        Assert.Same(first, RewardVideoAds.instance);
        Assert.Same(startup, GameStartup.instance);
        Assert.Equal(2, h.FindAll<GameStartup>().Count);
        Assert.Single(ads.InitializedWith);
        Assert.Equal(launchRequests, ads.Loads.Count(l => l.AdUnitId == launchId));

        AdScreens.VideoReady(h);
        RewardVideoAds.instance!.ShowRewardedVideo();
        AdScreens.Finish(h);
        h.Seconds(0.5);
        Assert.Equal(50, Coins(h));
    }

    [Fact]
    public void With_the_second_controller_live_too_one_video_on_the_menu_pays_from_each_and_each_asks_again()
    {
        using var h = AdScreens.OnMenu();
        var second = h.Build(rt => rt.CreateObject("VideoAdd").AddComponent<VideoAdd>());
        h.Frames(1);
        Assert.Same(second, VideoAdd.instance);
        AdScreens.VideoReady(h);
        Assert.True(second.isAdLoaded());
        var loads = AdScreens.House(h).Loads.Count;

        second.ShowRewardedVideo();
        h.Until(() => h.Find("AdCountdown").GetComponent<Engine.Ui.Text>()!.Value == "Reward earned");
        // The second controller asks for the next video as soon as the reward comes, the video still on show.
        Assert.Equal(loads + 1, AdScreens.House(h).Loads.Count);
        h.Tap("AdCloseButton");
        // Its 50 at once; the first controller's a moment later.
        Assert.Equal(50, Coins(h));
        h.Seconds(0.2);
        Assert.Equal(100, Coins(h));
        Assert.Equal(loads + 3, AdScreens.House(h).Loads.Count);

        // Gone with its screen, it pays no more.
        h.Runtime.Destroy(second.GameObject);
        h.Frames(1);
        AdScreens.VideoReady(h);
        RewardVideoAds.instance!.ShowRewardedVideo();
        AdScreens.Finish(h);
        h.Seconds(0.2);
        Assert.Equal(150, Coins(h));
    }

    [Fact]
    public void The_second_controller_pays_the_continue_at_once_and_leaves_the_time_scale_alone()
    {
        // A play screen on its own: the main controller, on the start screen, is not there to pay or reset time.
        using var h = AdScreens.PlayScreenOnly();
        var second = h.Build(rt => rt.CreateObject("VideoAdd").AddComponent<VideoAdd>());
        h.Frames(1);
        h.LoseAllLives();
        AdScreens.VideoReady(h);
        second.ShowRewardedVideoToSpin();
        h.Until(() => h.Find("AdCountdown").GetComponent<Engine.Ui.Text>()!.Value == "Reward earned");
        // Paused at a time scale of 0: the continue resumes play, and the time scale climbs back from 0 through
        // the bullet-time camera, frame by frame, as after any resume; the controller does not set it.
        h.Time.TimeScale = 0;
        PlayScreen.Manager.gamePaused = true;
        h.Tap("AdCloseButton");

        Assert.Equal(1, PlayScreen.UI.totalLifes);
        Assert.False(PlayScreen.Manager.gamePaused);
        Assert.Equal(0.5f, h.Time.TimeScale);
    }
}
