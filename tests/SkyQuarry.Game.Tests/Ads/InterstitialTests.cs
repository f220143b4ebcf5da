/*
 * Checks when the launch interstitial on the start screen and the game-over interstitial on the
 * play screen are requested, shown and dropped. Each test gets a harness from AdScreens, loads a
 * screen, lets frames or seconds pass, and then reads the loads and shows recorded by HouseAds,
 * the status kept by the controller and the log. The controllers are reached through their static
 * instances, so a screen has to be loaded before they are read. Time is the harness's own, which
 * is why load times can be bracketed closely.
 */
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Ads;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Promo;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Tests.Ads;

public class InterstitialTests
{
    private static string LaunchId(Harness h) => Locator.Settings(h.Runtime).Ads.LaunchInterstitialId;

    private static string GameOverId(Harness h) => Locator.Settings(h.Runtime).Ads.GameOverInterstitialId;

    /// <summary>
    /// Counts by ad unit and not by format, because the launch and game-over advertisements are
    /// both interstitials and share one list of shows.
    /// </summary>
    private static int ShowsOf(Harness h, string adUnitId) => AdScreens.House(h).Shows.Count(s => s.AdUnitId == adUnitId);

    [Fact]
    public void Start_up_without_network_takes_the_loading_canvas_down_as_soon_as_the_load_fails()
    {
        using var h = AdScreens.Process(online: false);
        // Taken before the screen is loaded, so the 0.8 to 0.85 seconds checked below cover the
        // whole wait from the start of loading to the canvas going down.
        var start = h.Time.RealTime;
        h.LoadScreen(GameScreens.StartScreen).Frames(1);
        var ads = AdScreens.House(h);
        Assert.Equal([Locator.Settings(h.Runtime).Ads.ApplicationId], ads.InitializedWith);
        Assert.Equal(new AdLoadRecord(HouseAds.InterstitialFormat, LaunchId(h), AdRequest.Empty), ads.Loads[0]);
        Assert.True(h.Showing("LoadingCanvas"));
        Assert.False(h.CanTap("PlayButton"));

        h.Until(() => !h.Showing("LoadingCanvas"));
        Assert.InRange(h.Time.RealTime - start, 0.8, 0.85);
        Assert.Equal(AdRequestStatus.Failed, GameStartup.instance!.AdCurrentStatus);
        Assert.True(GameStartup.instance.interstitial!.IsDestroyed);
        Assert.True(h.CanTap("PlayButton"));
        // Three more seconds give a late show the chance to appear, so the empty list means the
        // failed load never led to one.
        h.Seconds(3);
        Assert.Empty(ads.Shows);
        Assert.Contains(h.LogLines, l => l.Message == "AdFailedToLoad  -----   .");
    }

    [Fact]
    public void A_launch_interstitial_that_loads_in_front_shows_at_once_and_its_close_takes_the_canvas_down()
    {
        using var h = AdScreens.Process();
        var start = h.Time.RealTime;
        h.LoadScreen(GameScreens.StartScreen);
        h.Until(() => AdScreens.House(h).ShowingFormat != null);
        Assert.InRange(h.Time.RealTime - start, 0.8, 0.85);
        Assert.Equal(AdRequestStatus.Success, GameStartup.instance!.AdCurrentStatus);
        Assert.Equal(1, ShowsOf(h, LaunchId(h)));
        // The advertisement being on show does not take the canvas down; only its close does, as
        // the steps after Finish confirm.
        Assert.True(h.Showing("LoadingCanvas"));

        AdScreens.Finish(h);
        Assert.False(h.Showing("LoadingCanvas"));
        Assert.True(GameStartup.instance.interstitial!.IsDestroyed);
        Assert.Contains(h.LogLines, l => l.Message == "AdClosed  -----+++++   .");
        Assert.True(h.CanTap("PlayButton"));
    }

    [Fact]
    public void A_launch_interstitial_that_loads_while_the_application_is_away_waits_for_its_return()
    {
        using var h = AdScreens.Process();
        h.LoadScreen(GameScreens.StartScreen).Frames(1);
        // Away as the cross-promotion component records it.
        h.SetPaused(true).SetFocus(false);
        CrossPromotionAds.instance!.isPaused = true;
        // Thirty seconds outlasts the roughly ten after which the canvas goes when the component
        // is missing, so a canvas still up here shows that this limit does not end the wait in the
        // Pause status.
        h.Seconds(30);
        Assert.Empty(AdScreens.House(h).Shows);
        Assert.Equal(AdRequestStatus.Pause, GameStartup.instance!.AdCurrentStatus);
        Assert.True(h.Showing("LoadingCanvas"));

        h.SetPaused(false).SetFocus(true);
        CrossPromotionAds.instance.isPaused = false;
        // One frame is enough for the waiting advertisement to show; no second load is waited for.
        h.Frames(1);
        Assert.Equal(1, ShowsOf(h, LaunchId(h)));
        Assert.Equal(AdRequestStatus.Success, GameStartup.instance.AdCurrentStatus);
        Assert.Contains(h.LogLines, l => l.Message == "Ad Requested, Ad is Available For Show.");
        Assert.True(h.Showing("LoadingCanvas"));
        AdScreens.Finish(h);
        Assert.False(h.Showing("LoadingCanvas"));
    }

    [Fact]
    public void Without_the_cross_promotion_component_the_launch_interstitial_is_not_shown_and_the_canvas_goes_after_a_while()
    {
        using var h = AdScreens.Process(promotion: false);
        h.LoadScreen(GameScreens.StartScreen);
        // 9.5 seconds and then 0.6 more bracket the removal of the canvas between 9.5 and 10.1
        // seconds after the screen loads.
        h.Seconds(9.5);
        Assert.True(GameStartup.instance!.interstitial!.IsLoaded());
        // The load has finished, yet the status is still Request: without the component the loaded
        // advertisement counts neither as shown nor as waiting for a return.
        Assert.Equal(AdRequestStatus.Request, GameStartup.instance.AdCurrentStatus);
        Assert.True(h.Showing("LoadingCanvas"));
        h.Seconds(0.6);
        Assert.False(h.Showing("LoadingCanvas"));
        Assert.Empty(AdScreens.House(h).Shows);
    }

    /// <summary>
    /// The first row meets all three conditions and shows; each of the others breaks exactly one of
    /// them, so a failing row names the condition that was lost.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, true)]
    [InlineData(false, false, true, false)]
    [InlineData(true, true, true, false)]
    [InlineData(true, false, false, false)]
    public void The_game_over_interstitial_shows_only_when_loaded_with_the_application_in_front(bool loaded, bool away, bool promotion, bool shows)
    {
        // The play screen alone makes no launch request, so the single interstitial load checked
        // below can only be the game-over one.
        using var h = AdScreens.PlayScreenOnly();
        if (!promotion)
        {
            h.Runtime.Destroy(CrossPromotionAds.instance!.GameObject);
            h.Frames(1);
        }
        // Without this second the load is still pending at game over. The three seconds at the end
        // then let it finish, which proves that a late load does not show itself.
        if (loaded) h.Seconds(1);
        if (away) CrossPromotionAds.instance!.isPaused = true;
        var request = Assert.Single(AdScreens.House(h).Loads, l => l.Format == HouseAds.InterstitialFormat);
        Assert.Equal((GameOverId(h), AdRequest.Empty), (request.AdUnitId, request.Request));

        PlayScreen.UI.showGameOver();
        h.Frames(1);
        Assert.Equal(shows ? 1 : 0, ShowsOf(h, GameOverId(h)));
        Assert.True(h.Showing("GameOverPanel"));
        Assert.Contains(h.LogLines, l => l.Message == "Entered google ads");
        // Never asked again, never shown later on its own.
        h.Seconds(3);
        Assert.Equal(shows ? 1 : 0, ShowsOf(h, GameOverId(h)));
        Assert.Single(AdScreens.House(h).Loads, l => l.Format == HouseAds.InterstitialFormat);
    }

    [Fact]
    public void An_interstitial_loaded_after_a_game_over_waits_for_the_next_one_in_the_same_screen_and_replay_asks_afresh()
    {
        using var h = AdScreens.PlayScreenOnly();
        // Called before the load can have finished: this request shows nothing and is not
        // remembered, so the load completing a moment later leaves the count at 0.
        GameAdds.instance!.admobInterstitial();
        h.Seconds(1);
        Assert.Equal(0, ShowsOf(h, GameOverId(h)));
        Assert.Contains(h.LogLines, l => l.Message == "HandleInterstitialLoaded event received.");

        // A continue, and the game ends again: now it shows.
        GameAdds.instance.admobInterstitial();
        h.Frames(1);
        Assert.Equal(1, ShowsOf(h, GameOverId(h)));
        Assert.Contains(h.LogLines, l => l.Message == "Handle Interstitial Opened event received");
        AdScreens.Finish(h);
        Assert.Contains(h.LogLines, l => l.Message == "Handle Interstitial Closed event received");

        var first = GameAdds.instance;
        h.LoadScreen(GameScreens.PlayScreen).Frames(1);
        Assert.NotSame(first, GameAdds.instance);
        // Two loads for two play screens: neither the early request, nor the show, nor the close
        // asked for another interstitial within the first screen.
        Assert.Equal(2, AdScreens.House(h).Loads.Count(l => l.AdUnitId == GameOverId(h)));
    }
}
