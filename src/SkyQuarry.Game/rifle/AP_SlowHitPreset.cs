namespace SkyQuarry.Game.Rifle;

/// <summary>As <see cref="AP_HitSlowPreset"/>, with the impact slower still.</summary>
public class AP_SlowHitPreset : AP_HitSlowPreset
{
    protected override float ImpactTimeScale => 0.01f;
}
