using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace SkyQuarry.Engine.Video;

/// <summary>
/// One run of ffmpeg decoding a video to raw RGBA frames of a fixed size on its standard output, read by a
/// thread of its own into a small ring of reused buffers. The decoder thread is the ring's only writer and
/// publishes each frame with a volatile write of its count; the main thread is its only reader and hands each
/// slot back through a semaphore that only the decoder thread waits on. So the main thread never waits on the
/// decoder, and steady play allocates nothing. When the ring is full the thread waits for a free slot and
/// ffmpeg waits on the pipe.
/// </summary>
internal sealed class FfmpegDecoder : IDisposable
{
    public const int FramesPerSecond = 30;

    /// <summary>Enough frames to ride out a short hiccup of the decoder without holding much memory.</summary>
    private const int RingSize = 4;

    private readonly string program;
    private readonly TimeSpan networkTimeout;
    private readonly VideoInput input;
    private readonly bool loop;
    private readonly VideoAspectRatio aspectRatio;
    private byte[][] ring = [];
    private readonly SemaphoreSlim freeSlots = new(RingSize, RingSize);
    private readonly CancellationTokenSource stopping = new();
    private readonly TaskCompletionSource finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly FfmpegErrorTail errorTail = new();
    private readonly object processGate = new();
    private readonly Thread thread;
    private long published;
    private long consumed;
    private TaskCompletionSource? frameWaiter;
    private Process? process;
    private volatile string? error;
    private volatile bool programMissing;
    private bool disposed;

    public FfmpegDecoder(VideoSystem system, VideoInput input, bool loop, VideoAspectRatio aspectRatio, int width, int height)
    {
        program = system.FfmpegPath;
        networkTimeout = system.NetworkTimeout;
        this.input = input;
        this.loop = loop;
        this.aspectRatio = aspectRatio;
        Width = width;
        Height = height;
        thread = new Thread(Run) { IsBackground = true, Name = "Video decoder" };
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Frames decoded and not yet taken by the main thread.</summary>
    public int Available => (int)(Volatile.Read(ref published) - consumed);

    /// <summary>Position in the stream (counting on across loops) of the next frame to take.</summary>
    public long NextIndex => consumed;

    /// <summary>Why decoding stopped early; set once, before the thread ends.</summary>
    public string? Error => error;

    /// <summary>Whether the error is that the program could not be started at all.</summary>
    public bool ProgramMissing => programMissing;

    public bool IsFinished => finished.Task.IsCompleted;

    /// <summary>Completes when the decoder's thread has ended and its process has been reaped.</summary>
    public Task Finished => finished.Task;

    /// <summary>The process's id once it has started, for the tests that check it is gone.</summary>
    public int? ProcessId { get; private set; }

    public void Start() => thread.Start();

    /// <summary>The next frame's pixels (RGBA, rows from the top); only while <see cref="Available"/> is above 0.</summary>
    public ReadOnlySpan<byte> Peek() => ring[consumed % RingSize];

    /// <summary>Gives the next frame's slot back to the decoder.</summary>
    public void Take()
    {
        consumed++;
        freeSlots.Release();
    }

    /// <summary>Completes when a frame is added or decoding ends; for tests and tools that wait on the decoder
    /// from outside the frame loop. Allocates only when called.</summary>
    public Task WhenFrameAdded()
    {
        var waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.Exchange(ref frameWaiter, waiter)?.TrySetResult();
        if (Available > 0 || IsFinished) waiter.TrySetResult();
        return waiter.Task;
    }

    /// <summary>Ends the process and lets the thread finish on its own; never waits.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stopping.Cancel();
        // The decoder thread holds the gate only while it starts or reaps the process, and looks at the
        // cancellation there; the frame that stops a video need not wait for a process to start.
        if (!Monitor.TryEnter(processGate)) return;
        try
        {
            KillProcess();
        }
        finally
        {
            Monitor.Exit(processGate);
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the thread to end; only at shutdown.</summary>
    public void WaitFinished(TimeSpan timeout)
    {
        if (thread.IsAlive) thread.Join(timeout);
    }

    private void Run()
    {
        try
        {
            // Made here, not by the caller: a few megabytes to clear is no work for the frame that prepares.
            // The main thread reads the ring only after a frame is published, which is after this.
            var buffers = new byte[RingSize][];
            for (var i = 0; i < RingSize; i++) buffers[i] = new byte[Width * Height * 4];
            ring = buffers;
            // A file loops inside ffmpeg; a network stream cannot seek back, so it is requested again. A looping
            // stream that breaks off after playing (a server that drops a client that waited while the video was
            // paused) is requested again too: only one that brings no picture at all fails.
            while (true)
            {
                var frames = RunOnce(out var failure);
                if (stopping.IsCancellationRequested || error != null) break;
                if (frames == 0)
                {
                    error = failure ?? $"{input.Display} has no picture";
                    break;
                }
                if (!loop || !input.IsNetwork)
                {
                    error = failure;
                    break;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            // Whatever goes wrong here must not end the game: on a thread of its own it would end the process.
            if (!stopping.IsCancellationRequested) error ??= $"{input.Display} does not play: {e.Message}";
        }
        finally
        {
            lock (processGate) KillProcess();
            finished.TrySetResult();
            Interlocked.Exchange(ref frameWaiter, null)?.TrySetResult();
        }
    }

    /// <summary>One ffmpeg process from start to exit; the number of whole frames it delivered, and why it
    /// failed if it did.</summary>
    private long RunOnce(out string? failure)
    {
        failure = null;
        var p = StartProcess();
        if (p == null) return 0;
        long frames = 0;
        var outputEnded = false;
        try
        {
            var output = p.StandardOutput.BaseStream;
            while (true)
            {
                freeSlots.Wait(stopping.Token);
                var slot = ring[published % RingSize];
                if (!ReadWhole(output, slot))
                {
                    freeSlots.Release();
                    outputEnded = true;
                    break;
                }
                Volatile.Write(ref published, published + 1);
                frames++;
                Interlocked.Exchange(ref frameWaiter, null)?.TrySetResult();
            }
        }
        finally
        {
            // Whether it ended or was stopped, the process is reaped here, and its error reader drained.
            lock (processGate)
            {
                if (!outputEnded) KillProcess();
                process = null;
            }
            // A program that closed its output but lingers is given a moment, then ended: nothing else could.
            if (!p.WaitForExit(LingerMilliseconds))
            {
                try
                {
                    p.Kill(entireProcessTree: true);
                }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
                {
                    // It ended meanwhile.
                }
            }
            // Without a time limit this also waits for the error reader to have taken the last line.
            p.WaitForExit();
            if (!stopping.IsCancellationRequested && p.ExitCode != 0) failure = $"{input.Display} does not play: {LastErrorLine()}";
            p.Dispose();
        }
        return frames;
    }

    /// <summary>How long a program that closed its output may take to exit before it is ended.</summary>
    private const int LingerMilliseconds = 2000;

    private Process? StartProcess()
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            // ffmpeg must not read the game's own input.
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        foreach (var a in Arguments()) start.ArgumentList.Add(a);
        lock (processGate)
        {
            if (stopping.IsCancellationRequested) return null;
            Process p;
            try
            {
                p = Process.Start(start) ?? throw new Win32Exception("no process");
            }
            catch (Win32Exception)
            {
                programMissing = true;
                error = VideoSystem.MissingFfmpegMessage;
                return null;
            }
            process = p;
            ProcessId = p.Id;
            if (stopping.IsCancellationRequested) KillProcess();
            p.StandardInput.Close();
            p.ErrorDataReceived += (_, e) => errorTail.Keep(e.Data);
            p.BeginErrorReadLine();
            return p;
        }
    }

    /// <summary>The command line, as a list: no shell ever sees it.</summary>
    internal List<string> Arguments()
    {
        var args = new List<string> { "-hide_banner", "-nostdin", "-loglevel", "error", "-protocol_whitelist", input.IsNetwork ? "http,https,tcp,tls" : "file" };
        if (input.IsNetwork)
        {
            args.Add("-rw_timeout");
            args.Add(((long)networkTimeout.TotalMicroseconds).ToString(CultureInfo.InvariantCulture));
        }
        else if (loop)
        {
            args.Add("-stream_loop");
            args.Add("-1");
        }
        args.AddRange(["-i", input.Location, "-an", "-sn", "-dn", "-vf", Filter(), "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"]);
        return args;
    }

    /// <summary>Frames at a fixed rate, fitted into the frame as the aspect-ratio setting says; the frame's
    /// uncovered parts are transparent.</summary>
    private string Filter()
    {
        var w = Width.ToString(CultureInfo.InvariantCulture);
        var h = Height.ToString(CultureInfo.InvariantCulture);
        var pad = $"pad={w}:{h}:(ow-iw)/2:(oh-ih)/2:color=0x00000000";
        var fit = aspectRatio switch
        {
            VideoAspectRatio.NoScaling => $"crop='min(iw,{w})':'min(ih,{h})',{pad}",
            VideoAspectRatio.FitOutside => $"scale={w}:{h}:force_original_aspect_ratio=increase,crop={w}:{h}",
            VideoAspectRatio.Stretch => $"scale={w}:{h}",
            _ => $"scale={w}:{h}:force_original_aspect_ratio=decrease,{pad}",
        };
        return $"fps={FramesPerSecond},format=rgba,{fit},setsar=1";
    }

    private static bool ReadWhole(Stream s, byte[] into)
    {
        var got = 0;
        while (got < into.Length)
        {
            var n = s.Read(into, got, into.Length - got);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    private string LastErrorLine()
    {
        var line = errorTail.Last("ffmpeg failed");
        // ffmpeg names the input first; the message names it already.
        var named = input.Location + ": ";
        return line.StartsWith(named, StringComparison.Ordinal) ? line[named.Length..] : line;
    }

    private void KillProcess()
    {
        try
        {
            if (process is { HasExited: false } p) p.Kill();
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception)
        {
            // Already gone.
        }
    }
}
