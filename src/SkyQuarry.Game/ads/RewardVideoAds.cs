using System.Collections;
using SkyQuarry.Engine;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Menu;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Game.Ads;

/// <summary>
/// The one rewarded-video controller of the process, and the game's toast service. It keeps a video loaded,
/// shows it when the player asks, and pays when the video closes after being watched through: 50 coins on
/// the menu, the continue during play. A video closed early during play declines the continue. A later copy,
/// in a start screen loaded again, removes its own object.
/// </summary>
public class RewardVideoAds : Behaviour
{
    public static RewardVideoAds? instance;

    /// <summary>The service's one shared rewarded video; the second controller asks it too.</summary>
    public IRewardedVideoAd? rewardBasedVideo;
    private AdRequest? request;

    /// <summary>Text of the toast being posted.</summary>
    public string toastString = "";

    /// <summary>Set by the rewarded event of the video on show; cleared when the player leaves through it and
    /// once the reward is paid.</summary>
    private bool videoCompleted;

    /// <summary>The surface toasts are posted through.</summary>
    private IToasts? currentActivity;

    private readonly WaitForSeconds rewardDelay = new(0.1f);
    private readonly WaitForSeconds declineDelay = new(0.01f);

    protected override void Start()
    {
        if (instance is { IsDestroyed: false } && instance != this)
        {
            Runtime.Destroy(GameObject);
            return;
        }
        instance = this;
        Runtime.DontDestroyOnLoad(GameObject);
        rewardBasedVideo = Locator.Ads(Runtime).RewardedVideo;
        rewardBasedVideo.Loaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.FailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.Opening += HandleRewardBasedVideoOpened;
        rewardBasedVideo.Started += HandleRewardBasedVideoStarted;
        rewardBasedVideo.Rewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.Closed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.LeftApplication += HandleRewardBasedVideoLeftApplication;
        RequestRewardedVideo();
    }

    /// <summary>Loads the next video, mediated with the one Vungle placement.</summary>
    public void RequestRewardedVideo()
    {
        if (rewardBasedVideo != null) LoadRewardedVideo(Runtime, rewardBasedVideo, ref request);
    }

    /// <summary>The one load request of the rewarded video, which the second controller makes too: the rewarded
    /// ad-unit with Vungle mediation extras listing the release's placements. The request is built on the
    /// first load into <paramref name="request"/> and sent again after that: a failed load is asked again at
    /// once, every few frames while offline.</summary>
    internal static void LoadRewardedVideo(Runtime rt, IRewardedVideoAd video, ref AdRequest? request)
    {
        var ads = Locator.Settings(rt).Ads;
        request ??= AdRequest.Build().AddMediationExtras(new VungleExtras([.. ads.VunglePlacements])).Create();
        video.LoadAd(request, ads.RewardedVideoId);
    }

    /// <summary>Shows the loaded video, or a toast saying why not.</summary>
    public void ShowRewardedVideo()
    {
        Runtime.Log.Info("Clicked videoAd");
        if (!Runtime.Network.IsReachable)
        {
            ShowToast("Check your internet connection");
            Runtime.Log.Info("3-----------");
            return;
        }
        if (rewardBasedVideo == null || !rewardBasedVideo.IsLoaded())
        {
            ShowToast("Video not loaded, try after sometime");
            Runtime.Log.Info("2-----------");
            return;
        }
        if (ContinueOffer.IsShowing)
        {
            // The video plays the game the offer showed, taken before hiding the popup prepares the next one.
            if (rewardBasedVideo is IFeaturedRewardedVideo featuring) featuring.FeatureNext(StreamVideo.instance!.Offered);
            StreamVideo.instance!.HideCrossPromotionVideoPopupUI(false);
        }
        Runtime.Log.Info("1-----------");
        rewardBasedVideo.Show();
    }

    /// <summary>Shows <paramref name="msg"/> as a long toast; each call carries its own text.</summary>
    public void ShowToast(string msg)
    {
        toastString = msg;
        currentActivity ??= Locator.Toasts(Runtime);
        currentActivity.ShowLong(msg);
    }

    public void HandleRewardBasedVideoLoaded()
    {
    }

    public void HandleRewardBasedVideoFailedToLoad(string message) => RequestRewardedVideo();

    public void HandleRewardBasedVideoOpened()
    {
    }

    public void HandleRewardBasedVideoStarted() => Runtime.Log.Info("HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoRewarded(AdReward reward) => videoCompleted = true;

    public void HandleRewardBasedVideoClosed()
    {
        Time.TimeScale = 1;
        var onMenu = MainUI.instance is { rewardBoll: true };
        if (videoCompleted)
        {
            StartCoroutine(onMenu ? CoinsIncrement() : VedioCompleteAddLife());
            Runtime.Log.Info("Closed after seeing");
            videoCompleted = false;
        }
        else
        {
            Runtime.Log.Info(onMenu ? "True" : "False");
            if (!onMenu && ContinueOffer.IsShowing) StreamVideo.instance!.VideoAdWatchClosedWithoutReward();
            StartCoroutine(TimeWaiting());
        }
        RequestRewardedVideo();
    }

    public void HandleRewardBasedVideoLeftApplication() => videoCompleted = false;

    /// <summary>The menu's reward, a moment after the close.</summary>
    public IEnumerator CoinsIncrement()
    {
        yield return rewardDelay;
        MainUI.instance?.CoinsIncrement(50);
    }

    /// <summary>The continue, a moment after the close.</summary>
    public IEnumerator VedioCompleteAddLife()
    {
        yield return rewardDelay;
        if (GameUI.instance is { IsDestroyed: false } ui) ui.VedioCompleteAddLife();
    }

    /// <summary>The continue declined, a moment after a video closed without its reward; nothing on the menu.</summary>
    public IEnumerator TimeWaiting()
    {
        yield return declineDelay;
        if (GameUI.instance is { IsDestroyed: false } ui) ui.CancellContinue();
    }
}
