/*
 * Exercises the house interstitials, the rewarded video and the window's toasts on a bare harness.
 * An advertisement test subscribes a journal, calls LoadAd, lets enough time pass for the answer,
 * then calls Show and taps what appears. The journals keep events in order of arrival, so the
 * expected lists check sequence as well as content. HouseAds records its requests in Loads and its
 * showings in Shows, and ShowingFormat is null while nothing is on screen.
 */
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Net;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Game.Tests.Platform;

public class HouseAdsTests
{
    /// <summary>
    /// Network mode and settings are applied before the ads are fetched, so the first load already
    /// meets them. The caller owns the harness and has to dispose of it.
    /// </summary>
    private static (Harness H, HouseAds Ads) Start(bool online = true, Action<HouseAdSettings>? settings = null)
    {
        var h = new Harness();
        h.Runtime.Network.Mode = online ? NetworkMode.ForceOnline : NetworkMode.ForceOffline;
        settings?.Invoke(Locator.Settings(h.Runtime).Ads.House);
        return (h, (HouseAds)Locator.Ads(h.Runtime));
    }

    /// <summary>Every event of an interstitial, in the order they came.</summary>
    private static List<string> Journal(IInterstitialAd ad)
    {
        // The returned list goes on growing as events fire, so a test must take it before LoadAd
        // and can read it again at each stage.
        var events = new List<string>();
        ad.Loaded += () => events.Add("loaded");
        ad.FailedToLoad += m => events.Add("failed: " + m);
        ad.Opening += () => events.Add("opening");
        ad.Closed += () => events.Add("closed");
        ad.LeftApplication += () => events.Add("left");
        return events;
    }

    private static List<string> Journal(IRewardedVideoAd ad)
    {
        var events = new List<string>();
        ad.Loaded += () => events.Add("loaded");
        ad.FailedToLoad += m => events.Add("failed: " + m);
        ad.Opening += () => events.Add("opening");
        ad.Started += () => events.Add("started");
        ad.Rewarded += _ => events.Add("rewarded");
        ad.Closed += () => events.Add("closed");
        ad.LeftApplication += () => events.Add("left");
        return events;
    }

    [Theory]
    [InlineData(true, false, 1.0, "loaded")]
    [InlineData(false, false, 1.0, "failed: Network error: the network is not reachable.")]
    [InlineData(true, true, 1.0, "failed: Internal error: loads are set to fail.")]
    [InlineData(true, false, 0.0, "failed: No fill.")]
    public void A_load_answers_after_its_load_time_filled_or_failed_as_the_network_and_settings_say(bool online, bool forceFailure, double fillRate, string answer)
    {
        // Each failing row has a single cause. A fill rate of 1.0 in the others keeps chance out
        // of the result.
        var (h, ads) = Start(online, s =>
        {
            s.ForceFailure = forceFailure;
            s.FillRate = fillRate;
        });
        using var _ = h;
        var ad = ads.CreateInterstitial("unit-1");
        var events = Journal(ad);
        ad.LoadAd(AdRequest.Empty);

        h.Seconds(0.75);
        Assert.Empty(events);
        Assert.False(ad.IsLoaded());
        // The answer has to arrive between 0.75 s and 0.85 s after the request.
        h.Seconds(0.1);
        Assert.Equal([answer], events);
        Assert.Equal(answer == "loaded", ad.IsLoaded());
        // A request is recorded whether it fills or fails.
        Assert.Equal([new AdLoadRecord("interstitial", "unit-1", AdRequest.Empty)], ads.Loads);
    }

    [Fact]
    public void The_fill_rate_is_drawn_from_a_source_of_its_own_the_same_for_every_run()
    {
        // Each call runs on a new harness, so equal lists mean that the draws repeat from one run
        // to the next.
        static List<bool> Fills(int loads, out int gameDraw)
        {
            var (h, ads) = Start(settings: s => s.FillRate = 0.5);
            using var _ = h;
            var fills = new List<bool>();
            for (var i = 0; i < loads; i++)
            {
                var ad = ads.CreateInterstitial("unit");
                ad.LoadAd(AdRequest.Empty);
                // One second is longer than a load takes, so each answer is in before it is read
                // and no two loads overlap.
                h.Seconds(1);
                fills.Add(ad.IsLoaded());
            }
            gameDraw = h.Runtime.Random.Next();
            return fills;
        }

        var first = Fills(40, out var drawAfterAds);
        Assert.Equal(first, Fills(40, out _));
        // Half of 40 loads would be 20; the wide band only rules out a source that nearly always
        // fills or nearly always refuses.
        Assert.InRange(first.Count(f => f), 8, 32);
        // The game's own random source is where it would be without any advertisement.
        using var plain = new Harness();
        // If the ads drew from the game's source, 40 loads would have moved it on and this first
        // draw would differ.
        Assert.Equal(plain.Runtime.Random.Next(), drawAfterAds);
    }

    [Fact]
    public void An_interstitial_shows_full_screen_takes_every_tap_and_closes_only_once_its_close_control_is_up()
    {
        var (h, ads) = Start();
        using var _ = h;
        // A button under the advertisement, needed to show that taps no longer reach the game.
        var button = h.Build(rt =>
        {
            var canvas = rt.CreateObject("GameCanvas");
            canvas.AddComponent<Engine.Ui.Canvas>();
            var o = rt.CreateObject("GameButton", canvas.Transform);
            o.AddComponent<Engine.Ui.Image>();
            return o.AddComponent<Engine.Ui.Button>();
        });
        var ad = ads.CreateInterstitial("unit-1");
        var events = Journal(ad);
        ad.LoadAd(AdRequest.Empty);
        h.Seconds(1);
        // Establishes that the button can be reached beforehand, so that the later failure is due
        // to the advertisement.
        Assert.True(h.CanTap("GameButton"));

        ad.Show();
        h.Frames(1);
        Assert.Equal(["loaded", "opening"], events);
        Assert.Equal("interstitial", ads.ShowingFormat);
        var shown = Assert.Single(ads.Shows);
        Assert.Contains(shown.Game, HouseAdGame.All.Select(g => g.Title));
        Assert.Equal(shown.Game, h.Find("AdTitle").GetComponent<Engine.Ui.Text>()!.Value);
        Assert.False(h.CanTap("GameButton"));
        Assert.False(h.CanTap("AdCloseButton"));

        // The back key before the close control is up does nothing, here or under the advertisement.
        h.KeyDown(Key.Escape).Frames(1);
        Assert.Equal("interstitial", ads.ShowingFormat);
        h.Seconds(1.9);
        Assert.False(h.CanTap("AdCloseButton"));
        // The close control comes up about two seconds after showing: two frames and 1.9 s fall
        // short, and a further 0.1 s is enough.
        h.Seconds(0.1);
        Assert.True(h.CanTap("AdCloseButton"));
        // Showing uses up the load, so this object no longer counts as loaded even while it is on
        // screen.
        Assert.False(ad.IsLoaded());

        h.Tap("AdCloseButton");
        Assert.Equal(["loaded", "opening", "closed"], events);
        Assert.Null(ads.ShowingFormat);
        Assert.True(h.CanTap("GameButton"));
        // Shown once, never again.
        ad.Show();
        h.Frames(1);
        Assert.Null(ads.ShowingFormat);
        Assert.Single(ads.Shows);
    }

    [Fact]
    public void A_released_interstitial_never_reports_or_shows()
    {
        var (h, ads) = Start();
        using var _ = h;
        var loading = ads.CreateInterstitial("unit-1");
        var loadingEvents = Journal(loading);
        loading.LoadAd(AdRequest.Empty);
        // Released before its answer is due, so its journal has to stay empty. The second one is
        // released after loading and keeps only that event.
        loading.Destroy();
        var loaded = ads.CreateInterstitial("unit-2");
        var loadedEvents = Journal(loaded);
        loaded.LoadAd(AdRequest.Empty);
        h.Seconds(1);
        loaded.Destroy();
        // Both calls on a released advertisement must do nothing, without throwing.
        loaded.Show();
        loaded.LoadAd(AdRequest.Empty);
        h.Seconds(1);

        Assert.Empty(loadingEvents);
        Assert.Equal(["loaded"], loadedEvents);
        Assert.True(loaded.IsDestroyed);
        Assert.False(loaded.IsLoaded());
        Assert.Null(ads.ShowingFormat);
        // Neither the abandoned load nor the one asked for after release may stay in the queue.
        Assert.Equal(0, ads.PendingLoads);
    }

    [Fact]
    public void The_store_button_opens_the_advertised_game_s_store_page_and_reports_leaving()
    {
        var (h, ads) = Start();
        using var _ = h;
        var ad = ads.CreateInterstitial("unit-1");
        var events = Journal(ad);
        ad.LoadAd(AdRequest.Empty);
        h.Seconds(1);
        ad.Show();
        h.Frames(1);
        h.Tap("AdStoreButton");

        // The advertised game is looked up by the recorded title, so titles in the catalogue must
        // be unique.
        var game = HouseAdGame.All.Single(g => g.Title == ads.Shows[0].Game);
        Assert.Equal(["market://details?id=" + game.PackageId], ((UrlOpener)Locator.Links(h.Runtime)).Opened);
        Assert.Equal(["loaded", "opening", "left"], events);
        // Following the link does not close the advertisement.
        Assert.Equal("interstitial", ads.ShowingFormat);
    }

    [Fact]
    public void A_rewarded_video_counts_down_pays_when_played_through_and_then_closes()
    {
        var (h, ads) = Start();
        using var _ = h;
        var video = ads.RewardedVideo;
        // There is one rewarded video object for all units, which is why the unit is passed to
        // LoadAd and not to a create call.
        Assert.Same(video, ads.RewardedVideo);
        var events = Journal(video);
        // The extras make this request differ from the empty one, so the record compared at the
        // end shows that it was passed on.
        var request = AdRequest.Build().AddMediationExtras(new VungleExtras(["REWARDED-1"])).Create();
        video.LoadAd(request, "rewarded-unit");
        h.Seconds(1);
        Assert.True(video.IsLoaded());

        video.Show();
        h.Frames(1);
        Assert.Equal(["loaded", "opening", "started"], events);
        Assert.False(video.IsLoaded());
        var countdown = h.Find("AdCountdown").GetComponent<Engine.Ui.Text>()!;
        Assert.Equal("Reward in 6 s", countdown.Value);
        h.Seconds(2);
        Assert.Equal("Reward in 4 s", countdown.Value);
        // That is 5.9 s and one frame after showing, just short of the six seconds; the next 0.2 s
        // crosses them and pays.
        h.Seconds(3.9);
        Assert.DoesNotContain("rewarded", events);
        h.Seconds(0.2);
        Assert.Equal(["loaded", "opening", "started", "rewarded"], events);
        Assert.Equal("Reward earned", countdown.Value);

        h.Tap("AdCloseButton");
        Assert.Equal(["loaded", "opening", "started", "rewarded", "closed"], events);
        Assert.Equal(new AdLoadRecord("rewarded", "rewarded-unit", request), Assert.Single(ads.Loads));
        Assert.Equal(new AdShowRecord("rewarded", "rewarded-unit", HouseAdGame.Video.Title), Assert.Single(ads.Shows));
    }

    [Fact]
    public void A_rewarded_video_closed_early_pays_nothing_and_its_link_reports_leaving()
    {
        var (h, ads) = Start();
        using var _ = h;
        var video = ads.RewardedVideo;
        var events = Journal(video);
        video.LoadAd(AdRequest.Empty, "rewarded-unit");
        h.Seconds(1);
        video.Show();
        // Well short of the six seconds that earn the reward.
        h.Seconds(2.5);
        h.Tap("AdLearnMoreButton");
        Assert.Equal(["market://details?id=" + HouseAdGame.Video.PackageId], ((UrlOpener)Locator.Links(h.Runtime)).Opened);
        // The back key closes it once the close control is up, and the game under it never hears it.
        var gameHeardIt = false;
        h.Build(rt => rt.CreateObject("Listener").AddComponent<EscapeListener>()).Heard = () => gameHeardIt = true;
        h.KeyDown(Key.Escape).Frames(1);
        // This runs past the point where the reward would have been paid, 7.5 s after showing, so
        // a countdown that outlived the closing would be noticed.
        h.Seconds(5);

        Assert.Equal(["loaded", "opening", "started", "left", "closed"], events);
        Assert.Null(ads.ShowingFormat);
        Assert.False(gameHeardIt);
        h.KeyDown(Key.Escape).Frames(1);
        // The same listener hears the next press, which proves that it was working when the first
        // one was kept from it.
        Assert.True(gameHeardIt);
    }

    [Fact]
    public void Loads_asked_for_while_one_is_on_its_way_join_it_and_a_load_asked_for_in_a_handler_waits_its_turn()
    {
        // Offline with no load time, each request fails as early as the queue allows.
        var (h, ads) = Start(online: false, s => s.LoadSeconds = 0);
        using var _ = h;
        var video = ads.RewardedVideo;
        var failures = 0;
        video.FailedToLoad += _ =>
        {
            failures++;
            // Asking again inside the handler would recurse or loop within one frame if the new
            // load were answered at once.
            video.LoadAd(AdRequest.Empty, "unit");
        };
        video.LoadAd(AdRequest.Empty, "unit");
        video.LoadAd(AdRequest.Empty, "unit");
        h.Frames(10);
        // One answer a frame however fast the loads are, from the first frame after the request.
        Assert.Equal(10, failures);
        // Two requests made here and one from each of the ten failures make twelve. The second
        // request joined the first, so it brought no failure of its own.
        Assert.Equal(12, ads.Loads.Count);
    }

    [Fact]
    public void Toasts_show_one_after_another_each_for_a_long_toast_s_time()
    {
        using var h = new Harness();
        var toasts = (WindowToasts)Locator.Toasts(h.Runtime);
        toasts.ShowLong("first");
        toasts.ShowLong("second");
        h.Frames(1);
        var text = h.Find("ToastText").GetComponent<Engine.Ui.Text>()!;
        Assert.Equal(("first", "first"), (toasts.Showing, text.Value));
        Assert.True(h.Showing("Toast"));
        h.Seconds(3.4);
        Assert.Equal("first", toasts.Showing);
        // The change falls between 3.4 s and 3.6 s, so each toast stays about three and a half
        // seconds and the second starts only when the first ends.
        h.Seconds(0.2);
        Assert.Equal(("second", "second"), (toasts.Showing, text.Value));
        h.Seconds(3.6);
        Assert.Null(toasts.Showing);
        Assert.False(h.Showing("Toast"));
        // The texts remain listed in order after their toasts are gone.
        Assert.Equal(["first", "second"], toasts.Texts);
    }

    private sealed class EscapeListener : Engine.Behaviour
    {
        /// <summary>
        /// Null until a test sets it after building the object; a press before that is ignored.
        /// </summary>
        public Action? Heard;

        protected override void Update()
        {
            if (Runtime.Input.GetKeyDown(Key.Escape)) Heard?.Invoke();
        }
    }
}
