using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Game.Rifle;

/// <summary>Makes a light seen: the billboard on the same object is as opaque as the light is bright,
/// since the renderer lights nothing itself.</summary>
public class GlowWithLight : Behaviour
{
    private Light? light;
    private Billboard? glow;
    private Color color;

    protected override void Start()
    {
        light = GetComponent<Light>();
        glow = GetComponent<Billboard>();
        if (glow != null) color = glow.Color;
        Update();
    }

    protected override void Update()
    {
        if (light == null || glow == null) return;
        glow.Color = color.WithAlpha(color.A * Math.Clamp(light.Intensity, 0f, 1f));
    }
}
