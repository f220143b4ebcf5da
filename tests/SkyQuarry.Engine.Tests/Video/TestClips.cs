using System.Diagnostics;

namespace SkyQuarry.Engine.Tests.Video;

/// <summary>
/// Small clips made once per test run with ffmpeg's own sources: a second of 320x240 at 30 frames a second,
/// red for its first half and blue for its second, so that a frame's colour tells where in the clip it is.
/// </summary>
public sealed class TestClips : IAsyncLifetime
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "skyquarry-clips-" + Guid.NewGuid().ToString("N"));

    /// <summary>H.264 in MP4, its index first so that it streams over http without seeking.</summary>
    public string RedThenBlue => Path.Combine(Folder, "red-then-blue.mp4");

    /// <summary>Text under a video's name.</summary>
    public string NotAVideo => Path.Combine(Folder, "not-a-video.mp4");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        await File.WriteAllTextAsync(NotAVideo, "<html>this is a web page, not a video</html>");
        var ffmpeg = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[]
        {
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "lavfi", "-i", "color=c=red:s=320x240:r=30:d=1,drawbox=x=0:y=0:w=iw:h=ih:color=blue:t=fill:enable='gte(t,0.5)'",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "+faststart", RedThenBlue,
        })
        {
            ffmpeg.ArgumentList.Add(a);
        }
        using var p = Process.Start(ffmpeg)!;
        var errors = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the test clip: " + errors);
    }

    public Task DisposeAsync()
    {
        Directory.Delete(Folder, recursive: true);
        return Task.CompletedTask;
    }
}
