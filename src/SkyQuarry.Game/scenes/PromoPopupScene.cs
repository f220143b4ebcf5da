using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Engine.Video;
using SkyQuarry.Game.Ads;
using SkyQuarry.Game.Art;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Menu;
using SkyQuarry.Game.Widgets;

namespace SkyQuarry.Game.Scenes;

/// <summary>
/// The continue offer's popup on the play screen, hidden until the lives run out: a dim backdrop that takes
/// every tap, and a frame with the promoted game's title, its video at 16:9 (a tap opens its store page), and
/// the offer's two controls. Its own canvas draws over the play interface.
/// </summary>
internal static class PromoPopupScene
{
    public const string WatchNowCaption = "Watch a video to continue";
    public const string NoThanksCaption = "No thanks";

    /// <summary>The built-in clip of the default game, shipped beside the executable.</summary>
    public static string DefaultClipPath => Path.Combine(AppContext.BaseDirectory, "assets", "clips", "pantry-rush.mp4");

    private static readonly Vector2 TopCenter = new(0.5f, 0);
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 BottomRight = new(1, 1);
    private static readonly Vector2 VideoSize = new(608, 342);

    public static StreamVideo Build(Runtime rt)
    {
        var root = rt.CreateObject("StreamVideo");
        // Over the play interface and its panels.
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        // The frame shrinks to fit a narrow window rather than run off its sides.
        canvas.ReferenceWidth = 820;
        root.Rect.Stretch();

        var panel = rt.CreateObject("WatchVideoPanel", root.Transform);
        panel.Rect.Stretch();
        var backdrop = panel.AddComponent<Image>();
        backdrop.Color = UiKit.BackdropColor;

        var frame = UiKit.Node(panel, "WatchVideoPopup", Center, Vector2.Zero, new Vector2(760, 640));
        var popup = frame.AddComponent<Image>();
        popup.Sprite = UiKit.Rounded;
        popup.Color = UiKit.SolidPanelColor;

        var title = UiKit.Label(frame, "GameTitle", "", 40, TopCenter, new Vector2(0, 26), new Vector2(680, 52));
        title.Bold = true;
        title.Color = new Color(1f, 0.84f, 0.35f);

        var maskObject = UiKit.Node(frame, "MaskImage", TopCenter, new Vector2(0, 92), VideoSize);
        var mask = maskObject.AddComponent<Image>();
        mask.Color = new Color(0.01f, 0.015f, 0.012f, 1f);
        mask.RaycastTarget = false;

        var video = rt.CreateObject("VideoImage", maskObject.Transform);
        video.Rect.Stretch();
        var raw = video.AddComponent<RawImage>();
        raw.RaycastTarget = false;

        var iconObject = UiKit.Node(maskObject, "GameIcon", Center, Vector2.Zero, new Vector2(210, 210));
        var icon = iconObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var initial = UiKit.Label(iconObject, "GameIconInitial", "", 120, Center, Vector2.Zero, new Vector2(210, 210));
        initial.Bold = true;
        iconObject.SetActive(false);

        // Left invisible whenever it is not wanted, so it must never take a tap.
        var loadingObject = UiKit.Node(maskObject, "LoadingIndicator", Center, Vector2.Zero, new Vector2(96, 96));
        var loading = loadingObject.AddComponent<Image>();
        loading.Sprite = PromoArt.Spinner;
        loading.RaycastTarget = false;
        loadingObject.AddComponent<LoadingCircle>();

        // An invisible target over the whole video, with a small badge that says what a tap does.
        var promoObject = UiKit.Node(frame, "VideoPromoButton", TopCenter, new Vector2(0, 92), VideoSize);
        promoObject.AddComponent<Image>().Color = Color.Clear;
        var promoButton = promoObject.AddComponent<Button>();
        var badge = UiKit.Node(promoObject, "StoreBadge", BottomRight, new Vector2(-12, -12), new Vector2(170, 40));
        var badgeBack = badge.AddComponent<Image>();
        badgeBack.Sprite = UiKit.Rounded;
        badgeBack.Color = new Color(1f, 1f, 1f, 0.2f);
        badgeBack.RaycastTarget = false;
        UiKit.Label(badge, "StoreBadgeText", "View in store", 21, Center, Vector2.Zero, new Vector2(170, 40)).Outline = false;
        // A press shows on the badge, the only visible part of the button.
        promoButton.TargetGraphic = badgeBack;

        var watchNow = UiKit.TextButton(frame, "WatchNow", WatchNowCaption, TopCenter, new Vector2(0, 458), new Vector2(480, 78), 32);
        watchNow.GetComponent<Image>()!.Color = new Color(0.20f, 0.56f, 0.26f, 0.98f);
        watchNow.OnClick.AddListener(() => SoundManager.instance?.makebuttonClickSound());
        watchNow.OnClick.AddListener(() => GameUI.instance?.CallFunctionAds());
        var noThanks = UiKit.TextButton(frame, "NoThanks", NoThanksCaption, TopCenter, new Vector2(0, 556), new Vector2(240, 50), 24);
        noThanks.GetComponent<Image>()!.Color = new Color(1f, 1f, 1f, 0.12f);
        noThanks.OnClick.AddListener(() => SoundManager.instance?.makebuttonClickSound());
        noThanks.OnClick.AddListener(() => GameUI.instance?.CancellContinue());

        root.AddComponent<VideoPlayer>();
        var stream = root.AddComponent<StreamVideo>();
        stream.rawImage = raw;
        stream.DefaultVideoToPlay = VideoClip.FromFile(DefaultClipPath);
        stream.GameTitle = title;
        stream.VideoPromoButton = promoButton;
        stream.NoThanks = noThanks;
        stream.WatchNow = watchNow;
        stream.WatchVideoPanelImage = backdrop;
        stream.WatchVideoPopupImage = popup;
        stream.MaskImage = mask;
        stream.LoadingIndicatorImage = loading;
        stream.GameIcon = icon;
        stream.GameIconInitial = initial;
        stream.DefaultIcon = PromoArt.PantryRushIcon;
        stream.IconTile = UiKit.Rounded;
        return stream;
    }
}
