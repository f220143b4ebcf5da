using System.Numerics;
using SkyQuarry.Engine.Input;

namespace SkyQuarry.Engine.Replay;

/// <summary>
/// Records what drives each frame of a runtime: the clock's reading, every input the host fed in (touches,
/// pointer and its motion, wheel, keys held and tapped, the right button), focus and pause events, the
/// screen's size and the network's answer. Each frame becomes a few bytes, written into a small buffer and
/// appended to chunks that are reused from one recording to the next; the chunks for
/// <see cref="ReserveBytes"/> are made when a recording begins, so a frame costs no allocation within that.
/// </summary>
public sealed class FrameRecorder(Runtime runtime, int chunkSize = 64 * 1024)
{
    // One frame's record; the frames' records are in the chunks.
    private readonly ReplayWriter frame = new(256);
    private readonly FrameChunks frames = new(Math.Max(16, chunkSize));
    private bool first;
    private Vector2 pointer;
    private bool secondary;
    private ulong held;
    private int width;
    private int height;
    private bool network;
    private long micros;
    private long length;

    public bool Recording => runtime.Recorder == this;

    /// <summary>The most frames a recording holds; the frame past it ends the recording, which
    /// <see cref="Overflowed"/> then says.</summary>
    public int MaxFrames { get; init; } = int.MaxValue;

    /// <summary>How far past its start the clock of a recording may run.</summary>
    public double MaxSeconds { get; init; } = double.PositiveInfinity;

    /// <summary>The most bytes the frames' records take.</summary>
    public int MaxBytes { get; init; } = int.MaxValue;

    /// <summary>True when the recording ended by itself at one of its limits: it holds the game only in part.</summary>
    public bool Overflowed { get; private set; }

    /// <summary>The runtime's state when the recording began.</summary>
    public RuntimeStartState? Start { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Hears, as each frame begins, the index of the recorded frame before it, which has run to its
    /// end: the game stands as a playback of the recording stands after playing that frame.</summary>
    public Action<int>? FramePlayed { get; set; }

    /// <summary>Bytes of frame records made ready when a recording begins: ten minutes of busy play take about 270 KB.</summary>
    public int ReserveBytes { get; init; } = 1024 * 1024;

    public ReadOnlySpan<byte> Frames => frames.Written;

    /// <summary>Bytes the frames' records take so far.</summary>
    public int FrameBytes => frames.Length;

    /// <summary>The frames' records from byte <paramref name="offset"/> on, into <paramref name="destination"/>;
    /// unlike <see cref="Frames"/>, costs only the bytes copied.</summary>
    public void CopyFrames(int offset, Span<byte> destination) => frames.CopyTo(offset, destination);

    /// <summary>Starts a recording from the runtime's state now; the next frame is its first.</summary>
    public void Begin()
    {
        Start = RuntimeStartState.Capture(runtime);
        frames.Clear();
        frames.Reserve(Math.Min(ReserveBytes, MaxBytes));
        FrameCount = 0;
        Overflowed = false;
        first = true;
        runtime.Recorder = this;
    }

    /// <summary>Stops recording; what was recorded stays readable until the next <see cref="Begin"/>.</summary>
    public void End()
    {
        if (runtime.Recorder == this) runtime.Recorder = null;
    }

    /// <summary>Called by the runtime as a frame begins, with the clock's reading for the frame, before it takes in the input.</summary>
    internal void Record(double now)
    {
        if (FrameCount > 0) FramePlayed?.Invoke(FrameCount - 1);
        var input = runtime.Input;
        if (first)
        {
            first = false;
            Start!.CaptureInput(runtime);
            pointer = input.PointerPosition;
            secondary = input.SecondaryHeld;
            held = input.HeldMask;
            width = Start.ScreenWidth;
            height = Start.ScreenHeight;
            network = Start.NetworkReachable;
            ClockCoding.TryMicroseconds(Start.Time.RealTime, out micros);
            length = 0;
        }

        if (FrameCount >= MaxFrames || now - Start!.Time.RealTime > MaxSeconds || frames.Length > MaxBytes)
        {
            // A game this long would not be played back: stop taking memory for it.
            Overflowed = true;
            End();
            return;
        }

        var pendingHeld = input.PendingHeldMask;
        var taps = input.PendingTapMask;
        var reachable = runtime.Network.LastAnswer;
        var flags = FrameRecord.None;
        if (input.PendingPointer != pointer) flags |= FrameRecord.Pointer;
        if (input.PendingPointerDelta != Vector2.Zero) flags |= FrameRecord.PointerDelta;
        if (input.PendingTouches.Count > 0) flags |= FrameRecord.Touches;
        if (pendingHeld != held) flags |= FrameRecord.HeldKeys;
        if (taps != 0) flags |= FrameRecord.TappedKeys;
        if (input.PendingScroll != 0) flags |= FrameRecord.Scroll;
        if (input.PendingSecondary != secondary) flags |= FrameRecord.SecondaryToggled;
        if (runtime.PendingAppEvents.Count > 0) flags |= FrameRecord.AppEvents;
        if (runtime.Screen.Width != width || runtime.Screen.Height != height) flags |= FrameRecord.ScreenSize;
        if (reachable != network) flags |= FrameRecord.NetworkToggled;
        var whole = ClockCoding.TryMicroseconds(now, out var nowMicros);
        if (!whole) flags |= FrameRecord.ClockRaw;

        frame.Clear();
        frame.WriteVarint((ulong)flags);
        if (whole)
        {
            var frameLength = nowMicros - micros;
            frame.WriteSigned(frameLength - length);
            length = frameLength;
        }
        else
        {
            frame.WriteDouble(now);
            length = nowMicros - micros;
        }
        micros = nowMicros;

        if ((flags & FrameRecord.Touches) != 0) WriteTouches(input.PendingTouches);
        if ((flags & FrameRecord.Pointer) != 0)
        {
            frame.WriteFloat(input.PendingPointer.X, pointer.X);
            frame.WriteFloat(input.PendingPointer.Y, pointer.Y);
            pointer = input.PendingPointer;
        }
        if ((flags & FrameRecord.PointerDelta) != 0)
        {
            frame.WriteFloat(input.PendingPointerDelta.X);
            frame.WriteFloat(input.PendingPointerDelta.Y);
        }
        if ((flags & FrameRecord.HeldKeys) != 0)
        {
            frame.WriteVarint(pendingHeld);
            held = pendingHeld;
        }
        if ((flags & FrameRecord.TappedKeys) != 0) frame.WriteVarint(taps);
        if ((flags & FrameRecord.Scroll) != 0) frame.WriteFloat(input.PendingScroll);
        if ((flags & FrameRecord.SecondaryToggled) != 0) secondary = !secondary;
        if ((flags & FrameRecord.AppEvents) != 0)
        {
            var events = runtime.PendingAppEvents;
            frame.WriteVarint((ulong)events.Count);
            foreach (var (isFocus, value) in events) frame.WriteByte((byte)((isFocus ? 1 : 0) | (value ? 2 : 0)));
        }
        if ((flags & FrameRecord.ScreenSize) != 0)
        {
            width = runtime.Screen.Width;
            height = runtime.Screen.Height;
            frame.WriteSigned(width);
            frame.WriteSigned(height);
        }
        if ((flags & FrameRecord.NetworkToggled) != 0) network = reachable;
        frames.Append(frame.Written);
        FrameCount++;
    }

    private void WriteTouches(List<Touch> touches)
    {
        frame.WriteVarint((ulong)touches.Count);
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            frame.WriteSigned(t.FingerId);
            frame.WriteByte((byte)t.Phase);
            // A finger is where the pointer was, or a few pixels from it.
            frame.WriteFloat(t.Position.X, pointer.X);
            frame.WriteFloat(t.Position.Y, pointer.Y);
            frame.WriteFloat(t.DeltaPosition.X);
            frame.WriteFloat(t.DeltaPosition.Y);
        }
    }
}
