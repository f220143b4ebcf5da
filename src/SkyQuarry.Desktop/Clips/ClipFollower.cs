using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Game.Replay;

namespace SkyQuarry.Desktop.Clips;

/// <summary>
/// The window's end of one follower (<c>--follow-clip</c>): a process of the game's executable that plays the game
/// being recorded along with it and waits at the latest kill's lead-in, so that the kill's clip is drawn at once
/// when asked for. The game's thread only copies the new frames' bytes into an outbox at each kill (no allocation
/// once the outbox has grown); a thread of the follower's own starts the process, composes its opening and writes
/// to it, so the game never waits on it. A follower renders once and is spent.
/// </summary>
internal sealed class ClipFollower : IDisposable
{
    private readonly Log log;
    private readonly object gate = new();
    private readonly Thread thread;
    private readonly ReplayOpening? opening;
    private readonly byte[]? openingFile;
    private readonly ManualResetEventSlim? after;
    private readonly CancellationTokenSource stopped = new();
    private readonly List<string> errors = [];
    // The messages not yet written, and the writer's own buffer, swapped when it takes them.
    private byte[] outbox = new byte[64 * 1024];
    private byte[] writing = new byte[64 * 1024];
    private int outboxLength;
    private byte[] openingFrames = [];
    private int openingCount;
    private int sentBytes;
    private int parked = -1;
    private bool closed;
    private bool rendering;
    private Process? process;

    /// <summary>Follows the game <paramref name="recorder"/> is recording from its start.</summary>
    public ClipFollower(GameRecorder recorder, (string Program, string[] Prefix) self, string? display, Log log)
        : this(self, display, log, null)
    {
        opening = recorder.Opening ?? throw new InvalidOperationException("No game is being recorded.");
        openingFrames = new byte[recorder.FrameBytes];
        recorder.CopyFrames(0, openingFrames);
        openingCount = recorder.FrameCount;
        sentBytes = openingFrames.Length;
        thread.Start();
    }

    /// <summary>Follows the game whose replay so far is <paramref name="replay"/>, recorded by
    /// <paramref name="recorder"/>, once <paramref name="after"/> is done.</summary>
    public ClipFollower(GameRecorder recorder, byte[] replay, (string Program, string[] Prefix) self, string? display, Log log, ManualResetEventSlim after)
        : this(self, display, log, after)
    {
        openingFile = replay;
        sentBytes = recorder.FrameBytes;
        // Ready at once for the kill just drawn, should the player press again.
        if (recorder.LatestKill is { } kill) System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(Reserve(FollowerMessages.Park, 4), kill.First);
        thread.Start();
    }

    private ClipFollower((string Program, string[] Prefix) self, string? display, Log log, ManualResetEventSlim? after)
    {
        this.log = log;
        this.after = after;
        Self = self;
        Display = display;
        thread = new Thread(Run) { Name = "Kill-cam follower", IsBackground = true };
    }

    private (string Program, string[] Prefix) Self { get; }

    private string? Display { get; }

    /// <summary>Lines the follower says while it renders, ending when it does.</summary>
    public BlockingCollection<string> Lines { get; } = [];

    /// <summary>Done when the process has ended (or never started): its exit code, or -1.</summary>
    public TaskCompletionSource<int> Exited { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The process's exit code, or -1; known once <see cref="Lines"/> has ended.</summary>
    public int ExitCode { get; private set; } = -1;

    /// <summary>The last line it said on standard error.</summary>
    public string? LastError
    {
        get
        {
            lock (errors) return errors.Count > 0 ? errors[^1] : null;
        }
    }

    /// <summary>The frame it last said it stands at, or -1.</summary>
    public int Parked => Volatile.Read(ref parked);

    /// <summary>It can still render: alive, and not spent.</summary>
    public bool Ready => !Exited.Task.IsCompleted && !rendering && !closed;

    /// <summary>On the game's thread: the frames recorded since the last feed, and the latest kill to wait at.</summary>
    public void Feed(GameRecorder recorder)
    {
        var bytes = recorder.FrameBytes;
        lock (gate)
        {
            if (closed) return;
            if (bytes > sentBytes)
            {
                var n = bytes - sentBytes;
                var span = Reserve(FollowerMessages.Frames, 4 + n);
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span, recorder.FrameCount);
                recorder.CopyFrames(sentBytes, span[4..]);
                sentBytes = bytes;
            }
            if (recorder.LatestKill is { } kill) System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(Reserve(FollowerMessages.Park, 4), kill.First);
            Monitor.Pulse(gate);
        }
    }

    /// <summary>On the game's thread: the frames up to now, then the clip of the kill whose lead-in begins at
    /// <paramref name="first"/> and whose shot is at <paramref name="shot"/>, into <paramref name="clip"/>. The
    /// follower is spent; <see cref="Lines"/> tells how it goes.</summary>
    public void Render(GameRecorder recorder, int first, int shot, string clip)
    {
        Feed(recorder);
        var payload = FollowerMessages.RenderPayload(first, shot, clip);
        lock (gate)
        {
            rendering = true;
            payload.CopyTo(Reserve(FollowerMessages.Render, payload.Length));
            // Nothing follows a render.
            closed = true;
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Room for one message of <paramref name="length"/> bytes at the end of the outbox, under the lock.</summary>
    private Span<byte> Reserve(byte kind, int length)
    {
        var need = outboxLength + FollowerMessages.HeaderSize + length;
        if (need > outbox.Length) Array.Resize(ref outbox, Math.Max(need, outbox.Length * 2));
        FollowerMessages.WriteHeader(outbox.AsSpan(outboxLength), kind, length);
        var span = outbox.AsSpan(outboxLength + FollowerMessages.HeaderSize, length);
        outboxLength = need;
        return span;
    }

    private void Run()
    {
        try
        {
            after?.Wait(stopped.Token);
            Start();
            Write();
        }
        catch (Exception e) when (e is IOException or Win32Exception or InvalidOperationException or ObjectDisposedException or OperationCanceledException)
        {
            // The follower is gone (it crashed, or the game closes): the next press plays the replay from its start.
            lock (errors) errors.Add(e.Message);
            if (process == null && e is Win32Exception) log.Warning($"Kill-cam: the follower could not be started ({e.Message}); a clip will be made from the replay's start.");
        }
        finally
        {
            try
            {
                process?.StandardInput.Close();
            }
            catch (IOException)
            {
                // The pipe of a process that is gone.
            }
            if (process == null)
            {
                Lines.CompleteAdding();
                Exited.TrySetResult(-1);
            }
            stopped.Dispose();
        }
    }

    private void Start()
    {
        lock (gate)
        {
            if (closed && !rendering) return;
        }
        var start = ClipProcess.StartInfo(Self, Display, "--follow-clip");
        var p = Process.Start(start) ?? throw new Win32Exception("no process");
        p.ErrorDataReceived += (_, e) =>
        {
            if (string.IsNullOrWhiteSpace(e.Data)) return;
            lock (errors) errors.Add(e.Data.Trim());
        };
        p.BeginErrorReadLine();
        process = p;
        new Thread(() => Read(p)) { Name = "Kill-cam follower output", IsBackground = true }.Start();
    }

    /// <summary>Writes the opening, then whatever the game's thread puts into the outbox, until it is closed.</summary>
    private void Write()
    {
        var stdin = process!.StandardInput.BaseStream;
        var file = openingFile ?? opening!.Compose(openingFrames, openingCount);
        openingFrames = [];
        var header = new byte[FollowerMessages.HeaderSize];
        FollowerMessages.WriteHeader(header, FollowerMessages.Opening, file.Length);
        stdin.Write(header);
        stdin.Write(file);
        stdin.Flush();
        while (true)
        {
            int n;
            bool last;
            lock (gate)
            {
                while (outboxLength == 0 && !closed) Monitor.Wait(gate);
                (outbox, writing) = (writing, outbox);
                n = outboxLength;
                outboxLength = 0;
                last = closed;
            }
            stdin.Write(writing, 0, n);
            stdin.Flush();
            if (last) return;
        }
    }

    private void Read(Process p)
    {
        try
        {
            for (var line = p.StandardOutput.ReadLine(); line != null; line = p.StandardOutput.ReadLine())
            {
                if (line.StartsWith("parked ", StringComparison.Ordinal)
                    && int.TryParse(line.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
                {
                    Volatile.Write(ref parked, frame);
                }
                else
                {
                    Lines.Add(line);
                }
            }
            p.WaitForExit();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            lock (errors) errors.Add(e.Message);
        }
        finally
        {
            var code = p.HasExited ? p.ExitCode : -1;
            ExitCode = code;
            Lines.CompleteAdding();
            bool quiet;
            lock (gate)
            {
                quiet = closed;
                // Nothing more is written to a process that is gone.
                closed = true;
                outboxLength = 0;
                Monitor.Pulse(gate);
            }
            // A follower that ends unasked has crashed: a line for the log, and the next press plays the replay again.
            if (!quiet) log.Warning($"Kill-cam: the follower stopped (exit {code}{(LastError is string e ? ": " + e : "")}); a clip will be made from the replay's start.");
            Exited.TrySetResult(code);
        }
    }

    /// <summary>Stops following, without waiting: the process sees its input end and ends; one that has not
    /// ended a few seconds later is ended.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            closed = true;
            Monitor.Pulse(gate);
            if (!rendering) Cancel();
        }
        _ = Exited.Task.WaitAsync(TimeSpan.FromSeconds(3)).ContinueWith(t =>
        {
            if (t.IsFaulted) Kill();
        }, TaskScheduler.Default);
    }

    private void Cancel()
    {
        try
        {
            stopped.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Its thread is over already.
        }
    }

    /// <summary>Ends the process at once, as the game closes while it renders.</summary>
    public void Kill()
    {
        try
        {
            if (process is { HasExited: false } p) p.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception)
        {
            // It ended meanwhile.
        }
    }

    /// <summary>The process, once started.</summary>
    public Process? Process => process;
}
