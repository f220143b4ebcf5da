using System.Collections.Concurrent;
using SkyQuarry.Engine.Rendering;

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
    // Pictures of players that went with their screens, for the players of the next screens.
    private readonly List<Texture2D> spareTextures = [];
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

    /// <summary>A picture of <paramref name="width"/> by <paramref name="height"/> for a player: one a player
    /// that went left behind, or a new one. A picture is a megabyte: making one for every game's promotion
    /// clip put that on the frame the continue offer opened.</summary>
    internal Texture2D TakeTexture(int width, int height, string name)
    {
        for (var i = spareTextures.Count - 1; i >= 0; i--)
        {
            var t = spareTextures[i];
            if (t.Width != width || t.Height != height) continue;
            spareTextures.RemoveAt(i);
            t.Name = name;
            return t;
        }
        return new Texture2D(width, height) { Name = name };
    }

    /// <summary>Takes back the picture of a player that is gone; a few are kept.</summary>
    internal void GiveBack(Texture2D texture)
    {
        if (spareTextures.Count < 4 && !spareTextures.Contains(texture)) spareTextures.Add(texture);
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
