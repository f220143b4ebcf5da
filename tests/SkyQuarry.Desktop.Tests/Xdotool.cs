using System.Diagnostics;

namespace SkyQuarry.Desktop.Tests;

/// <summary>The player's mouse and keys on an X server: xdotool, which sends them through the X test extension.</summary>
internal static class Xdotool
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>Runs an xdotool command line (words separated by spaces) to its end and returns what it printed.</summary>
    public static string Run(string display, string commands)
    {
        var start = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var word in commands.Split(' ', StringSplitOptions.RemoveEmptyEntries)) start.ArgumentList.Add(word);
        start.Environment["DISPLAY"] = display;
        using var xdotool = new Process { StartInfo = start };
        var output = new System.Text.StringBuilder();
        var problems = new System.Text.StringBuilder();
        // Line events fill both streams as they come, so neither can block the other.
        xdotool.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        xdotool.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (problems) problems.AppendLine(e.Data); };
        xdotool.Start();
        xdotool.BeginOutputReadLine();
        xdotool.BeginErrorReadLine();
        if (!xdotool.WaitForExit(Patience))
        {
            xdotool.Kill();
            Assert.Fail($"xdotool {commands} did not finish within {Patience.TotalSeconds} s");
        }
        // The parameterless wait also waits for the last lines of both streams.
        xdotool.WaitForExit();
        Assert.True(xdotool.ExitCode == 0, $"xdotool {commands} failed: {problems}");
        return output.ToString();
    }
}
