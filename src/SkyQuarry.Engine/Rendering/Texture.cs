namespace SkyQuarry.Engine.Rendering;

/// <summary>A picture the renderer can draw; <see cref="Version"/> tells it when to upload again.</summary>
public abstract class Texture
{
    public string Name { get; set; } = "";

    public abstract int Width { get; }

    public abstract int Height { get; }

    public int Version { get; protected set; }

    /// <summary>Smooth (bilinear) sampling; pixel-art textures turn it off.</summary>
    public bool Smooth { get; set; } = true;
}
