namespace SkyQuarry.Engine.Animation;

/// <summary>
/// A clip animation player: named states, a default clip, play and cross-fade. Clips that do not loop
/// hold their last pose and their state stays playing, so callers can watch its normalized time pass a mark.
/// </summary>
public sealed class ClipPlayer : Behaviour, IAnimationPlayer
{
    private readonly List<AnimationState> states = [];

    // Every state is bound to its transforms on the player's first tick, not when it is first sampled: binding
    // allocates, and a state first played mid-game (a ground figure's first run) would allocate in that frame.
    private bool bound;

    /// <summary>The default clip, played by <see cref="Play()"/>.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Animate also when nothing sees the object.</summary>
    public bool AlwaysAnimate { get; set; } = true;

    public bool PlayAutomatically { get; set; } = true;

    public ListView<AnimationState> States => new(states);

    public void AddClip(AnimationClip clip, string? name = null)
    {
        name ??= clip.Name;
        states.RemoveAll(s => s.Name == name);
        states.Add(new AnimationState(name, clip));
        bound = false;
    }

    /// <summary>The state of that name, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            foreach (var s in states)
            {
                if (s.Name == name) return s;
            }
            return null;
        }
    }

    public bool HasState(string name) => this[name] != null;

    public bool IsPlaying
    {
        get
        {
            foreach (var s in states)
            {
                if (s.Enabled) return true;
            }
            return false;
        }
    }

    public bool IsPlayingState(string name) => this[name] is { Enabled: true };

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play() => Clip != null && Play(StateOf(Clip).Name);

    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var target = this[name];
        if (target == null) return false;
        foreach (var s in states)
        {
            if (s == target) continue;
            s.Enabled = false;
            s.Weight = 0;
        }
        target.Enabled = true;
        target.Time = 0;
        target.Weight = 1;
        target.FadeTarget = 1;
        target.FadeSpeed = 0;
        return true;
    }

    /// <summary>Fades <paramref name="name"/> in over <paramref name="fadeLength"/> seconds while the others fade
    /// out; a state already playing keeps its time.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        var target = this[name];
        if (target == null) return;
        var rate = fadeLength > 0 ? 1f / fadeLength : float.PositiveInfinity;
        foreach (var s in states)
        {
            if (s == target) continue;
            s.FadeTarget = 0;
            s.FadeSpeed = rate;
        }
        if (!target.Enabled)
        {
            target.Enabled = true;
            target.Time = 0;
            target.Weight = 0;
        }
        else if (target.Weight >= 1 && target.Clip.Length > 0 && !target.Clip.Loop && target.Time >= target.Clip.Length)
        {
            // A finished one-off clip starts over.
            target.Time = 0;
        }
        target.FadeTarget = 1;
        target.FadeSpeed = rate;
    }

    public void Stop()
    {
        foreach (var s in states)
        {
            s.Enabled = false;
            s.Weight = 0;
            s.Time = 0;
        }
    }

    private AnimationState StateOf(AnimationClip clip)
    {
        foreach (var s in states)
        {
            if (s.Clip == clip) return s;
        }
        var added = new AnimationState(clip.Name, clip);
        states.Add(added);
        bound = false;
        return added;
    }

    protected internal override void Awake()
    {
        if (Clip != null) StateOf(Clip);
    }

    protected internal override void OnEnable()
    {
        Runtime.Animation.Register(this);
        if (PlayAutomatically && Clip != null && !IsPlaying) Play();
    }

    protected internal override void OnDisable() => Runtime.Animation.Unregister(this);

    void IAnimationPlayer.Tick(float deltaTime)
    {
        if (!bound)
        {
            foreach (var s in states) s.Targets ??= s.Clip.Bind(Transform);
            bound = true;
        }
        foreach (var s in states)
        {
            if (!s.Enabled) continue;
            s.Time += deltaTime * s.Speed;
            if (s.FadeSpeed > 0)
            {
                var step = float.IsPositiveInfinity(s.FadeSpeed) ? 1f : s.FadeSpeed * deltaTime;
                s.Weight = s.FadeTarget > s.Weight ? Math.Min(s.FadeTarget, s.Weight + step) : Math.Max(s.FadeTarget, s.Weight - step);
                if (s.Weight <= 0 && s.FadeTarget <= 0) { s.Enabled = false; s.Time = 0; continue; }
            }
            s.Targets ??= s.Clip.Bind(Transform);
            s.Clip.Sample(s.Targets, s.Time, s.Weight);
        }
    }
}
