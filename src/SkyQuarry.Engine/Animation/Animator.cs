namespace SkyQuarry.Engine.Animation;

/// <summary>
/// A state-machine animation player. Boolean parameters and triggers select the state through the
/// controller's transitions; the state's clip drives its object's tree. It advances in game time, so
/// it slows with slow motion and stops while the time scale is 0, and does nothing while disabled.
/// </summary>
public sealed class Animator : Behaviour, IAnimationPlayer
{
    private readonly Dictionary<string, bool> bools = [];
    private readonly HashSet<string> triggers = [];
    private readonly Dictionary<AnimationClip, Transform?[]> bindings = [];
    private AnimatorController? prepared;
    private AnimatorState? current;
    private AnimatorState? next;
    private float nextTime;
    private float fadeElapsed;
    private float fadeDuration;

    public AnimatorController? Controller { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>False after <see cref="StopPlayback"/>: the pose holds where it is.</summary>
    public bool IsPlaying { get; private set; } = true;

    public string? CurrentStateName => current?.Name;

    /// <summary>The state being faded to, when a transition is under way.</summary>
    public string? NextStateName => next?.Name;

    public float StateTime { get; private set; }

    public float NormalizedTime => current == null || current.Clip.Length <= 0 ? 0 : StateTime / current.Clip.Length;

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public void SetTrigger(string name) => triggers.Add(name);

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Jumps to a state at once.</summary>
    public void Play(string state)
    {
        var s = Controller?.Find(state);
        if (s == null) return;
        current = s;
        next = null;
        StateTime = 0;
        IsPlaying = true;
    }

    /// <summary>Stops playing; the pose stays as it is until <see cref="Play"/>.</summary>
    public void StopPlayback() => IsPlaying = false;

    protected internal override void OnEnable()
    {
        Runtime.Animation.Register(this);
        if (current == null && Controller != null) current = Controller.Find(Controller.DefaultState);
    }

    protected internal override void OnDisable() => Runtime.Animation.Unregister(this);

    void IAnimationPlayer.Tick(float deltaTime)
    {
        if (!IsPlaying || Controller == null || current == null) return;
        if (prepared != Controller) Prepare(Controller);
        var dt = deltaTime * Speed;
        StateTime += dt * current.Speed;
        if (next == null) TryTransition();
        Sample(current, StateTime, 1f);
        if (next != null)
        {
            nextTime += dt * next.Speed;
            fadeElapsed += dt;
            var w = fadeDuration <= 0 ? 1f : Math.Min(1f, fadeElapsed / fadeDuration);
            Sample(next, nextTime, w);
            if (w >= 1f)
            {
                current = next;
                StateTime = nextTime;
                next = null;
            }
        }
    }

    /// <summary>Makes room for every parameter the controller's transitions read and binds every state's
    /// clip, on the first frame: a parameter set or a state entered for the first time later on would
    /// otherwise allocate in the middle of play.</summary>
    private void Prepare(AnimatorController controller)
    {
        prepared = controller;
        var triggerCount = 0;
        foreach (var t in controller.Transitions)
        {
            foreach (var c in t.Conditions)
            {
                if (c.Mode == ConditionMode.Trigger) triggerCount++;
                else bools.TryAdd(c.Parameter, false);
            }
        }
        triggers.EnsureCapacity(triggerCount);
        foreach (var state in controller.States)
        {
            if (!bindings.ContainsKey(state.Clip)) bindings[state.Clip] = state.Clip.Bind(Transform);
        }
    }

    private void TryTransition()
    {
        foreach (var t in Controller!.Transitions)
        {
            if (t.From != null && t.From != current!.Name) continue;
            if (t.From == null && t.To == current!.Name) continue;
            if (t.ExitTime is float exit && NormalizedTime < exit) continue;
            var ok = true;
            foreach (var c in t.Conditions)
            {
                ok &= c.Mode switch
                {
                    ConditionMode.If => GetBool(c.Parameter),
                    ConditionMode.IfNot => !GetBool(c.Parameter),
                    _ => triggers.Contains(c.Parameter),
                };
            }
            if (!ok) continue;
            foreach (var c in t.Conditions)
            {
                if (c.Mode == ConditionMode.Trigger) triggers.Remove(c.Parameter);
            }
            var to = Controller.Find(t.To);
            if (to == null) continue;
            next = to;
            nextTime = 0;
            fadeElapsed = 0;
            fadeDuration = t.Duration;
            return;
        }
    }

    private void Sample(AnimatorState s, float time, float weight)
    {
        if (!bindings.TryGetValue(s.Clip, out var targets))
        {
            targets = s.Clip.Bind(Transform);
            bindings[s.Clip] = targets;
        }
        s.Clip.Sample(targets, time, weight);
    }
}
