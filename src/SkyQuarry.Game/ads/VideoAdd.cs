/*
 * Connects one screen's controls to the process-wide rewarded video through that video's events.
 * Start subscribes and asks for a load; the show methods play the video only if it is loaded, and
 * the reward is paid later, from the event handlers. The rewarded event only sets a flag, and the
 * closed event reads it, pays by the screen the player is on and clears it. OnDestroy undoes the
 * subscriptions made in Start.
 */
using SkyQuarry.Engine;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Menu;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Game.Ads;

/// <summary>
/// A second, simpler controller on the shared rewarded video, for controls that want one: it pays the same
/// rewards at once on the close, with no waits, toasts or decline. Its show operations for other purposes all
/// show the same video. It lives with its screen.
/// </summary>
public class VideoAdd : Behaviour
{
    /// <summary>
    /// The copy that started last; a later Start simply takes over.
    /// </summary>
    public static VideoAdd? instance;

    private IRewardedVideoAd? rewardBasedVideo;
    /// <summary>
    /// Null until the first load, which builds it through the ref parameter; later loads send the
    /// same object, with the mediation placements read at that time.
    /// </summary>
    private AdRequest? request;

    /// <summary>
    /// Carries the reward from the rewarded event to the close; leaving the application in between
    /// clears it, so that close pays nothing.
    /// </summary>
    private bool videoCompleted;

    protected override void Start()
    {
        instance = this;
        rewardBasedVideo = Locator.Ads(Runtime).RewardedVideo;
        // Subscribed before the first load, so no event of that load is missed. Each handler added
        // here needs its removal in OnDestroy.
        rewardBasedVideo.Loaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.FailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.Opening += HandleRewardBasedVideoOpened;
        rewardBasedVideo.Started += HandleRewardBasedVideoStarted;
        rewardBasedVideo.Rewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.Closed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.LeftApplication += HandleRewardBasedVideoLeftApplication;
        RequestRewardedVideo();
    }

    /// <summary>The shared object, as the main controller holds it.</summary>
    private IRewardedVideoAd? Shared => RewardVideoAds.instance?.rewardBasedVideo ?? rewardBasedVideo;

    public void ShowRewardedVideo()
    {
        Runtime.Log.Info("Clicked videoAd");
        if (isAdLoaded())
        {
            Runtime.Log.Info("1-----------");
            Shared!.Show();
            return;
        }
        RequestRewardedVideo();
        Runtime.Log.Info("2-----------");
    }

    /// <summary>
    /// Unlike ShowRewardedVideo, asks for no load when nothing is ready. The caller's purpose is
    /// not recorded: the close pays 50 coins on the menu or the continue during play, whichever
    /// method showed the video.
    /// </summary>
    public void ShowRewardedVideoToSpin()
    {
        if (isAdLoaded()) Shared!.Show();
    }

    public void ShowRewardedVideoToDoubleDailyReward() => ShowRewardedVideoToSpin();

    public void ShowRewardedVideoForFreeCoinInApp() => ShowRewardedVideoToSpin();

    public void ShowRewardedVideoForWordMeaning() => ShowRewardedVideoToSpin();

    public void ShowRewardedVideoAddForFreeCoins()
    {
    }

    public void ShowRewardedVideoAddClosingStoreForFreeCoins()
    {
    }

    /// <summary>
    /// False while neither controller holds the video; a true result is what lets callers use
    /// Shared without a null check.
    /// </summary>
    public bool isAdLoaded() => Shared?.IsLoaded() ?? false;

    public bool RewardVidLoaded() => isAdLoaded();

    /// <summary>Loads a video exactly as the main controller does.</summary>
    public void RequestRewardedVideo()
    {
        if (rewardBasedVideo != null) RewardVideoAds.LoadRewardedVideo(Runtime, rewardBasedVideo, ref request);
    }

    public void HandleRewardBasedVideoLoaded() => Runtime.Log.Info("HandleRewardBasedVideoLoaded event received");

    /// <summary>
    /// Only logs; this controller asks again at the next ShowRewardedVideo that finds no video
    /// loaded.
    /// </summary>
    public void HandleRewardBasedVideoFailedToLoad(string message) => Runtime.Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + message);

    public void HandleRewardBasedVideoOpened() => Runtime.Log.Info("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted() => Runtime.Log.Info("HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoRewarded(AdReward reward)
    {
        videoCompleted = true;
        RequestRewardedVideo();
    }

    public void HandleRewardBasedVideoClosed()
    {
        // A missing menu counts as play.
        var onMenu = MainUI.instance is { rewardBoll: true };
        if (videoCompleted)
        {
            if (onMenu) MainUI.instance!.CoinsIncrement(50);
            else if (GameUI.instance is { IsDestroyed: false } ui) ui.VedioCompleteAddLife();
            Runtime.Log.Info("Closed after seeing");
            // Cleared even when no play screen was there to pay, so the reward does not carry over
            // to the next video.
            videoCompleted = false;
        }
        else
        {
            Runtime.Log.Info(onMenu ? "True" : "False");
        }
        RequestRewardedVideo();
    }

    public void HandleRewardBasedVideoLeftApplication() => videoCompleted = false;

    protected override void OnDestroy()
    {
        // A newer copy may already have registered itself; its reference must stay.
        if (instance == this) instance = null;
        if (rewardBasedVideo == null) return;
        // The shared object outlives this screen: a controller gone with its screen must not pay again.
        rewardBasedVideo.Loaded -= HandleRewardBasedVideoLoaded;
        rewardBasedVideo.FailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.Opening -= HandleRewardBasedVideoOpened;
        rewardBasedVideo.Started -= HandleRewardBasedVideoStarted;
        rewardBasedVideo.Rewarded -= HandleRewardBasedVideoRewarded;
        rewardBasedVideo.Closed -= HandleRewardBasedVideoClosed;
        rewardBasedVideo.LeftApplication -= HandleRewardBasedVideoLeftApplication;
    }
}
