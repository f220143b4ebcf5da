namespace SkyQuarry.Game.Platform;

/// <summary>
/// The advertisement service the game's ad controllers talk to: initialised once with the application's
/// identifier, it makes interstitials for ad-unit identifiers and holds the one rewarded-video object of the
/// process, which every rewarded-video controller shares. Every event is raised on the main thread, during a
/// frame.
/// </summary>
public interface IAdvertising
{
    /// <summary>True once <see cref="Initialize"/> has been called in this process.</summary>
    bool IsInitialized { get; }

    void Initialize(string applicationId);

    /// <summary>A new interstitial for an ad-unit identifier; nothing loads until it is asked to.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The one shared rewarded-video object; the same object on every call.</summary>
    IRewardedVideoAd RewardedVideo { get; }
}
