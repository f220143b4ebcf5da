using System.Diagnostics;
using System.Runtime.InteropServices;

namespace SkyQuarry.Desktop.Tests;

/// <summary>An X server without a screen, started for the tests on a display it picks itself.</summary>
public sealed class Xvfb : IDisposable
{
    private readonly Process? process;

    /// <param name="lastClientLeaves">What the server does when its last client leaves; the tests' own servers
    /// carry on, while plain Xvfb and xvfb-run reset, turning away a client that connects meanwhile.</param>
    public Xvfb(XvfbLastClient lastClientLeaves = XvfbLastClient.CarryOn)
    {
        var path = FindProgram("Xvfb");
        if (path == null)
        {
            SkipReason = "Xvfb is not installed (Debian package xvfb); the window cannot be started without a display.";
            return;
        }
        var start = new ProcessStartInfo(path)
        {
            // -displayfd: the server picks a free display and prints its number once it accepts clients.
            ArgumentList = { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (lastClientLeaves == XvfbLastClient.CarryOn) start.ArgumentList.Add("-noreset");
        else if (lastClientLeaves == XvfbLastClient.Stop) start.ArgumentList.Add("-terminate");
        process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(line))
        {
            SkipReason = "Xvfb did not start.";
            return;
        }
        Display = ":" + line.Trim();
    }

    /// <summary>The DISPLAY value of the server, or null when there is none.</summary>
    public string? Display { get; }

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public string? SkipReason { get; }

    /// <summary>Points this process's own windows (raylib reads the C environment) at the server.</summary>
    public void UseInThisProcess()
    {
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        _ = SetEnv("DISPLAY", Display!, 1);
    }

    public static string? FindProgram(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    internal static extern int SetEnv(string name, string value, int overwrite);

    public void Dispose()
    {
        if (process == null) return;
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
    }
}

/// <summary>What an X server does when its last client has left.</summary>
public enum XvfbLastClient
{
    /// <summary>Nothing: it waits for the next.</summary>
    CarryOn,

    /// <summary>It resets, as an X server does unless told otherwise.</summary>
    Reset,

    /// <summary>It exits, so that it takes no client after a moment without one.</summary>
    Stop,
}
