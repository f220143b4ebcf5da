using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using SkyQuarry.Engine.Video;

namespace SkyQuarry.Desktop.Clips;

/// <summary>
/// One run of ffmpeg encoding raw RGBA frames, bottom row first as the GPU gives them, from its standard
/// input into an H.264 MP4 (yuv420p, the index at the front so that players start it at once). The file is
/// written under a temporary name beside the clip and takes the clip's name only once ffmpeg has finished
/// it; a failure, or disposing before <see cref="Finish"/>, ends ffmpeg and leaves nothing behind.
/// </summary>
internal sealed class ClipEncoder : IFrameSink, IDisposable
{
    private readonly Process process;
    private readonly Stream input;
    private readonly FfmpegErrorTail errorTail = new();
    private bool finished;
    private bool disposed;

    /// <param name="ffmpeg">The program: a name looked up on PATH, or a path.</param>
    /// <param name="path">The clip's file; it must not exist yet.</param>
    public ClipEncoder(string ffmpeg, string path, int width, int height, int framesPerSecond)
    {
        Path = System.IO.Path.GetFullPath(path);
        Width = width;
        Height = height;
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        TemporaryPath = TemporaryPathOf(Path);
        try
        {
            Directory.CreateDirectory(folder);
            if (File.Exists(Path)) throw new ClipException($"{System.IO.Path.GetFileName(Path)} exists already");
            // Made here, so that a folder that takes no files says so in words of its own, before ffmpeg starts.
            using (new FileStream(TemporaryPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(TemporaryPath);
            throw new ClipException($"cannot write to {folder}: {e.Message}", e);
        }

        var start = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in Arguments(TemporaryPath, width, height, framesPerSecond)) start.ArgumentList.Add(a);
        try
        {
            process = Process.Start(start) ?? throw new Win32Exception("no process");
        }
        catch (Win32Exception e)
        {
            TryDelete(TemporaryPath);
            throw new ClipException("ffmpeg is not installed", e);
        }
        process.ErrorDataReceived += (_, e) => errorTail.Keep(e.Data);
        process.BeginErrorReadLine();
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        input = process.StandardInput.BaseStream;
    }

    public string Path { get; }

    /// <summary>Where the clip <paramref name="clip"/> is written until it is complete: hidden, and not an .mp4,
    /// so that nothing that lists clips takes a half-written one for a clip.</summary>
    public static string TemporaryPathOf(string clip) =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(clip) ?? "", $".{System.IO.Path.GetFileName(clip)}.part");

    public string TemporaryPath { get; }

    public int Width { get; }

    public int Height { get; }

    public int FramesWritten { get; private set; }

    /// <summary>The command line, as a list: no shell ever sees it, and ffmpeg reads only the pipe and writes only the file.</summary>
    internal static List<string> Arguments(string output, int width, int height, int framesPerSecond) =>
    [
        "-hide_banner", "-loglevel", "error", "-protocol_whitelist", "file,pipe",
        "-f", "rawvideo", "-pix_fmt", "rgba",
        "-s", string.Create(CultureInfo.InvariantCulture, $"{width}x{height}"),
        "-r", framesPerSecond.ToString(CultureInfo.InvariantCulture),
        "-i", "pipe:0",
        // The frames come from the GPU bottom row first.
        "-vf", "vflip",
        "-an", "-c:v", "libx264", "-preset", "veryfast", "-crf", "20", "-pix_fmt", "yuv420p",
        "-movflags", "+faststart", "-f", "mp4", "-y", "file:" + output,
    ];

    /// <summary>One frame of <see cref="Width"/> by <see cref="Height"/> RGBA pixels.</summary>
    public void Write(ReadOnlySpan<byte> rgba)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"A frame of {Width}x{Height} RGBA is {Width * Height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        try
        {
            input.Write(rgba);
        }
        catch (IOException e)
        {
            // ffmpeg stopped reading: it has failed, and its last words say why.
            throw Failed(e);
        }
        FramesWritten++;
    }

    /// <summary>Ends the input, waits for ffmpeg to finish the file and gives it the clip's name.</summary>
    public void Finish()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        try
        {
            input.Close();
        }
        catch (IOException e)
        {
            throw Failed(e);
        }
        process.WaitForExit();
        if (process.ExitCode != 0) throw Failed(null);
        try
        {
            File.Move(TemporaryPath, Path, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ClipException($"cannot write {Path}: {e.Message}", e);
        }
        finished = true;
    }

    private ClipException Failed(Exception? cause)
    {
        if (!process.WaitForExit(5000)) Kill();
        process.WaitForExit();
        var line = errorTail.Last($"ffmpeg stopped (exit {process.ExitCode})");
        return new ClipException($"ffmpeg failed: {line}", cause);
    }

    private void Kill()
    {
        try
        {
            if (!process.HasExited) process.Kill();
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception)
        {
            // Already gone.
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!finished)
        {
            Kill();
            process.WaitForExit();
            TryDelete(TemporaryPath);
        }
        try
        {
            input.Dispose();
        }
        catch (IOException)
        {
            // The pipe of a process that is gone.
        }
        process.Dispose();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done about a leftover the folder will not give up.
        }
    }
}
