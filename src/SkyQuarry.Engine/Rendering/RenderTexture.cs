namespace SkyQuarry.Engine.Rendering;

/// <summary>A texture a camera renders into; the renderer owns its pixels.</summary>
public sealed class RenderTexture(int width, int height) : Texture
{
    public override int Width { get; } = width;

    public override int Height { get; } = height;
}
