using SkyQuarry.Engine;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Promo;

namespace SkyQuarry.Game.Ads;

/// <summary>
/// Launch: initialises the advertisement service, keeps the loading canvas over the start screen and shows
/// the launch interstitial as soon as it loads, while the canvas is up and the application is in front. The
/// canvas comes down when that interstitial closes or fails to load. The first copy lives for the process;
/// a copy in a start screen loaded again later only takes its own canvas down.
/// </summary>
public class GameStartup : Behaviour
{
    public static GameStartup? instance;

    public string LaunchAdUnitId = "";

    /// <summary>The application identifier the advertisement service is initialised with.</summary>
    public string GameUnitId = "";

    public IInterstitialAd? interstitial;

    /// <summary>The loading screen over the start screen; active when the screen loads.</summary>
    public GameObject? LoadingCanvas;

    public AdRequestStatus AdCurrentStatus;

    /// <summary>Real seconds in front of the player after which the canvas comes down even though no
    /// interstitial has come: a launch must not hang on an advertisement that never shows.</summary>
    public float LoadingCanvasLimit = 10f;

    private float waited;

    protected override void Awake()
    {
        if (instance is { IsDestroyed: false })
        {
            HideLoadingCanvas();
            return;
        }
        instance = this;
        Runtime.DontDestroyOnLoad(GameObject);
        Locator.Ads(Runtime).Initialize(GameUnitId);
        RequestInterstitial();
    }

    public void RequestInterstitial()
    {
        AdCurrentStatus = AdRequestStatus.Request;
        interstitial = Locator.Ads(Runtime).CreateInterstitial(LaunchAdUnitId);
        interstitial.Loaded += HandleOnAdLoaded;
        interstitial.FailedToLoad += HandleOnAdFailedToLoad;
        interstitial.Closed += HandleOnAdClosed;
        interstitial.LoadAd(AdRequest.Empty);
        if (CrossPromotionAds.instance is { IsDestroyed: false } promotion) promotion.StartCoroutine(promotion.GetJSONFile());
    }

    public void HandleOnAdLoaded()
    {
        Runtime.Log.Info("AdLoaded  +++++   .");
        if (interstitial != null && interstitial.IsLoaded() && CanvasUp && CrossPromotionAds.instance is { IsDestroyed: false, isPaused: false })
        {
            interstitial.Show();
            AdCurrentStatus = AdRequestStatus.Success;
        }
    }

    public void HandleOnAdFailedToLoad(string message)
    {
        Runtime.Log.Info("AdFailedToLoad  -----   .");
        AdCurrentStatus = AdRequestStatus.Failed;
        HideLoadingCanvas();
    }

    public void HandleOnAdClosed()
    {
        Runtime.Log.Info("AdClosed  -----+++++   .");
        HideLoadingCanvas();
        if (interstitial is { IsDestroyed: false }) interstitial.Destroy();
    }

    /// <summary>Takes the canvas down and releases the interstitial; nothing when the canvas is already down
    /// or gone.</summary>
    public void HideLoadingCanvas()
    {
        if (!CanvasUp) return;
        interstitial?.Destroy();
        LoadingCanvas!.SetActive(false);
    }

    protected override void Update()
    {
        if (instance != this || !CanvasUp || AdCurrentStatus == AdRequestStatus.Success) return;
        // Time away does not count: an interstitial that loads meanwhile is shown on return.
        var app = Runtime.Application;
        if (!app.HasFocus || app.IsPaused) return;
        waited += Time.UnscaledDeltaTime;
        if (waited < LoadingCanvasLimit) return;
        Runtime.Log.Info($"No launch interstitial after {LoadingCanvasLimit:0} s; the loading canvas comes down.");
        HideLoadingCanvas();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Only going out of view counts; coming back is the focus handler's.
        if (paused) AdCurrentStatus = AdRequestStatus.Pause;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus || AdCurrentStatus != AdRequestStatus.Pause) return;
        if (interstitial == null || !interstitial.IsLoaded() || !CanvasUp) return;
        Runtime.Log.Info("Ad Requested, Ad is Available For Show.");
        interstitial.Show();
        AdCurrentStatus = AdRequestStatus.Success;
    }

    private bool CanvasUp => LoadingCanvas is { IsAlive: true, ActiveInHierarchy: true };
}
