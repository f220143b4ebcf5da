namespace SkyQuarry.Engine.Animation;

/// <summary>A move from one state (any state when <see cref="From"/> is null) to another when every
/// condition holds (and, with an exit time, once the state has played that fraction of its clip).</summary>
public sealed class AnimatorTransition(string? from, string to, float duration, params AnimatorCondition[] conditions)
{
    public string? From { get; } = from;

    public string To { get; } = to;

    public float Duration { get; } = duration;

    public AnimatorCondition[] Conditions { get; } = conditions;

    public float? ExitTime { get; init; }
}
