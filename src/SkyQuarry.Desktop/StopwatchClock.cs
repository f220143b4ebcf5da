using System.Diagnostics;
using SkyQuarry.Engine;

namespace SkyQuarry.Desktop;

/// <summary>The machine's monotonic clock, in seconds since the host started it.</summary>
internal sealed class StopwatchClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(start).TotalSeconds;
}
