using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Engine.Ui;

/// <summary>A texture as it is, rendered pictures and videos included.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
}
