namespace SkyQuarry.Engine.Animation;

/// <summary>One clip of a clip player, with its own time and blend weight.</summary>
public sealed class AnimationState(string name, AnimationClip clip)
{
    public string Name { get; } = name;

    public AnimationClip Clip { get; } = clip;

    public float Time { get; set; }

    public float Speed { get; set; } = 1f;

    public float Weight { get; internal set; }

    public bool Enabled { get; internal set; }

    public float Length => Clip.Length;

    /// <summary>Time as a fraction of the clip; keeps growing past 1 for a clip that does not loop.</summary>
    public float NormalizedTime
    {
        get => Clip.Length > 0 ? Time / Clip.Length : 0;
        set => Time = value * Clip.Length;
    }

    internal float FadeTarget { get; set; }

    internal float FadeSpeed { get; set; }

    internal Transform?[]? Targets { get; set; }
}
