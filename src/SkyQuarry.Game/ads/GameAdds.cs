using SkyQuarry.Engine;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Promo;

namespace SkyQuarry.Game.Ads;

/// <summary>
/// The game-over interstitial of one play screen: requested once when the controller starts, shown when a
/// game ends if it has loaded by then and the application is in front; never requested again (the next play
/// screen's controller makes the next request).
/// </summary>
public class GameAdds : Behaviour
{
    /// <summary>The controller that started last.</summary>
    public static GameAdds? instance;

    private IInterstitialAd? interstitial;

    private string INTERSTITIAL_ID => Locator.Settings(Runtime).Ads.GameOverInterstitialId;

    protected override void Start()
    {
        instance = this;
        RequestInterstitial();
    }

    /// <summary>Shows the interstitial if it is ready; otherwise nothing, now or later.</summary>
    public void admobInterstitial()
    {
        Runtime.Log.Info("Entered google ads");
        if (interstitial != null && interstitial.IsLoaded() && CrossPromotionAds.instance is { IsDestroyed: false, isPaused: false }) interstitial.Show();
    }

    public void RequestInterstitial()
    {
        interstitial = Locator.Ads(Runtime).CreateInterstitial(INTERSTITIAL_ID);
        interstitial.Loaded += HandleInterstitialLoaded;
        interstitial.FailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.Opening += HandleInterstitialOpened;
        interstitial.Closed += HandleInterstitialClosed;
        interstitial.LeftApplication += HandleInterstitialLeftApplication;
        interstitial.LoadAd(AdRequest.Empty);
    }

    public void HandleInterstitialLoaded() => Runtime.Log.Info("HandleInterstitialLoaded event received.");

    public void HandleInterstitialFailedToLoad(string message) => Runtime.Log.Info("HandleInterstitialFailedToLoad event received with message: " + message);

    public void HandleInterstitialOpened() => Runtime.Log.Info("Handle Interstitial Opened event received");

    public void HandleInterstitialClosed() => Runtime.Log.Info("Handle Interstitial Closed event received");

    public void HandleInterstitialLeftApplication() => Runtime.Log.Info("HandleInterstitialLeftApplication event received");

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (interstitial == null) return;
        // The screen is gone: its interstitial is of no more use, and the service must not keep it.
        interstitial.Loaded -= HandleInterstitialLoaded;
        interstitial.FailedToLoad -= HandleInterstitialFailedToLoad;
        interstitial.Opening -= HandleInterstitialOpened;
        interstitial.Closed -= HandleInterstitialClosed;
        interstitial.LeftApplication -= HandleInterstitialLeftApplication;
    }
}
