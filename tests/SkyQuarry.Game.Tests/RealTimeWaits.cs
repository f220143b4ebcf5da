using SkyQuarry.Engine.Testing;

namespace SkyQuarry.Game.Tests;

/// <summary>Waits for work that runs off the main thread in real time (downloads, files, a service's thread),
/// which the harness's own clock does not move.</summary>
internal static class RealTimeWaits
{
    /// <summary>Frames until <paramref name="condition"/> holds, giving the workers a moment between frames.</summary>
    public static async Task Settle(this Harness h, Func<bool> condition, string what)
    {
        for (var i = 0; i < 3000; i++)
        {
            h.Frames(1);
            if (condition()) return;
            await Task.Delay(5);
        }
        throw new TimeoutException($"Still waiting for {what}.");
    }
}
