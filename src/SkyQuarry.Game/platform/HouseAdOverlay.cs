using System.Globalization;
using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Widgets;

namespace SkyQuarry.Game.Platform;

/// <summary>
/// Where the house advertisements appear: a canvas above every screen's, on an object that survives screen
/// loads, with a full-screen backdrop that takes every tap while an advertisement shows. It answers the
/// service's loads once a frame, and runs the advertisement on screen in real time: the close control after
/// <see cref="HouseAdSettings.CloseDelaySeconds"/>, the rewarded video's countdown and reward. While one
/// shows it holds the keyboard, so the back key is the advertisement's: it closes it once the close control
/// is up, and never reaches the game underneath.
/// </summary>
public sealed class HouseAdOverlay : Behaviour
{
    public const int SortOrder = 1000;

    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0, 0);
    private static readonly Vector2 TopRight = new(1, 0);
    private static readonly Vector2 BottomCenter = new(0.5f, 1);

    private HouseAds ads = null!;
    private Image backdrop = null!;
    private GameObject closeControl = null!;
    private GameObject badge = null!;
    private GameObject interstitialView = null!;
    private Image interstitialPicture = null!;
    private Text interstitialTitle = null!;
    private Text interstitialTagline = null!;
    private GameObject rewardedView = null!;
    private Text countdown = null!;
    private Text videoTitle = null!;
    private HouseAdClip clip = null!;

    private HouseInterstitial? interstitial;
    private HouseRewardedVideo? video;
    private HouseAdGame? game;
    private KeyCapture? keys;
    private double shownAt;
    private bool playedThrough;
    private int countdownShown = -1;

    /// <summary>"interstitial" or "rewarded" while one shows; null otherwise.</summary>
    public string? ShowingFormat => interstitial != null ? HouseAds.InterstitialFormat : video != null ? HouseAds.RewardedFormat : null;

    /// <summary>The close control is up.</summary>
    public bool CanClose => closeControl.ActiveSelf;

    internal static HouseAdOverlay Create(Runtime rt, HouseAds ads)
    {
        var root = rt.CreateObject("HouseAds");
        rt.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        root.Rect.Stretch();
        var overlay = root.AddComponent<HouseAdOverlay>();
        overlay.ads = ads;
        overlay.Build(root);
        return overlay;
    }

    private void Build(GameObject root)
    {
        var rt = root.Runtime;
        var backObject = rt.CreateObject("AdBackdrop", root.Transform);
        backObject.Rect.Stretch();
        backdrop = backObject.AddComponent<Image>();

        // The interstitial: the game's picture beside its title, line and store button.
        interstitialView = rt.CreateObject("AdInterstitial", backObject.Transform);
        interstitialView.Rect.Stretch();
        var picture = UiKit.Node(interstitialView, "AdPicture", Center, new Vector2(-250, -10), new Vector2(440, 440));
        interstitialPicture = picture.AddComponent<Image>();
        interstitialPicture.RaycastTarget = false;
        interstitialTitle = UiKit.Label(interstitialView, "AdTitle", "", 64, Center, new Vector2(250, -130), new Vector2(520, 90));
        interstitialTitle.Bold = true;
        interstitialTagline = UiKit.Label(interstitialView, "AdTagline", "", 28, Center, new Vector2(250, -50), new Vector2(520, 80));
        var store = UiKit.TextButton(interstitialView, "AdStoreButton", "Play free", Center, new Vector2(250, 80), new Vector2(320, 90), 36);
        store.OnClick.AddListener(LeaveForStore);
        interstitialView.SetActive(false);

        // The rewarded video: the clip in a 16:9 frame, the countdown above it, the game and its link below.
        rewardedView = rt.CreateObject("AdRewarded", backObject.Transform);
        rewardedView.Rect.Stretch();
        var frame = UiKit.Node(rewardedView, "AdVideoFrame", Center, new Vector2(0, -4), new Vector2(960, 540));
        // The video fills the window as it is; its controls grow over its edges.
        frame.AddComponent<PanelScaler>().Grows = false;
        clip = frame.AddComponent<HouseAdClip>();
        clip.Build(frame);
        countdown = UiKit.Label(rewardedView, "AdCountdown", "", 26, TopRight, new Vector2(-130, 30), new Vector2(260, 40));
        countdown.Alignment = TextAnchor.MiddleRight;
        videoTitle = UiKit.Label(rewardedView, "AdVideoTitle", "", 32, BottomCenter, new Vector2(-180, -30), new Vector2(560, 50));
        videoTitle.Bold = true;
        videoTitle.Alignment = TextAnchor.MiddleLeft;
        var learnMore = UiKit.TextButton(rewardedView, "AdLearnMoreButton", "Learn more", BottomCenter, new Vector2(300, -26), new Vector2(240, 64), 28);
        learnMore.OnClick.AddListener(LeaveForStore);
        rewardedView.SetActive(false);

        badge = UiKit.Node(backObject, "AdBadge", TopLeft, new Vector2(20, 18), new Vector2(56, 32));
        var badgeBack = badge.AddComponent<Image>();
        badgeBack.Sprite = UiKit.Rounded;
        badgeBack.Color = new Color(0.98f, 0.78f, 0.22f);
        badgeBack.RaycastTarget = false;
        var badgeText = UiKit.Label(badge, "AdBadgeText", "Ad", 22, Center, Vector2.Zero, new Vector2(56, 32));
        badgeText.Bold = true;
        badgeText.Outline = false;
        badgeText.Color = new Color(0.15f, 0.12f, 0.05f);

        var close = UiKit.TextButton(backObject, "AdCloseButton", "X", TopRight, new Vector2(-20, 18), new Vector2(64, 64), 34);
        close.GetComponent<Image>()!.Color = new Color(0.1f, 0.1f, 0.1f, 0.85f);
        close.OnClick.AddListener(CloseShowing);
        closeControl = close.GameObject;

        backObject.SetActive(false);
    }

    internal void ShowInterstitial(HouseInterstitial ad, HouseAdGame shown)
    {
        DismissShowing();
        interstitial = ad;
        Open(shown);
        backdrop.Color = shown.Backdrop.WithAlpha(1f);
        // A picture still being painted is put in when it is done; the frame does not wait for it.
        interstitialPicture.Sprite = shown.PictureIfPainted;
        interstitialPicture.Enabled = interstitialPicture.Sprite != null;
        interstitialTitle.Value = shown.Title;
        interstitialTitle.Color = shown.Accent;
        interstitialTagline.Value = shown.Tagline;
        interstitialView.SetActive(true);
    }

    internal void ShowRewarded(HouseRewardedVideo ad, HouseAdGame shown)
    {
        DismissShowing();
        video = ad;
        playedThrough = false;
        countdownShown = -1;
        Open(shown);
        backdrop.Color = Color.Black;
        videoTitle.Value = shown.Title;
        clip.Play(shown);
        rewardedView.SetActive(true);
        UpdateCountdown(0);
    }

    /// <summary>Takes an advertisement off the screen without a word to anyone (it was released).</summary>
    internal void Dismiss(HouseInterstitial ad)
    {
        if (interstitial == ad) Hide();
    }

    private void Open(HouseAdGame shown)
    {
        game = shown;
        shownAt = Time.RealTime;
        closeControl.SetActive(false);
        keys?.Dispose();
        keys = Runtime.Input.CaptureKeys();
        backdrop.GameObject.SetActive(true);
    }

    protected override void Update()
    {
        ads.Tick();
        if (game == null) return;
        if (interstitial != null && !interstitialPicture.Enabled && game.PictureIfPainted is { } painted)
        {
            interstitialPicture.Sprite = painted;
            interstitialPicture.Enabled = true;
        }
        var elapsed = Time.RealTime - shownAt;
        if (!closeControl.ActiveSelf && elapsed >= ads.Settings.CloseDelaySeconds) closeControl.SetActive(true);
        if (video != null)
        {
            UpdateCountdown(elapsed);
            if (!playedThrough && elapsed >= ads.Settings.RewardedSeconds)
            {
                playedThrough = true;
                closeControl.SetActive(true);
                video.OnPlayedThrough();
            }
        }
        if (keys != null && keys.GetKeyDown(Key.Escape) && closeControl.ActiveSelf) CloseShowing();
    }

    private void UpdateCountdown(double elapsed)
    {
        // Rewritten only when the whole second changes: the text is built once a second, not once a frame.
        var left = playedThrough ? 0 : (int)Math.Ceiling(ads.Settings.RewardedSeconds - elapsed);
        if (left == countdownShown) return;
        countdownShown = left;
        countdown.Value = left > 0 ? string.Create(CultureInfo.InvariantCulture, $"Reward in {left} s") : "Reward earned";
    }

    private void CloseShowing()
    {
        var closedInterstitial = interstitial;
        var closedVideo = video;
        Hide();
        closedInterstitial?.OnClosed();
        closedVideo?.OnClosed();
    }

    private void LeaveForStore()
    {
        if (game == null) return;
        Locator.Links(Runtime).Open(game.StoreLink);
        interstitial?.OnLeftApplication();
        video?.OnLeftApplication();
    }

    /// <summary>An advertisement asked to show over another closes the first, as a new activity would.</summary>
    private void DismissShowing()
    {
        if (game != null) CloseShowing();
    }

    private void Hide()
    {
        interstitial = null;
        video = null;
        game = null;
        clip.Stop();
        keys?.Dispose();
        keys = null;
        interstitialView.SetActive(false);
        rewardedView.SetActive(false);
        backdrop.GameObject.SetActive(false);
    }

    protected override void OnDestroy() => keys?.Dispose();
}
