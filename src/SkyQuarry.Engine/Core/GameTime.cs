namespace SkyQuarry.Engine;

/// <summary>
/// Time as behaviours see it. Game time advances by real frame time (capped by <see cref="MaximumDeltaTime"/>)
/// times <see cref="TimeScale"/>; a scale of 0 freezes game time while frames keep running. Inside a
/// physics step <see cref="DeltaTime"/> and <see cref="Time"/> report the step.
/// </summary>
public sealed class GameTime
{
    /// <summary>The physics step a runtime starts with; slow motion only ever shortens it.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>The shortest physics step: below it a slowed frame would take more steps than it is worth.</summary>
    public const float MinimumFixedDeltaTime = 0.0001f;

    public const float DefaultMaximumDeltaTime = 1f / 3f;

    public const int DefaultMaximumStepsPerFrame = 30;

    private double gameTime;
    private double fixedTime;
    private float timeScale = 1f;
    private float fixedDeltaTime = DefaultFixedDeltaTime;

    /// <summary>Game seconds since the runtime started (the physics time inside a physics step).</summary>
    public float Time => InFixedStep ? (float)fixedTime : (float)gameTime;

    public double TimeAsDouble => InFixedStep ? fixedTime : gameTime;

    /// <summary>Scaled seconds of this frame, or the physics step duration inside a physics step.</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, wherever it is read.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds of this frame after the cap.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds on the runtime's clock; where it starts is the host's (the window's at 0 when it
    /// opens, the test harness's at <see cref="Testing.Harness.StartSeconds"/>), so only differences mean anything.</summary>
    public double RealTime { get; private set; }

    public float RealtimeSinceStartup => (float)RealTime;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>Duration of one physics step in game seconds; the game scales it with slow motion.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = float.IsFinite(value) && value > MinimumFixedDeltaTime ? value : MinimumFixedDeltaTime;
    }

    /// <summary>The most real time one frame may count, so that a stall does not throw objects across the field.</summary>
    public float MaximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;

    /// <summary>Physics steps allowed in one frame; the rest of a long frame is dropped.</summary>
    public int MaximumStepsPerFrame { get; set; } = DefaultMaximumStepsPerFrame;

    public int FrameCount { get; private set; }

    public float FixedTime => (float)fixedTime;

    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(double realNow)
    {
        var realDelta = Math.Max(0, realNow - RealTime);
        RealTime = realNow;
        UnscaledDeltaTime = (float)Math.Min(realDelta, MaximumDeltaTime);
        FrameDeltaTime = UnscaledDeltaTime * timeScale;
        gameTime += FrameDeltaTime;
        FrameCount++;
    }

    /// <summary>Advances physics time by one step when one is due.</summary>
    internal bool NextFixedStep(ref int stepsThisFrame)
    {
        if (fixedTime + fixedDeltaTime > gameTime) return false;
        if (stepsThisFrame >= MaximumStepsPerFrame)
        {
            fixedTime = gameTime;
            return false;
        }
        fixedTime += fixedDeltaTime;
        stepsThisFrame++;
        return true;
    }

    internal void StartAt(double realNow) => RealTime = realNow;

    /// <summary>Everything time keeps from one frame to the next.</summary>
    public TimeState Capture() => new(gameTime, fixedTime, timeScale, fixedDeltaTime, FrameDeltaTime, UnscaledDeltaTime, RealTime, MaximumDeltaTime, MaximumStepsPerFrame, FrameCount);

    /// <summary>Puts back what <see cref="Capture"/> gave: a replay's game starts on the recorded game's time.</summary>
    public void Restore(in TimeState state)
    {
        gameTime = state.GameTime;
        fixedTime = state.FixedTime;
        TimeScale = state.TimeScale;
        FixedDeltaTime = state.FixedDeltaTime;
        FrameDeltaTime = state.FrameDeltaTime;
        UnscaledDeltaTime = state.UnscaledDeltaTime;
        RealTime = state.RealTime;
        MaximumDeltaTime = state.MaximumDeltaTime;
        MaximumStepsPerFrame = state.MaximumStepsPerFrame;
        FrameCount = state.FrameCount;
    }
}
