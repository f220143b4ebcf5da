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

/// <summary>What a rewarded video pays, as the service reports it.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>
/// The options of one load: keywords, test devices and extras for mediated networks. <see cref="Empty"/> is
/// a request built with no options.
/// </summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> keywords, IReadOnlyList<string> testDevices, IReadOnlyList<MediationExtras> extras)
    {
        Keywords = keywords;
        TestDevices = testDevices;
        Extras = extras;
    }

    public static AdRequest Empty { get; } = new([], [], []);

    public IReadOnlyList<string> Keywords { get; }

    public IReadOnlyList<string> TestDevices { get; }

    public IReadOnlyList<MediationExtras> Extras { get; }

    public static Builder Build() => new();

    /// <summary>Collects a request's options; <see cref="Create"/> gives the request.</summary>
    public sealed class Builder
    {
        private readonly List<string> keywords = [];
        private readonly List<string> testDevices = [];
        private readonly List<MediationExtras> extras = [];

        public Builder AddKeyword(string keyword)
        {
            keywords.Add(keyword);
            return this;
        }

        public Builder AddTestDevice(string device)
        {
            testDevices.Add(device);
            return this;
        }

        public Builder AddMediationExtras(MediationExtras mediation)
        {
            extras.Add(mediation);
            return this;
        }

        public AdRequest Create() => new([.. keywords], [.. testDevices], [.. extras]);
    }
}

/// <summary>Options for one mediated network, named by <see cref="Network"/>.</summary>
public abstract record MediationExtras(string Network);

/// <summary>The Vungle network's options: every placement the application uses.</summary>
public sealed record VungleExtras(IReadOnlyList<string> AllPlacements) : MediationExtras("Vungle");
