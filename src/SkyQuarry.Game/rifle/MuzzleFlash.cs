using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Game.Rifle;

/// <summary>The muzzle's light: it fades at <see cref="Speed"/> a second of game time and then goes out.</summary>
public class MuzzleFlash : Behaviour
{
    public float Speed = 1f;

    private Light? light;

    protected override void Start() => light = GetComponent<Light>();

    protected override void Update()
    {
        if (light == null || !(light.Intensity > 0)) return;
        light.Intensity -= Speed * Time.DeltaTime;
        if (light.Intensity < 0.05f) light.Intensity = 0;
    }
}
