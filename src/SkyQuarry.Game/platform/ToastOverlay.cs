using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Interface;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Platform;

/// <summary>Draws the window's toasts: a dark pill with the text near the bottom of the window, above every
/// canvas, the advertisements' included, and taking no taps.</summary>
public sealed class ToastOverlay : Behaviour
{
    public const int SortOrder = 2000;

    private WindowToasts toasts = null!;
    private GameObject pill = null!;
    private Text label = null!;
    private double shownAt;
    private string? showingKind;

    /// <summary>The text on screen, or null.</summary>
    public string? Showing { get; private set; }

    internal static ToastOverlay Create(Runtime rt, WindowToasts toasts)
    {
        var root = rt.CreateObject("Toasts");
        rt.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        root.Rect.Stretch();
        var overlay = root.AddComponent<ToastOverlay>();
        overlay.toasts = toasts;
        overlay.pill = UiKit.Node(root, "Toast", new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(600, 64));
        var back = overlay.pill.AddComponent<Image>();
        back.Sprite = UiKit.Rounded;
        back.Color = new Color(0.12f, 0.12f, 0.12f, 0.9f);
        back.RaycastTarget = false;
        overlay.label = UiKit.Label(overlay.pill, "ToastText", "", 26, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 64));
        overlay.label.Outline = false;
        overlay.pill.SetActive(false);
        return overlay;
    }

    protected override void Update()
    {
        if (Showing != null && Time.RealTime - shownAt < WindowToasts.LongSeconds && !toasts.Superseded(showingKind)) return;
        if (toasts.Next() is not var (next, kind))
        {
            if (Showing != null) pill.SetActive(false);
            Showing = null;
            showingKind = null;
            return;
        }
        Showing = next;
        showingKind = kind;
        shownAt = Time.RealTime;
        label.Value = next;
        // Wide enough for the text at its size, somewhat under half an em a letter, within the window's width.
        var width = Math.Clamp((next.Length * 12.5f) + 72f, 240f, 1160f);
        pill.Rect.SizeDelta = new Vector2(width, 64);
        label.Rect.SizeDelta = new Vector2(width - 32, 64);
        pill.SetActive(true);
    }
}
