using System.Diagnostics;

namespace SkyQuarry.Desktop.Clips;

/// <summary>What the kill-cam's child processes (<c>--render-clip</c>, <c>--follow-clip</c>) and the window that
/// starts them agree on: the encoder they run, and what their exit codes mean.</summary>
internal static class ClipProcess
{
    /// <summary>The encoder: ffmpeg on the PATH.</summary>
    public const string Ffmpeg = "ffmpeg";

    /// <summary>The clip was written whole.</summary>
    public const int Saved = 0;

    /// <summary>Nothing was written; the reason is one line on standard error.</summary>
    public const int Failed = 1;

    /// <summary>The replay holds no kill: nothing was written.</summary>
    public const int NoKill = 3;

    /// <summary>The kill asked for is not ahead of the follower: nothing was written.</summary>
    public const int Missed = 4;

    /// <summary>How the window starts a child: the game's own executable (<paramref name="self"/>, with the
    /// arguments that come before its own), no shell, its three streams piped, on <paramref name="display"/>
    /// when one is given.</summary>
    public static ProcessStartInfo StartInfo((string Program, string[] Prefix) self, string? display, params string[] args)
    {
        var start = new ProcessStartInfo(self.Program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        if (display != null) start.Environment["DISPLAY"] = display;
        foreach (var a in self.Prefix) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }
}
