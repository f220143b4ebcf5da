using System.Numerics;

namespace SkyQuarry.Engine.Rendering;

/// <summary>A picture that always faces the camera, centred on its object.</summary>
public sealed class Billboard : Behaviour
{
    public Texture2D? Texture { get; set; }

    /// <summary>World size; a zero width keeps the texture's aspect at this height.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public Color Color { get; set; } = Color.White;

    protected internal override void OnEnable() => Runtime.Rendering.Add(this);

    protected internal override void OnDisable() => Runtime.Rendering.Remove(this);
}
