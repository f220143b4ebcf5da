namespace SkyQuarry.Engine.Ui;

/// <summary>The root of an interface tree. Canvases draw over the 3D view in order of <see cref="SortOrder"/>;
/// their units scale with the screen height against <see cref="ReferenceHeight"/>, and, when
/// <see cref="ReferenceWidth"/> is set, no more than the screen width allows for that many units. Its panels
/// multiply that by the player's interface size as far as the window has room (<see cref="PanelScaler"/>).</summary>
public sealed class Canvas : Behaviour
{
    public int SortOrder { get; set; }

    public float ReferenceHeight { get; set; } = 720f;

    /// <summary>Units that must fit across the screen however narrow it is; 0 lets the width follow the height.</summary>
    public float ReferenceWidth { get; set; }

    public float ScaleFactor
    {
        get
        {
            var scale = ReferenceHeight > 0 ? Runtime.Screen.Height / ReferenceHeight : 1f;
            return ReferenceWidth > 0 ? MathF.Min(scale, Runtime.Screen.Width / ReferenceWidth) : scale;
        }
    }

    /// <summary>Every canvas is a panel that grows with the player's interface size.</summary>
    protected internal override void Awake()
    {
        _ = GameObject.Rect;
        if (GameObject.GetComponent<PanelScaler>() == null) GameObject.AddComponent<PanelScaler>();
    }
}
