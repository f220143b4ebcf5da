using SkyQuarry.Engine.Logging;

namespace SkyQuarry.Engine.Video;

/// <summary>The last few lines ffmpeg wrote to its error output, heard on its reader thread: when it fails, its
/// last line says why.</summary>
public sealed class FfmpegErrorTail
{
    private const int Lines = 4;
    private const int MaxLength = 300;

    private readonly Queue<string> lines = new();

    public void Keep(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        lock (lines)
        {
            lines.Enqueue(line.Trim());
            while (lines.Count > Lines) lines.Dequeue();
        }
    }

    /// <summary>The last line, cut to a length a message can carry, or <paramref name="none"/> when there was none.</summary>
    public string Last(string none)
    {
        string line;
        lock (lines) line = lines.Count > 0 ? lines.Last() : none;
        return LogText.Shorten(line, MaxLength);
    }
}
