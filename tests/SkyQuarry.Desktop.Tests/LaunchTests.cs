namespace SkyQuarry.Desktop.Tests;

/// <summary>The built game launched for one frame and closed, on X servers that reset or stop when their last
/// client leaves (plain Xvfb and xvfb-run reset): a launch that races its own start or exit shows here.</summary>
public sealed class LaunchTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "skyquarry-launch-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [WindowFact]
    public async Task The_window_opens_on_a_server_that_stops_once_it_has_no_client()
    {
        // Any moment without a client between the host's look at the display and raylib's connection stops
        // this server, so the window could not open; on a server that resets, such a moment crashed one
        // launch in a few dozen.
        using var x = new Xvfb(XvfbLastClient.Stop);
        Assert.Null(x.SkipReason);

        var (exitCode, errors) = await LaunchForOneFrame(x.Display!);

        Assert.True(exitCode == 0, $"exit {exitCode}: {errors}");
    }

    [WindowFact]
    public async Task Launches_for_one_frame_in_a_row_on_a_server_that_resets_all_end_cleanly()
    {
        using var x = new Xvfb(XvfbLastClient.Reset);
        Assert.Null(x.SkipReason);

        for (var i = 1; i <= 12; i++)
        {
            var (exitCode, errors) = await LaunchForOneFrame(x.Display!);
            Assert.True(exitCode == 0, $"launch {i}: exit {exitCode}: {errors}");
        }
    }

    private async Task<(int ExitCode, string Errors)> LaunchForOneFrame(string display)
    {
        var outcome = await SmokeTests.Run(["--frames", "1", "--offline", "--data-dir", folder], display);
        return (outcome.ExitCode, outcome.Errors);
    }
}
