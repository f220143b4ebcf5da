namespace SkyQuarry.Engine;

/// <summary>Size of the drawing surface in pixels.</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; set; } = width;

    public int Height { get; set; } = height;
}
