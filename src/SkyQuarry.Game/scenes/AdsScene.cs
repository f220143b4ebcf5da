using System.Numerics;
using System.Runtime.CompilerServices;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Animation;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Ads;
using SkyQuarry.Game.Art;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Widgets;

namespace SkyQuarry.Game.Scenes;

/// <summary>
/// The advertising of the two screens: on the start screen the loading canvas over the menu, the launch
/// controller and the rewarded-video controller (both survive the screen; later copies stand down), on the
/// play screen the game-over interstitial's controller. Identifiers come from the release settings.
/// </summary>
internal static class AdsScene
{
    /// <summary>Above the menu's canvases, under the advertisements' own.</summary>
    public const int LoadingSortOrder = 100;

    /// <summary>The loading canvas's title and line.</summary>
    public const string LoadingTitle = "Sky Quarry", LoadingLine = "Loading...";

    private const int SpinnerDots = 8;
    private const float SpinnerTurn = 1f;
    private const float Dim = 0.2f;

    private static Sprite? loadingBackdrop;
    private static Sprite? spinnerDot;

    /// <summary>Builds the start screen's part; called once the cross-promotion component exists, which the
    /// launch controller starts the catalogue download on.</summary>
    public static void StartScreen(Runtime rt)
    {
        var ads = Locator.Settings(rt).Ads;
        var canvas = LoadingCanvas(rt);

        var startup = rt.CreateObject("GameStartup").AddComponent<GameStartup>();
        startup.LaunchAdUnitId = ads.LaunchInterstitialId;
        startup.GameUnitId = ads.ApplicationId;
        startup.LoadingCanvas = canvas;

        rt.CreateObject("RewardVideoAds").AddComponent<RewardVideoAds>();
    }

    public static void PlayScreen(Runtime rt) => rt.CreateObject("GameAdds").AddComponent<GameAdds>();

    /// <summary>The loading screen: the game's title and a spinner over a backdrop that takes every tap.</summary>
    private static GameObject LoadingCanvas(Runtime rt)
    {
        var canvas = rt.CreateObject("LoadingCanvas");
        canvas.AddComponent<Canvas>().SortOrder = LoadingSortOrder;
        canvas.Rect.Stretch();
        var back = rt.CreateObject("LoadingBackdrop", canvas.Transform);
        back.Rect.Stretch();
        var backdrop = back.AddComponent<Image>();
        backdrop.Sprite = loadingBackdrop ??= new Sprite(LoadingPicture(), "LoadingBackdrop");

        // The title, the spinner and the line grow as one, about their middle; the canvas is always 720 units
        // high, so each sits where a fraction of the height would put it.
        var content = UiKit.Node(canvas, "LoadingContent", Middle, new Vector2(0, ContentMiddle - 360f), new Vector2(900, 310));
        var title = UiKit.Label(content, "LoadingTitle", LoadingTitle, 96, Middle, AtHeight(0.38f), new Vector2(900, 140));
        title.GameObject.Rect.Pivot = new Vector2(0.5f, 0.38f);
        title.Bold = true;
        title.Color = new Color(0.95f, 0.92f, 0.80f);
        var line = UiKit.Label(content, "LoadingText", LoadingLine, 28, Middle, AtHeight(0.72f), new Vector2(400, 40));
        line.GameObject.Rect.Pivot = new Vector2(0.5f, 0.72f);
        line.Color = new Color(0.75f, 0.82f, 0.72f);
        Spinner(content);
        return canvas;
    }

    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>The middle of the loading screen's content, in units from the top: from the title's top at
    /// 220 to the line's foot at 530.</summary>
    private const float ContentMiddle = 375f;

    /// <summary>From the middle of the content to a fraction of the canvas's height.</summary>
    private static Vector2 AtHeight(float fraction) => new(0, (fraction * 720f) - ContentMiddle);

    /// <summary>A ring of dots whose brightness runs round it, a turn a second.</summary>
    private static void Spinner(GameObject content)
    {
        var rt = content.Runtime;
        var spinner = UiKit.Node(content, "LoadingSpinner", Middle, AtHeight(0.58f), new Vector2(96, 96));
        spinner.Rect.Pivot = new Vector2(0.5f, 0.58f);
        var dot = spinnerDot ??= new Sprite(TexturePainter.Paint("SpinnerDot", 32, static (x, y) => Color.White.WithAlpha(TexturePainter.Coverage(TexturePainter.Circle(x, y, 0.9f), 32))), "SpinnerDot");
        var curves = new AnimationCurve[SpinnerDots];
        for (var i = 0; i < SpinnerDots; i++)
        {
            var angle = i * MathF.Tau / SpinnerDots;
            var o = UiKit.Node(spinner, $"SpinnerDot{i}", new Vector2(0.5f, 0.5f), new Vector2(MathF.Sin(angle) * 36, -MathF.Cos(angle) * 36), new Vector2(18, 18));
            var image = o.AddComponent<Image>();
            image.Sprite = dot;
            image.Color = new Color(0.95f, 0.85f, 0.45f);
            image.RaycastTarget = false;
            // Each dot is brightest an eighth of a turn after the one before it, and fades over the turn.
            var peak = i * SpinnerTurn / SpinnerDots;
            var atStart = MathF.Max(Dim, peak / SpinnerTurn);
            Keyframe Key(float time, float alpha) => new(time, new Vector3(alpha, 0, 0));
            curves[i] = i == 0
                ? new AnimationCurve(o.Name, AnimatedProperty.GraphicAlpha, Key(0, 1), Key(SpinnerTurn, Dim))
                : new AnimationCurve(o.Name, AnimatedProperty.GraphicAlpha, Key(0, atStart), Key(peak - 0.001f, Dim), Key(peak, 1), Key(SpinnerTurn, atStart));
        }
        var player = spinner.AddComponent<ClipPlayer>();
        player.Clip = new AnimationClip("LoadingSpin", SpinnerTurn, true, curves);
        player.AddClip(player.Clip);
    }

    /// <summary>Dusk over the valley: a sky fading to a glow low down, and three ranges of hills before it.</summary>
    private static Texture2D LoadingPicture() => TexturePainter.Paint("LoadingBackdrop", 320, 180, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        var c = TexturePainter.Mix(new Color(0.95f, 0.62f, 0.36f), new Color(0.10f, 0.16f, 0.30f), MathF.Sqrt(Math.Clamp((y + 0.2f) / 1.2f, 0, 1)));
        var glow = MathF.Max(0, 1 - (MathF.Sqrt((x * x * 0.3f) + ((y + 0.1f) * (y + 0.1f))) / 0.9f));
        c = TexturePainter.Layer(c, new Color(1f, 0.85f, 0.55f), glow * glow * 0.7f);
        var far = y + 0.05f - (0.12f * MathF.Sin((x * 2.1f) + 0.7f)) - (0.05f * MathF.Sin(x * 5.3f));
        c = TexturePainter.Layer(c, new Color(0.30f, 0.30f, 0.40f), TexturePainter.Coverage(far, 180));
        var mid = y + 0.32f - (0.10f * MathF.Sin((x * 1.6f) - 0.4f)) - (0.04f * MathF.Sin(x * 7.1f));
        c = TexturePainter.Layer(c, new Color(0.16f, 0.24f, 0.20f), TexturePainter.Coverage(mid, 180));
        var near = y + 0.62f - (0.08f * MathF.Sin((x * 1.2f) + 2f));
        return TexturePainter.Layer(c, new Color(0.07f, 0.13f, 0.09f), TexturePainter.Coverage(near, 180));
    });
}
