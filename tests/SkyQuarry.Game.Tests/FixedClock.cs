namespace SkyQuarry.Game.Tests;

/// <summary>A wall clock that stands at one moment.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
