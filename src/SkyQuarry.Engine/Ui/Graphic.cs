namespace SkyQuarry.Engine.Ui;

/// <summary>Something drawn in the interface. A graphic that is a ray-cast target takes taps and hides
/// the buttons below it.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public UiRect Rect => GameObject.Rect;

    protected internal override void Awake() => _ = GameObject.Rect;
}
