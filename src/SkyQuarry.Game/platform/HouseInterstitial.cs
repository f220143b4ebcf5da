namespace SkyQuarry.Game.Platform;

/// <summary>A house interstitial: loads once, shows once as a full-screen advertisement of one of the
/// maker's games, and is silent for good once released.</summary>
internal sealed class HouseInterstitial(HouseAds ads, string adUnitId) : IInterstitialAd, IHouseAd
{
    private State state;

    private enum State
    {
        Idle,
        Loading,
        Loaded,
        Failed,
        Showing,
        Shown,
    }

    public string AdUnitId { get; } = adUnitId;

    public bool IsDestroyed { get; private set; }

    /// <summary>The game it advertises, once it has filled.</summary>
    public HouseAdGame? Game { get; private set; }

    public event Action? Loaded;

    public event Action<string>? FailedToLoad;

    public event Action? Opening;

    public event Action? Closed;

    public event Action? LeftApplication;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        // One interstitial fills once; a second load while one is on its way or ready is not answered twice.
        if (state is not (State.Idle or State.Failed)) return;
        state = State.Loading;
        ads.StartLoad(this, HouseAds.InterstitialFormat, AdUnitId, request);
    }

    public bool IsLoaded() => !IsDestroyed && state == State.Loaded;

    public void Show()
    {
        if (!IsLoaded() || Game == null) return;
        state = State.Showing;
        ads.RecordShow(HouseAds.InterstitialFormat, AdUnitId, Game);
        ads.Overlay.ShowInterstitial(this, Game);
        Opening?.Invoke();
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        ads.CancelLoads(this);
        if (state == State.Showing) ads.Overlay.Dismiss(this);
    }

    void IHouseAd.CompleteLoad(string? failure)
    {
        if (IsDestroyed || state != State.Loading) return;
        if (failure != null)
        {
            state = State.Failed;
            FailedToLoad?.Invoke(failure);
            return;
        }
        Game = ads.DrawGame();
        Game.PaintAhead();
        state = State.Loaded;
        Loaded?.Invoke();
    }

    /// <summary>The player closed it.</summary>
    internal void OnClosed()
    {
        if (IsDestroyed || state != State.Showing) return;
        state = State.Shown;
        Closed?.Invoke();
    }

    /// <summary>The player followed its store link.</summary>
    internal void OnLeftApplication()
    {
        if (!IsDestroyed) LeftApplication?.Invoke();
    }
}
