namespace SkyQuarry.Engine.Animation;

/// <summary>States, transitions and the default state of an animator; shared by every copy of a template.</summary>
public sealed class AnimatorController(string defaultState)
{
    public string DefaultState { get; } = defaultState;

    public List<AnimatorState> States { get; } = [];

    public List<AnimatorTransition> Transitions { get; } = [];

    public AnimatorState? Find(string name)
    {
        foreach (var s in States)
        {
            if (s.Name == name) return s;
        }
        return null;
    }
}
