namespace SkyQuarry.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }

    /// <summary>Multiplies the vertex colours.</summary>
    public Color Tint { get; set; } = Color.White;

    public Texture2D? Texture { get; set; }

    /// <summary>A cheaper mesh drawn instead of <see cref="Mesh"/> while the object covers fewer than
    /// <see cref="DistantBelowPixels"/> pixels of height on screen, where the detail could not be seen.</summary>
    public Mesh? DistantMesh { get; set; }

    public float DistantBelowPixels { get; set; } = 40f;

    protected internal override void OnEnable() => Runtime.Rendering.Add(this);

    protected internal override void OnDisable() => Runtime.Rendering.Remove(this);
}
