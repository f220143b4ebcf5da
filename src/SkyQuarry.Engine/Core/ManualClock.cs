namespace SkyQuarry.Engine;

/// <summary>A clock that moves only when told to, so tests decide how much real time passes.</summary>
public sealed class ManualClock(double start = 0) : IClock
{
    public double Now { get; private set; } = start;

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "Time does not run backwards.");
        Now += seconds;
    }
}
