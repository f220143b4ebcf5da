namespace SkyQuarry.Engine.Animation;

/// <summary>A state of an animator: a clip played at a speed.</summary>
public sealed class AnimatorState(string name, AnimationClip clip, float speed = 1f)
{
    public string Name { get; } = name;

    public AnimationClip Clip { get; } = clip;

    public float Speed { get; } = speed;
}
