using SkyQuarry.Engine;

namespace SkyQuarry.Game.Platform;

/// <summary>The desktop's exit plug-in: writes the settings out, then asks the host to close the window after
/// this frame, which ends the process with exit code 0. Each exit asked for is counted, so tests can read it back.</summary>
public sealed class AppExit(Runtime rt) : IAppExit
{
    /// <summary>How many times the game asked to end.</summary>
    public int Exits { get; private set; }

    public void AN_Exit()
    {
        Exits++;
        // Written through already; flushed again so that nothing waits on a later write when the process ends.
        rt.Settings.Flush();
        rt.Application.Quit();
    }
}
