using System.Diagnostics;
using SkyQuarry.Engine;

namespace SkyQuarry.Desktop;

/// <summary>The machine's monotonic clock, in seconds since the host started it, to the whole microsecond:
/// finer than any frame needs, and a reading a recorded game stores in a byte or two.</summary>
internal sealed class StopwatchClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double Now
    {
        get
        {
            var elapsed = Stopwatch.GetTimestamp() - start;
            var micros = (long)((Int128)elapsed * 1_000_000 / Stopwatch.Frequency);
            return micros / 1e6;
        }
    }
}
