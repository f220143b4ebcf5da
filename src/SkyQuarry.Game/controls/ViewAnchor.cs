using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Ui;

namespace SkyQuarry.Game.Controls;

/// <summary>
/// Holds an on-screen control made of scene objects at a place of the screen given as the interface gives
/// its widgets: an anchor (0..1 across and down from the top left) and an offset in units of a 720-high
/// canvas. The object is a child of <see cref="view"/>, whose vertical field of view keeps its size in step
/// with the interface; only its place changes with the window's shape.
/// </summary>
public class ViewAnchor : Behaviour
{
    private const float ReferenceHeight = 720f;

    /// <summary>The camera the object is seen through; its parent.</summary>
    public Camera? view;

    public Vector2 anchor;

    /// <summary>Offset from the anchor in canvas units, y downwards.</summary>
    public Vector2 offset;

    /// <summary>Distance in front of the camera.</summary>
    public float distance = 1f;

    /// <summary>The interface panel whose size the control follows, if any: its offset and its size grow by
    /// the panel's factor, as the widgets of the panel do.</summary>
    public PanelScaler? panel;

    private Vector3 designedScale = Vector3.One;

    protected override void Start()
    {
        designedScale = Transform.LocalScale;
        Place();
    }

    protected override void Update() => Place();

    private void Place()
    {
        if (view == null) return;
        var width = Math.Max(1, Runtime.Screen.Width);
        var height = Math.Max(1, Runtime.Screen.Height);
        var factor = panel?.Factor ?? 1f;
        var scale = height / ReferenceHeight * factor;
        var x = (anchor.X * width) + (offset.X * scale);
        var y = (anchor.Y * height) + (offset.Y * scale);
        var tan = MathF.Tan(view.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var local = new Vector3(((2f * x / width) - 1f) * tan * width / height, (1f - (2f * y / height)) * tan, 1f) * distance;
        // An unchanged pose is not written, so the physics has nothing to catch up with.
        if (Transform.LocalPosition != local) Transform.LocalPosition = local;
        var size = designedScale * factor;
        if (Transform.LocalScale != size) Transform.LocalScale = size;
    }
}
