using System.Numerics;
using System.Runtime.InteropServices;
using SkyQuarry.Engine.Input;

namespace SkyQuarry.Engine.Ui;

/// <summary>
/// The interface widgets as a whole: the order they are drawn in, and taps. A finger that goes down on
/// the topmost ray-cast target presses the button on it (or on its nearest ancestor with one); the
/// button is clicked when the same finger comes up over it.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime runtime;
    private readonly List<Graphic> drawList = [];
    private readonly List<Canvas> canvases = [];
    private readonly Dictionary<int, Button> pressed = [];

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    private readonly PanelFit fit = new();

    /// <summary>The player's interface size as a factor of the designed size (1 to 2), asked once a frame
    /// before the panels are fitted; without it every panel keeps its designed size.</summary>
    public Func<float>? InterfaceSize { get; set; }

    /// <summary>Fingers that went down on a widget this frame or are held since; colliders ignore them.</summary>
    public HashSet<int> FingersOnInterface { get; } = [];

    /// <summary>Graphics in drawing order: canvases by sort order, then depth first through each tree.</summary>
    public ListView<Graphic> DrawList => new(drawList);

    /// <summary>Fits the panels to the window and rebuilds the drawing order; the runtime runs it after the
    /// interface pass of every frame.</summary>
    internal void Layout()
    {
        drawList.Clear();
        canvases.Clear();
        foreach (var o in runtime.Objects)
        {
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<Canvas>();
            if (c != null && c.Enabled && o.GetComponentInParentExcludingSelf<Canvas>() == null) canvases.Add(c);
        }
        StableSort.Sort(CollectionsMarshal.AsSpan(canvases), default(BySortOrder));
        var size = InterfaceSize?.Invoke() ?? 1f;
        foreach (var c in canvases)
        {
            fit.Fit(c, size);
            Collect(c.GameObject);
        }
    }

    private readonly struct BySortOrder : ISortKey<Canvas>
    {
        public float Of(Canvas canvas) => canvas.SortOrder;
    }

    private void Collect(GameObject o)
    {
        if (!o.ActiveSelf) return;
        foreach (var b in o.Behaviours)
        {
            if (b is Graphic g && g.Enabled && !g.IsDestroyed) drawList.Add(g);
        }
        foreach (var child in o.Transform.Children) Collect(child.GameObject);
    }

    /// <summary>The topmost ray-cast target under a point in interface coordinates (origin top left).</summary>
    public Graphic? HitTest(Vector2 point)
    {
        for (var i = drawList.Count - 1; i >= 0; i--)
        {
            var g = drawList[i];
            if (!g.RaycastTarget || !g.ReceivesCallbacks) continue;
            if (g.Rect.ScreenRect.Contains(point)) return g;
        }
        return null;
    }

    /// <summary>The button a tap at this point would press, if any.</summary>
    public Button? ButtonAt(Vector2 point)
    {
        var g = HitTest(point);
        return g?.GameObject.GetComponentInParent<Button>();
    }

    internal void ProcessPointer()
    {
        if (drawList.Count == 0 && pressed.Count == 0) { FingersOnInterface.Clear(); return; }
        var height = runtime.Screen.Height;
        foreach (var t in runtime.Input.Touches)
        {
            var p = new Vector2(t.Position.X, height - t.Position.Y);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    var hit = HitTest(p);
                    if (hit != null) FingersOnInterface.Add(t.FingerId);
                    var button = hit?.GameObject.GetComponentInParent<Button>();
                    if (button != null && button.Interactable && button.ReceivesCallbacks)
                    {
                        pressed[t.FingerId] = button;
                        button.IsPressed = true;
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    FingersOnInterface.Remove(t.FingerId);
                    if (pressed.Remove(t.FingerId, out var b))
                    {
                        b.IsPressed = false;
                        if (t.Phase == TouchPhase.Ended && ButtonAt(p) == b) b.Click();
                    }
                    break;
                default:
                    break;
            }
        }
    }
}
