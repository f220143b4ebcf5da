using SkyQuarry.Engine.Net;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Menu;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Promo;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Tests.Ads;

/// <summary>The real screens with the advertising around them, and what the tests read of it.</summary>
internal static class AdScreens
{
    /// <summary>A harness with the network as asked and, unless told otherwise, the cross-promotion component
    /// the controllers look for, as a start screen shown earlier in the process left it; nothing loaded yet.</summary>
    public static Harness Process(bool online = true, bool promotion = true)
    {
        var h = new Harness(GameScreens.Register);
        // The start screen makes the component first of all; a process without it has a start screen of
        // the start-up controllers alone.
        if (!promotion) h.Runtime.Screens.Register(GameScreens.StartScreen, AdsScene.StartScreen);
        h.Runtime.Network.Mode = online ? NetworkMode.ForceOnline : NetworkMode.ForceOffline;
        h.CaptureLog();
        if (promotion) Promotion(h);
        return h;
    }

    /// <summary>The process's cross-promotion component, surviving screen loads as the start screen's does.</summary>
    public static CrossPromotionAds Promotion(Harness h)
    {
        var promotion = h.Build(rt =>
        {
            var o = rt.CreateObject("CrossPromotionAds");
            rt.DontDestroyOnLoad(o);
            return o.AddComponent<CrossPromotionAds>();
        });
        CrossPromotionAds.instance = promotion;
        return promotion;
    }

    /// <summary>The start screen, its loading canvas down (the launch interstitial closed or failed).</summary>
    /// <param name="fill">False: every load fails, though the network is there.</param>
    public static Harness OnMenu(bool online = true, bool fill = true)
    {
        var h = Process(online);
        Locator.Settings(h.Runtime).Ads.House.ForceFailure = !fill;
        h.LoadScreen(GameScreens.StartScreen);
        h.Frames(1);
        if (online && fill) Finish(h);
        h.Until(() => !h.Showing("LoadingCanvas"));
        return h;
    }

    /// <summary>The play screen after the menu, Play pressed.</summary>
    public static Harness InPlay(bool online = true)
    {
        var h = OnMenu(online);
        MainUI.instance!.rewardBoll = false;
        h.LoadScreen(GameScreens.PlayScreen).Frames(1);
        return h;
    }

    /// <summary>The play screen alone, as a process that never showed the menu.</summary>
    public static Harness PlayScreenOnly()
    {
        var h = Process();
        h.LoadScreen(GameScreens.PlayScreen).Frames(1);
        return h;
    }

    public static HouseAds House(Harness h) => (HouseAds)Locator.Ads(h.Runtime);

    public static WindowToasts Toasts(Harness h) => (WindowToasts)Locator.Toasts(h.Runtime);

    /// <summary>Closes the advertisement on show once its close control is up (a video after playing through).</summary>
    public static void Finish(Harness h)
    {
        h.Until(() => House(h).ShowingFormat != null, description: "an advertisement on show");
        var video = House(h).ShowingFormat == HouseAds.RewardedFormat;
        h.Until(() => h.CanTap("AdCloseButton") && (!video || h.Find("AdCountdown").GetComponent<Text>()!.Value == "Reward earned"));
        h.Tap("AdCloseButton");
    }

    /// <summary>A rewarded video loaded and ready to show.</summary>
    public static void VideoReady(Harness h) => h.Until(() => House(h).RewardedVideo.IsLoaded(), description: "a rewarded video loaded");
}
