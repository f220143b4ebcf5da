using System.ComponentModel;
using System.Diagnostics;
using SkyQuarry.Desktop.Clips;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Desktop;

/// <summary>
/// Shows a board's replay in the game's own replay playback (<c>--replay FILE</c>), started as a process of its
/// own beside the window: one process holds one game. Started without a shell, with the file as one argument.
/// </summary>
internal sealed class ReplayWindowViewer(Log log) : IReplayViewer
{
    private readonly (string Program, string[] Prefix) self = DesktopClipExporter.SelfCommand();

    public bool Show(string path, out string? problem)
    {
        var start = new ProcessStartInfo(self.Program) { UseShellExecute = false };
        foreach (var a in self.Prefix) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--replay");
        start.ArgumentList.Add(Path.GetFullPath(path));
        try
        {
            using var process = Process.Start(start) ?? throw new Win32Exception("no process");
            problem = null;
            return true;
        }
        catch (Win32Exception e)
        {
            log.Warning($"The replay window could not be started: {e.Message}");
            problem = e.Message;
            return false;
        }
    }
}
