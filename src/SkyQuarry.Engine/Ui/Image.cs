using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Engine.Ui;

/// <summary>A sprite, or a plain coloured rectangle without one.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    public bool PreserveAspect { get; set; }
}
