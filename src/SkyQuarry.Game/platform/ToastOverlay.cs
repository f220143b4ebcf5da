using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Widgets;

namespace SkyQuarry.Game.Platform;

/// <summary>Draws the window's toasts: a dark pill with the text near the bottom of the window, above every
/// canvas, the advertisements' included, and taking no taps. Since it takes no taps, it must hide none: it
/// moves up or down, nearest first, to a band of the window clear of every button that a tap reaches now,
/// and where no band is wide enough at the player's interface size it tries smaller sizes, down to the
/// designed one. It sizes itself (its panel keeps factor 1) because its size depends on where it can go.</summary>
public sealed class ToastOverlay : Behaviour
{
    public const int SortOrder = 2000;

    /// <summary>Where the pill sits while nothing is in its way: its bottom this many units above the window's.</summary>
    public const float RestingHeight = 96;

    /// <summary>Room left between the pill and a button, in units.</summary>
    public const float Clearance = 8;

    private const float Height = 64, FontSize = 26, TextInset = 32;

    /// <summary>As far off the window's edge as the panels keep, in units.</summary>
    private const float EdgeMargin = 12;

    // Reused every frame a toast shows: the ray-cast targets in drawing order, their buttons, the live ones.
    private readonly List<Rect> targets = [];
    private readonly List<Button?> owners = [];
    private readonly List<Rect> live = [];

    private WindowToasts toasts = null!;
    private Canvas canvas = null!;
    private GameObject pill = null!;
    private Text label = null!;
    private float width;
    private double shownAt;
    private string? showingKind;

    /// <summary>The text on screen, or null.</summary>
    public string? Showing { get; private set; }

    internal static ToastOverlay Create(Runtime rt, WindowToasts toasts)
    {
        var root = rt.CreateObject("Toasts");
        rt.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        root.Rect.Stretch();
        var overlay = root.AddComponent<ToastOverlay>();
        overlay.toasts = toasts;
        overlay.canvas = canvas;
        var panel = rt.CreateObject("ToastPanel", root.Transform);
        panel.Rect.Stretch();
        panel.AddComponent<PanelScaler>().Grows = false;
        overlay.pill = UiKit.Node(panel, "Toast", new Vector2(0.5f, 1), new Vector2(0, -RestingHeight), new Vector2(600, Height));
        var back = overlay.pill.AddComponent<Image>();
        back.Sprite = UiKit.Rounded;
        back.Color = new Color(0.12f, 0.12f, 0.12f, 0.9f);
        back.RaycastTarget = false;
        overlay.label = UiKit.Label(overlay.pill, "ToastText", "", FontSize, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600 - TextInset, Height));
        overlay.label.Outline = false;
        overlay.pill.SetActive(false);
        return overlay;
    }

    protected override void Update()
    {
        if (Showing == null || Time.RealTime - shownAt >= WindowToasts.LongSeconds || toasts.Superseded(showingKind)) Advance();
        // Every frame, since panels open and close under a toast while it shows.
        if (Showing != null) Place();
    }

    private void Advance()
    {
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
        width = Math.Clamp((next.Length * 12.5f) + 72f, 240f, 1160f);
        pill.SetActive(true);
    }

    /// <summary>Puts the pill at the largest size, from the player's down to the designed one, and in the
    /// band nearest its resting place, where no live button reaches; where there is none it rests at the
    /// player's size where it always does.</summary>
    private void Place()
    {
        CollectLiveButtons();
        var units = canvas.ScaleFactor;
        var screen = new Vector2(Runtime.Screen.Width, Runtime.Screen.Height);
        var requested = Math.Clamp(Runtime.Ui.InterfaceSize?.Invoke() ?? 1f, 1f, 2f);
        // Never wider than the window allows.
        var largest = MathF.Max(1f, MathF.Min(requested, ((screen.X / units) - (2 * EdgeMargin)) / width));
        for (var size = largest; ; size = MathF.Max(1f, size - 0.25f))
        {
            if (TryPlace(size, units, screen)) return;
            if (size <= 1f) break;
        }
        Resize(largest);
        pill.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -RestingHeight * largest), pill.Rect.SizeDelta);
    }

    private bool TryPlace(float size, float units, Vector2 screen)
    {
        var w = width * size * units;
        var h = Height * size * units;
        var left = (screen.X - w) * 0.5f;
        var restingTop = screen.Y - (RestingHeight * size * units) - h;
        var clearance = Clearance * units;
        var edge = EdgeMargin * units;
        var step = MathF.Max(1f, 4f * units);
        // 0, one step up, one down, two up, ...: the nearest free band wins.
        for (var n = 0; (n + 1) / 2 * step <= screen.Y; n++)
        {
            var shift = (n + 1) / 2 * step * (n % 2 == 1 ? -1 : 1);
            var top = restingTop + shift;
            if (top < edge || top + h > screen.Y - edge) continue;
            if (!IsClear(new Rect(left - clearance, top - clearance, w + (2 * clearance), h + (2 * clearance)))) continue;
            Resize(size);
            // At rest it is placed as designed; moved, it is held by its middle at a fraction of the window.
            if (shift == 0) pill.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -RestingHeight * size), pill.Rect.SizeDelta);
            else pill.Rect.Anchor(new Vector2(0.5f, (top + (h * 0.5f)) / screen.Y), Vector2.Zero, pill.Rect.SizeDelta, new Vector2(0.5f, 0.5f));
            return true;
        }
        return false;
    }

    private void Resize(float size)
    {
        pill.Rect.SizeDelta = new Vector2(width * size, Height * size);
        label.Rect.SizeDelta = new Vector2((width - TextInset) * size, Height * size);
        label.FontSize = FontSize * size;
    }

    private bool IsClear(Rect band)
    {
        foreach (var r in live)
        {
            if (r.X < band.XMax && band.X < r.XMax && r.Y < band.YMax && band.Y < r.YMax) return false;
        }
        return true;
    }

    /// <summary>The rectangles of the buttons a tap would reach now: a tap at a button's centre finds no
    /// other button's target drawn over it (a panel's backdrop covers what lies under the panel).</summary>
    private void CollectLiveButtons()
    {
        targets.Clear();
        owners.Clear();
        live.Clear();
        foreach (var g in Runtime.Ui.DrawList)
        {
            if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            targets.Add(g.Rect.ScreenRect);
            owners.Add(g.GameObject.GetComponentInParent<Button>());
        }
        for (var i = 0; i < targets.Count; i++)
        {
            if (owners[i] is not { Interactable: true, IsActiveAndEnabled: true } button) continue;
            var centre = targets[i].Center;
            var covered = false;
            for (var j = i + 1; j < targets.Count && !covered; j++) covered = owners[j] != button && targets[j].Contains(centre);
            if (!covered) live.Add(targets[i]);
        }
    }
}
