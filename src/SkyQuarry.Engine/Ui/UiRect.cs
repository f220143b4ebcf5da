using System.Numerics;

namespace SkyQuarry.Engine.Ui;

/// <summary>
/// The rectangle of an interface object, relative to its parent's rectangle (the screen for a canvas).
/// Anchors are fractions of the parent (0,0 top left, 1,1 bottom right); <see cref="Pivot"/> is the point
/// of the rectangle that sits at the anchor plus <see cref="AnchoredPosition"/>; <see cref="SizeDelta"/> is
/// the size beyond the anchor box (the whole size when both anchors are the same point). Lengths are in
/// canvas units, which the canvas scales to pixels. The rectangle of a canvas itself is always the screen.
/// </summary>
public sealed class UiRect
{
    private readonly GameObject owner;

    internal UiRect(GameObject owner) => this.owner = owner;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Rotation about the rectangle's pivot in degrees, clockwise positive (spinners).</summary>
    public float Rotation { get; set; }

    /// <summary>Places the rectangle at a fixed point of the parent with a fixed size.</summary>
    public UiRect Anchor(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent, inset by <paramref name="inset"/> on every side.</summary>
    public UiRect Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Pixels per canvas unit for this object: its canvas's scale, times the factor of the panel it is in.</summary>
    public float Scale
    {
        get
        {
            var canvas = owner.GetComponentInParent<Canvas>();
            if (canvas == null) return 1f;
            var panel = owner.GetComponentInParent<PanelScaler>();
            return panel == null ? canvas.ScaleFactor : canvas.ScaleFactor * panel.Factor;
        }
    }

    /// <summary>The rectangle in screen pixels, origin at the top left.</summary>
    public Rect ScreenRect
    {
        get
        {
            var scale = Scale;
            var screen = new Rect(0, 0, owner.Runtime.Screen.Width, owner.Runtime.Screen.Height);
            // A canvas covers the screen whatever its own rectangle says, as the interface's root.
            if (owner.GetComponent<Canvas>() != null) return screen;
            var parentObj = owner.Transform.Parent?.GameObject;
            var parent = parentObj != null && parentObj.HasRect ? parentObj.Rect.ScreenRect : screen;

            var aMin = new Vector2(parent.X + (AnchorMin.X * parent.Width), parent.Y + (AnchorMin.Y * parent.Height));
            var aMax = new Vector2(parent.X + (AnchorMax.X * parent.Width), parent.Y + (AnchorMax.Y * parent.Height));
            var size = (aMax - aMin) + (SizeDelta * scale);
            var pivotPoint = (aMin + ((aMax - aMin) * Pivot)) + (AnchoredPosition * scale);
            var min = pivotPoint - (Pivot * size);
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }
}
