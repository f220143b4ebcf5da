using System.Diagnostics;
using SkyQuarry.Game.Replay;

namespace SkyQuarry.Desktop.Tests;

/// <summary>
/// The game published with its code precompiled (ReadyToRun), once for each state of the rules: kept under the
/// repository's <c>artifacts/</c>, so only the first test run after a change of the game's sources pays for it.
/// </summary>
internal static class ReadyToRunBuild
{
    private static readonly SemaphoreSlim Publishing = new(1, 1);

    /// <summary>The published executable, published first when there is none for these rules.</summary>
    public static async Task<string> Program()
    {
        var root = RepositoryRoot();
        var output = Path.Combine(root, "artifacts", "readytorun", RulesHash.Current);
        var program = Path.Combine(output, OperatingSystem.IsWindows() ? "SkyQuarry.Desktop.exe" : "SkyQuarry.Desktop");
        await Publishing.WaitAsync();
        try
        {
            if (File.Exists(program)) return program;
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in (string[])["publish", Path.Combine(root, "src", "SkyQuarry.Desktop"), "-c", "Release", "-r", Rid(), "--self-contained", "false",
                "-p:PublishReadyToRun=true", "-o", output + ".partial"])
            {
                start.ArgumentList.Add(a);
            }
            using var process = Process.Start(start)!;
            var log = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(10));
            Assert.True(process.ExitCode == 0, $"the ReadyToRun publish failed: {await log} {await errors}");
            // Whole or not at all: a publish cut short is not taken for a build next time.
            if (Directory.Exists(output)) Directory.Delete(output, true);
            Directory.Move(output + ".partial", output);
            return program;
        }
        finally
        {
            Publishing.Release();
        }
    }

    private static string Rid() => System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "SkyQuarry.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("The tests do not run inside the repository.");
    }
}
