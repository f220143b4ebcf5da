namespace SkyQuarry.Engine;

/// <summary>A source of monotonic seconds. The window uses the machine's clock; tests use <see cref="ManualClock"/>.</summary>
public interface IClock
{
    double Now { get; }
}
