namespace SkyQuarry.Game.Platform;

/// <summary>The rewarded video: loaded for an ad-unit identifier, shown on request, and rewarded only when
/// watched through.</summary>
public interface IRewardedVideoAd
{
    event Action? Loaded;

    event Action<string>? FailedToLoad;

    event Action? Opening;

    event Action? Started;

    /// <summary>The video was watched through; raised before <see cref="Closed"/>.</summary>
    event Action<AdReward>? Rewarded;

    event Action? Closed;

    event Action? LeftApplication;

    void LoadAd(AdRequest request, string adUnitId);

    bool IsLoaded();

    void Show();
}
