using System.Collections.Concurrent;

namespace SkyQuarry.Engine.Video;

/// <summary>
/// The runtime's side of video: which ffmpeg program decodes, and every decoder still running, so that
/// disposing the runtime ends their processes and threads. One per runtime, in <see cref="Runtime.Services"/>;
/// a test that wants another program registers its own before the first player prepares.
/// </summary>
public sealed class VideoSystem : IDisposable
{
    // A missing program is the same fault for every player of the process: say it once.
    private static readonly ConcurrentDictionary<string, bool> ReportedMissing = new(StringComparer.Ordinal);

    private readonly List<FfmpegDecoder> decoders = [];
    private bool disposed;

    /// <summary>The ffmpeg program: a name looked up on PATH, or a path.</summary>
    public string FfmpegPath { get; init; } = "ffmpeg";

    /// <summary>How long a video's server may stay silent before the video fails.</summary>
    public TimeSpan NetworkTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The text players report when the program cannot be started.</summary>
    public const string MissingFfmpegMessage = "ffmpeg is not installed; promotion videos do not play";

    /// <summary>The runtime's video system, made with the defaults the first time it is asked for.</summary>
    public static VideoSystem Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(static () => new VideoSystem());
    }

    internal int RunningDecoders
    {
        get
        {
            decoders.RemoveAll(static d => d.IsFinished);
            return decoders.Count;
        }
    }

    internal void Track(FfmpegDecoder decoder)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        decoders.RemoveAll(static d => d.IsFinished);
        decoders.Add(decoder);
    }

    /// <summary>True the first time a missing <paramref name="program"/> is reported in this process.</summary>
    internal static bool FirstReportOfMissing(string program) => ReportedMissing.TryAdd(program, true);

    /// <summary>Ends every decoder's process and waits (briefly) for its thread.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var d in decoders) d.Dispose();
        foreach (var d in decoders) d.WaitFinished(TimeSpan.FromSeconds(5));
        decoders.Clear();
    }
}
