namespace SkyQuarry.Game.Platform;

/// <summary>
/// The house service's one rewarded video. Loads fill the next video; shown, it plays for
/// <see cref="HouseAdSettings.RewardedSeconds"/> of real time and pays only when played through; its close
/// control closes it at any time after the short delay of every house advertisement. It plays the built-in
/// game's clip unless it was asked to feature another game (the one the continue offer promoted).
/// </summary>
internal sealed class HouseRewardedVideo(HouseAds ads) : IRewardedVideoAd, IFeaturedRewardedVideo, IHouseAd
{
    /// <summary>What the video pays, as the service reports it (the game decides the real reward).</summary>
    public static readonly AdReward Reward = new("coins", 1);

    private bool loading;
    private bool loaded;
    private string adUnitId = "";
    private FeaturedGame? featured;

    public bool IsShowing { get; private set; }

    public event Action? Loaded;

    public event Action<string>? FailedToLoad;

    public event Action? Opening;

    public event Action? Started;

    public event Action<AdReward>? Rewarded;

    public event Action? Closed;

    public event Action? LeftApplication;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        this.adUnitId = adUnitId ?? "";
        // Two controllers share this object: a load asked for while one is on its way joins it.
        ads.StartLoad(loading ? null : this, HouseAds.RewardedFormat, this.adUnitId, request);
        loading = true;
    }

    public bool IsLoaded() => loaded;

    /// <summary>Whether a load is on its way and whether a video is ready (a replay puts both back).</summary>
    internal (bool Loading, bool Loaded, string AdUnitId) State
    {
        get => (loading, loaded, adUnitId);
        set => (loading, loaded, adUnitId) = value;
    }

    public void Show()
    {
        var game = HouseAdGame.Featuring(featured);
        featured = null;
        if (!loaded || IsShowing) return;
        loaded = false;
        IsShowing = true;
        ads.RecordShow(HouseAds.RewardedFormat, adUnitId, game);
        ads.Overlay.ShowRewarded(this, game);
        Opening?.Invoke();
        Started?.Invoke();
    }

    public void FeatureNext(FeaturedGame? game) => featured = game;

    void IHouseAd.CompleteLoad(string? failure)
    {
        loading = false;
        if (failure != null)
        {
            FailedToLoad?.Invoke(failure);
            return;
        }
        loaded = true;
        HouseAdGame.Video.PaintAhead();
        Loaded?.Invoke();
    }

    internal void OnPlayedThrough()
    {
        if (IsShowing) Rewarded?.Invoke(Reward);
    }

    internal void OnClosed()
    {
        if (!IsShowing) return;
        IsShowing = false;
        Closed?.Invoke();
    }

    internal void OnLeftApplication()
    {
        if (IsShowing) LeftApplication?.Invoke();
    }
}
