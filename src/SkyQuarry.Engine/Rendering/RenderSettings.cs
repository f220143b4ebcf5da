using System.Numerics;

namespace SkyQuarry.Engine.Rendering;

/// <summary>The look of the world outside any mesh: sky, fog and the sun that meshes were shaded with.</summary>
public sealed class RenderSettings
{
    public Color SkyTop { get; set; } = new(0.36f, 0.56f, 0.86f);

    public Color SkyHorizon { get; set; } = new(0.80f, 0.87f, 0.95f);

    public Color FogColor { get; set; } = new(0.78f, 0.85f, 0.93f);

    /// <summary>Distance at which fog starts and the distance at which it is complete; 0 turns fog off.</summary>
    public float FogStart { get; set; }

    public float FogEnd { get; set; }

    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));

    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);

    public Color Ambient { get; set; } = new(0.45f, 0.5f, 0.58f);
}
