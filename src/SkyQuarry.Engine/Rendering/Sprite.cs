namespace SkyQuarry.Engine.Rendering;

/// <summary>A rectangle of a texture drawn by interface images.</summary>
public sealed class Sprite(Texture2D texture, Rect rect, string name)
{
    public Sprite(Texture2D texture, string name) : this(texture, new Rect(0, 0, texture.Width, texture.Height), name) { }

    public Texture2D Texture { get; } = texture;

    /// <summary>Pixel rectangle within the texture, origin at the top left.</summary>
    public Rect Rect { get; } = rect;

    public string Name { get; } = name;
}
