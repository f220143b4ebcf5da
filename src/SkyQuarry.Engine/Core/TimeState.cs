namespace SkyQuarry.Engine;

/// <summary>What <see cref="GameTime"/> keeps between frames.</summary>
public readonly record struct TimeState(
    double GameTime,
    double FixedTime,
    float TimeScale,
    float FixedDeltaTime,
    float FrameDeltaTime,
    float UnscaledDeltaTime,
    double RealTime,
    float MaximumDeltaTime,
    int MaximumStepsPerFrame,
    int FrameCount);
