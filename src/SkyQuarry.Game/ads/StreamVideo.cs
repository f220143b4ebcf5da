using System.Collections;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Bundles;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Engine.Video;
using SkyQuarry.Game.Menu;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Promo;

namespace SkyQuarry.Game.Ads;

/// <summary>
/// The continue offer's popup: a looping, muted promotion video of one of the maker's other games, its title,
/// a button over the video that opens the game's store page, and the offer's two controls. The next promotion
/// is chosen and prepared ahead of time (when the play screen is made, and whenever the popup is hidden without
/// the game ending), from the saved catalogue in rotation, skipping games already installed; without network
/// or catalogue the built-in default game is promoted.
/// </summary>
public class StreamVideo : Behaviour
{
    public const string StorePagePrefix = "market://details?id=";

    /// <summary>The rotation index: where the next request starts looking in the catalogue.</summary>
    public const string NextGameIndexKey = "NextGameIndex";

    private static readonly Color Shown = Color.White;
    private static readonly Color Transparent = Color.White.WithAlpha(0f);
    private static readonly Color Loading = Color.White.WithAlpha(0.35f);

    private static readonly Color[] TileColors =
    [
        new(0.80f, 0.36f, 0.22f), new(0.22f, 0.52f, 0.74f), new(0.30f, 0.62f, 0.34f),
        new(0.62f, 0.34f, 0.70f), new(0.84f, 0.62f, 0.18f), new(0.20f, 0.60f, 0.60f),
    ];

    public static StreamVideo? instance;

    private VideoPlayer? videoPlayer;

    /// <summary>Shows the player's picture.</summary>
    public RawImage? rawImage;

    /// <summary>The built-in clip of the default game.</summary>
    public VideoClip? DefaultVideoToPlay;

    public string DefaultTitle = "Pantry Rush";

    public string DefaultPackage = "com.quillmere.pantryrush";

    public Text? GameTitle;

    /// <summary>Over the video; opens the store page of the game on show.</summary>
    public Button? VideoPromoButton;

    public Button? NoThanks;

    public Button? WatchNow;

    /// <summary>The backdrop behind the popup, over the play screen.</summary>
    public Image? WatchVideoPanelImage;

    /// <summary>The popup frame; enabled while the popup shows.</summary>
    public Image? WatchVideoPopupImage;

    /// <summary>The video area.</summary>
    public Image? MaskImage;

    /// <summary>Shown, with its spinner turning, while the video is not ready.</summary>
    public Image? LoadingIndicatorImage;

    /// <summary>Takes the video's place when the player cannot play it: the promoted game's icon, still.</summary>
    public Image? GameIcon;

    /// <summary>The title's first letter on a plain tile, for a game without an icon of its own.</summary>
    public Text? GameIconInitial;

    /// <summary>The default game's own icon.</summary>
    public Sprite? DefaultIcon;

    /// <summary>The plain tile, tinted per game, that carries the initial of a game without an icon.</summary>
    public Sprite? IconTile;

    private LoadingCircle? spinner;
    private Coroutine? preparing;
    private bool videoFailed;
    private Promotion onShow = new("", "", null, IsDefault: true);

    /// <summary>The game a promotion is about; <paramref name="Url"/> is null for the built-in clip.</summary>
    private sealed record Promotion(string Title, string Package, string? Url, bool IsDefault);

    protected override void Awake()
    {
        if (instance == null || instance.IsDestroyed) instance = this;
        videoPlayer = GetComponent<VideoPlayer>();
        if (videoPlayer != null) videoPlayer.ErrorReceived += OnVideoError;
        spinner = LoadingIndicatorImage?.GetComponent<LoadingCircle>();
        HideCrossPromotionVideoPopupUI(false);
    }

    protected override void OnDestroy()
    {
        if (videoPlayer != null) videoPlayer.ErrorReceived -= OnVideoError;
        if (instance == this) instance = null;
    }

    /// <summary>The game the popup promotes (or has ready for its next showing), with its clip's address when
    /// that is a web address the player was given.</summary>
    public FeaturedGame Offered => new(onShow.Title, onShow.Package, onShow.Url is { } url && IsWebAddress(url) ? url : null);

    /// <summary>Opens the continue offer.</summary>
    public void PlayCrossPromotionVideo() => ShowCrossPromotionVideoPopupUI();

    public void ShowCrossPromotionVideoPopupUI()
    {
        SetEnabled(WatchVideoPanelImage, true);
        SetEnabled(WatchVideoPopupImage, true);
        SetPartsActive(true);
        if (videoFailed)
        {
            SetColor(rawImage, Transparent);
            HideLoadingIndicator();
        }
        else if (videoPlayer != null && videoPlayer.IsPrepared)
        {
            SetColor(LoadingIndicatorImage, Transparent);
            SetColor(rawImage, Shown);
        }
        else
        {
            SetColor(rawImage, Transparent);
            SetColor(LoadingIndicatorImage, Loading);
            if (spinner != null) spinner.Enabled = true;
        }
        videoPlayer?.Play();
    }

    /// <summary>Hides the popup; unless the game is over, the next promotion is prepared at once. The player
    /// is left running, so a popup that opens again finds its video ready.</summary>
    public void HideCrossPromotionVideoPopupUI(bool isGameOverHappened)
    {
        SetEnabled(WatchVideoPanelImage, false);
        SetEnabled(WatchVideoPopupImage, false);
        SetPartsActive(false);
        HideLoadingIndicator();
        if (!isGameOverHappened) RequestCrossPromotionVideo();
    }

    /// <summary>Chooses the next promotion: the first game from the rotation index on that is not installed,
    /// starting over from the first entry at the end of the catalogue.</summary>
    public void RequestCrossPromotionVideo()
    {
        if (!Runtime.Network.IsReachable)
        {
            ShowDefault();
            return;
        }
        var promo = CrossPromotionAds.instance;
        if (promo == null || promo.IsDestroyed) return;
        if (!File.Exists(promo.jsonPath))
        {
            ShowDefault();
            return;
        }
        var games = ReadCatalogue(promo.jsonPath);
        if (games == null)
        {
            ShowDefault();
            return;
        }

        var settings = Runtime.Settings;
        var start = settings.GetInt(NextGameIndexKey);
        if (start < 0 || start >= games.Count)
        {
            start = 0;
            settings.SetInt(NextGameIndexKey, 0);
        }
        // The index ends one past the entry examined last. It is written once, with that value, rather than
        // once per examined entry: a long catalogue of installed games would otherwise write the settings file
        // again and again within one frame. An entry that cannot be read is passed over like an installed game.
        for (var i = start; i < games.Count; i++)
        {
            if (games[i] is not { } game || GameInstalled(game.Package)) continue;
            settings.SetInt(NextGameIndexKey, i + 1);
            Promote(game);
            return;
        }
        PromoteFromStart(games);
    }

    /// <summary>Starts the rotation again from the first entry of the catalogue.</summary>
    public void ShowFirstGameFromJson()
    {
        var promo = CrossPromotionAds.instance;
        if (promo == null || promo.IsDestroyed) return;
        var games = ReadCatalogue(promo.jsonPath);
        if (games == null) ShowDefault();
        else PromoteFromStart(games);
    }

    /// <summary>The first game that is not installed; when every one is, the first game, and the next request
    /// starts after it. A catalogue with no entry that can be read promotes the default game.</summary>
    private void PromoteFromStart(IReadOnlyList<PromotionCatalogue.Video?> games)
    {
        var first = -1;
        for (var i = 0; i < games.Count; i++)
        {
            if (games[i] is not { } game) continue;
            if (first < 0) first = i;
            if (GameInstalled(game.Package)) continue;
            Runtime.Settings.SetInt(NextGameIndexKey, i + 1);
            Promote(game);
            return;
        }
        if (first < 0)
        {
            // Nothing to promote from the catalogue; an empty popup would be a spinner that never stops.
            ShowDefault();
            return;
        }
        Runtime.Settings.SetInt(NextGameIndexKey, first + 1);
        Promote(games[first]!);
    }

    /// <summary>Promotes the built-in default game with its built-in clip.</summary>
    public void ShowDefault() => Promote(new Promotion(DefaultTitle, DefaultPackage, null, IsDefault: true));

    private void Promote(PromotionCatalogue.Video video) => Promote(new Promotion(video.Title, video.Package, video.Url, IsDefault: false));

    private void Promote(Promotion game)
    {
        onShow = game;
        if (GameTitle != null) GameTitle.Value = game.Title;
        if (VideoPromoButton != null)
        {
            // Only the game on show: the button opens no page of an earlier promotion.
            VideoPromoButton.OnClick.RemoveAllListeners();
            VideoPromoButton.OnClick.AddListener(() => OnClick(game.Package));
        }
        StopCoroutine(preparing);
        preparing = StartCoroutine(PrepareVideo(game.Url));
    }

    /// <summary>Prepares the player for <paramref name="url"/>, or for the built-in clip without one, and shows
    /// the video once it is ready. A player that reports an error shows the game's icon in its place.</summary>
    public IEnumerator PrepareVideo(string? url)
    {
        var player = videoPlayer;
        if (player == null) yield break;
        player.PlayOnAwake = false;
        player.IsLooping = true;
        player.AspectRatio = VideoAspectRatio.FitInside;
        player.SetDirectAudioMute(0, true);
        player.AudioOutputMode = VideoAudioOutputMode.None;
        if (url != null)
        {
            player.Source = VideoSource.Url;
            player.Url = url;
        }
        else
        {
            player.Source = VideoSource.VideoClip;
            player.Clip = DefaultVideoToPlay;
        }
        videoFailed = false;
        GameIcon?.GameObject.SetActive(false);
        // An address from the downloaded catalogue is a web address: a file or device of this machine is not
        // something a server may point the player at.
        if (url != null && !IsWebAddress(url))
        {
            Runtime.Log.Warning($"Promotion video: the address {(url.Length > 120 ? LogText.Shorten(url, 120) + "..." : url)} is not an http or https address; the game's icon shows instead.");
            player.Stop();
            videoFailed = true;
        }
        else
        {
            player.Prepare();
        }
        while (!player.IsPrepared && !videoFailed) yield return null;
        if (videoFailed)
        {
            ShowIconInsteadOfVideo();
            // The icons' bundle is in memory once the menu's grid or a catalogue download needed it; otherwise
            // the cached file is loaded here, off the main thread, and kept for the rest of the process.
            var promo = CrossPromotionAds.instance;
            if (onShow.IsDefault || promo == null || promo.IsDestroyed || promo.bundle != null || !File.Exists(promo.bundlePath)) yield break;
            var load = ResourceBundle.LoadFileInBackground(promo.bundlePath);
            yield return load;
            var loaded = load.Failure == null ? load.Result : null;
            if (loaded?.Bundle is not { } bundle)
            {
                Runtime.Log.Warning("Promotion video: the icons' bundle does not load, " + (loaded?.Error ?? load.Failure?.Message));
                yield break;
            }
            promo.bundle ??= bundle;
            ShowIconInsteadOfVideo();
            yield break;
        }
        Runtime.Log.Info("Done Preparing Video");
        SetColor(rawImage, Shown);
        HideLoadingIndicator();
        // The player fits the picture inside its texture, which has the video area's shape.
        if (rawImage != null) rawImage.Texture = player.Texture;
    }

    private void OnVideoError(VideoPlayer player, string message) => videoFailed = true;

    /// <summary>The game's icon, still, where the video would play; title and store link stay as they are.</summary>
    private void ShowIconInsteadOfVideo()
    {
        SetColor(rawImage, Transparent);
        HideLoadingIndicator();
        if (GameIcon == null) return;
        var sprite = onShow.IsDefault ? DefaultIcon : BundleIcon(onShow.Package);
        GameIcon.Sprite = sprite ?? IconTile;
        GameIcon.Color = sprite != null ? Shown : TileColor(onShow.Title);
        if (GameIconInitial != null)
        {
            GameIconInitial.Value = sprite != null ? "" : Initial(onShow.Title);
        }
        GameIcon.GameObject.SetActive(true);
    }

    /// <summary>A catalogue game's icon from the icons' bundle: the sprite named after the third dot-separated
    /// segment of its package id.</summary>
    private static Sprite? BundleIcon(string package)
    {
        var bundle = CrossPromotionAds.instance is { IsDestroyed: false } promo ? promo.bundle : null;
        var segments = package.Split('.');
        return bundle != null && segments.Length >= 3 && bundle.Contains(segments[2]) ? bundle.LoadSprite(segments[2]) : null;
    }

    /// <summary>Steps the rotation back by one, so that the next request looks again at the game just promoted.</summary>
    public void VideoAdWatchClosedWithoutReward()
    {
        var settings = Runtime.Settings;
        settings.SetInt(NextGameIndexKey, Math.Max(0, settings.GetInt(NextGameIndexKey) - 1));
    }

    /// <summary>Opens the store page of a game.</summary>
    public void OnClick(string pckgName) => Locator.Links(Runtime).Open(StorePagePrefix + pckgName);

    /// <summary>Whether a game is installed; a failing query counts as not installed.</summary>
    public bool GameInstalled(string bundleID)
    {
        try
        {
            return Locator.Packages(Runtime).HasLaunchIntent(bundleID);
        }
        catch (Exception e)
        {
            Runtime.Log.Warning("exception" + e.Message);
            return false;
        }
    }

    /// <summary>The entries of the saved catalogue's "VideoURL", in order, null where one cannot be read; or
    /// null (with a log line) when the file cannot be read or is refused as a catalogue.</summary>
    private IReadOnlyList<PromotionCatalogue.Video?>? ReadCatalogue(string path)
    {
        var (catalogue, error) = PromotionCatalogue.ReadFile(path);
        if (catalogue != null) return catalogue.Videos;
        Runtime.Log.Warning($"Promotion video: the default game is promoted, {error}");
        return null;
    }

    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private void SetPartsActive(bool active)
    {
        MaskImage?.GameObject.SetActive(active);
        rawImage?.GameObject.SetActive(active);
        GameTitle?.GameObject.SetActive(active);
        VideoPromoButton?.GameObject.SetActive(active);
        NoThanks?.GameObject.SetActive(active);
        WatchNow?.GameObject.SetActive(active);
    }

    private void HideLoadingIndicator()
    {
        SetColor(LoadingIndicatorImage, Transparent);
        if (spinner != null) spinner.Enabled = false;
    }

    private static void SetEnabled(Behaviour? b, bool enabled)
    {
        if (b != null) b.Enabled = enabled;
    }

    private static void SetColor(Graphic? g, Color c)
    {
        if (g != null) g.Color = c;
    }

    private static string Initial(string title)
    {
        foreach (var c in title)
        {
            if (char.IsLetterOrDigit(c)) return char.ToUpperInvariant(c).ToString();
        }
        return "?";
    }

    /// <summary>A steady colour per title, so the same game always gets the same tile.</summary>
    private static Color TileColor(string title)
    {
        var hash = 17u;
        foreach (var c in title) hash = (hash * 31) + c;
        return TileColors[(int)(hash % (uint)TileColors.Length)];
    }
}
