namespace SkyQuarry.Game.Platform;

/// <summary>One full-screen advertisement: loaded once, shown at most once, then released.</summary>
public interface IInterstitialAd
{
    string AdUnitId { get; }

    event Action? Loaded;

    /// <summary>The load failed; the text says why.</summary>
    event Action<string>? FailedToLoad;

    event Action? Opening;

    event Action? Closed;

    /// <summary>The player left the application through the advertisement's link.</summary>
    event Action? LeftApplication;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    /// <summary>Shows a loaded interstitial; does nothing when none is loaded or it is released.</summary>
    void Show();

    /// <summary>Releases the interstitial; it never shows after this, and a load in flight is dropped.</summary>
    void Destroy();

    bool IsDestroyed { get; }
}
