namespace SkyQuarry.Engine.Rendering;

/// <summary>A light; the renderer uses its colour and intensity to brighten what is near it.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Point;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public float Range { get; set; } = 10f;

    public float SpotAngle { get; set; } = 30f;

    protected internal override void OnEnable() => Runtime.Rendering.Add(this);

    protected internal override void OnDisable() => Runtime.Rendering.Remove(this);
}
