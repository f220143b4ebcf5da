using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Game.Rifle;

/// <summary>A puff that swells and fades over its life: impacts, feathers, dust and muzzle smoke.</summary>
public class FadingEffect : Behaviour
{
    /// <summary>Seconds of game time from full to gone; the effect's object is removed by whoever made it.</summary>
    public float Life = 0.8f;

    /// <summary>How many times its starting size it grows to.</summary>
    public float Growth = 2.5f;

    private Billboard? billboard;
    private Vector2 startSize;
    private Color startColor;
    private float age;

    protected override void Start()
    {
        billboard = GetComponent<Billboard>();
        if (billboard == null) return;
        startSize = billboard.Size;
        startColor = billboard.Color;
    }

    protected override void Update()
    {
        if (billboard == null) return;
        age += Time.DeltaTime;
        var f = Life > 0 ? MathUtil.Clamp01(age / Life) : 1f;
        billboard.Size = startSize * (1f + ((Growth - 1f) * f));
        billboard.Color = startColor with { A = startColor.A * (1f - f) * (1f - f) };
        if (f >= 1f) billboard.Enabled = false;
    }
}
