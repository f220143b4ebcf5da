using System.Numerics;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Net;

namespace SkyQuarry.Engine.Replay;

/// <summary>
/// Feeds a runtime, frame by frame, what a <see cref="FrameRecorder"/> recorded: before each frame, the clock's
/// reading and the same input, events, screen size and network answer. Damaged records throw
/// <see cref="InvalidDataException"/>; nothing is read outside the recorded bytes.
/// </summary>
public sealed class FramePlayer
{
    // More fingers than a hand has on a screen, or a screen larger than any, is not a recorded frame.
    private const int MaxTouches = 32;
    private const int MaxAppEvents = 64;
    internal const int MaxScreenSide = 1 << 15;

    private readonly Runtime runtime;
    private readonly ReplayClock clock;
    private readonly RuntimeStartState start;
    private ReplayReader reader;
    // Where the reader's bytes begin in the recording: a recording that goes on is read on from there.
    private int readerStart;
    private Vector2 pointer;
    private bool secondary;
    private ulong held;
    private bool network;
    private long micros;
    private long length;

    public FramePlayer(Runtime runtime, ReplayClock clock, RuntimeStartState start, ReadOnlyMemory<byte> frames, int frameCount)
    {
        this.runtime = runtime;
        this.clock = clock;
        this.start = start;
        reader = new ReplayReader(frames);
        FrameCount = frameCount;
    }

    public int FrameCount { get; private set; }

    /// <summary>How far past the start the recorded clock may run; a frame beyond it is damage.</summary>
    public double MaxSeconds { get; init; } = double.PositiveInfinity;

    /// <summary>Frames fed so far.</summary>
    public int Played { get; private set; }

    public bool Finished => Played >= FrameCount;

    /// <summary>Puts back the recorded starting state; call it before the game's screen is built.</summary>
    public void Restore()
    {
        start.RestoreTo(runtime);
        clock.Now = start.Time.RealTime;
        pointer = start.PointerPosition;
        secondary = start.SecondaryHeld;
        held = start.HeldKeys;
        network = start.NetworkReachable;
        ClockCoding.TryMicroseconds(start.Time.RealTime, out micros);
        length = 0;
        // What the frame before the game fed stays fed until it changes, as a host's feeding does.
        runtime.Input.FeedPointer(pointer);
        runtime.Input.FeedSecondary(secondary);
        runtime.Input.FeedHeldMask(held);
    }

    /// <summary>The recording has gone on: <paramref name="frames"/> holds every frame's record so far, those
    /// played included, of which there are now <paramref name="frameCount"/>. Play goes on from where it stands.</summary>
    public void Extend(ReadOnlyMemory<byte> frames, int frameCount)
    {
        var at = readerStart + reader.Position;
        if (frameCount < FrameCount || frames.Length < at) throw new ArgumentException("A recording that goes on keeps the frames it had.", nameof(frames));
        reader = new ReplayReader(frames[at..]);
        readerStart = at;
        FrameCount = frameCount;
    }

    /// <summary>Feeds the next recorded frame; the caller then runs the runtime's frame.</summary>
    public void FeedNext()
    {
        if (Finished) throw new InvalidOperationException("Every recorded frame has been played.");
        var input = runtime.Input;
        var raw = reader.ReadVarint();
        if ((raw & ~(ulong)FrameRecord.All) != 0) throw new InvalidDataException($"Frame {Played} has parts no recording makes.");
        var flags = (FrameRecord)raw;

        double now;
        if ((flags & FrameRecord.ClockRaw) != 0)
        {
            now = reader.ReadDouble();
            ClockCoding.TryMicroseconds(now, out var nowMicros);
            length = nowMicros - micros;
            micros = nowMicros;
        }
        else
        {
            length += reader.ReadSigned();
            micros += length;
            now = micros / 1e6;
        }
        if (!double.IsFinite(now) || now < clock.Now) throw new InvalidDataException($"Frame {Played}'s clock runs backwards.");
        if (now - start.Time.RealTime > MaxSeconds) throw new InvalidDataException($"Frame {Played}'s clock is {now - start.Time.RealTime:0} s after the game began, and a game lasts at most {MaxSeconds:0} s.");
        clock.Now = now;

        if ((flags & FrameRecord.Touches) != 0) ReadTouches(input);
        if ((flags & FrameRecord.Pointer) != 0) pointer = new Vector2(reader.ReadFloat(pointer.X), reader.ReadFloat(pointer.Y));
        input.FeedPointer(pointer);
        if ((flags & FrameRecord.PointerDelta) != 0) input.FeedPointerDelta(new Vector2(reader.ReadFloat(), reader.ReadFloat()));
        if ((flags & FrameRecord.HeldKeys) != 0) held = reader.ReadVarint();
        input.FeedHeldMask(held);
        if ((flags & FrameRecord.TappedKeys) != 0)
        {
            var taps = reader.ReadVarint();
            for (var bit = 0; taps != 0; bit++, taps >>= 1)
            {
                if ((taps & 1) != 0) input.FeedKeyTap((Key)bit);
            }
        }
        if ((flags & FrameRecord.Scroll) != 0) input.FeedScroll(reader.ReadFloat());
        if ((flags & FrameRecord.SecondaryToggled) != 0) secondary = !secondary;
        input.FeedSecondary(secondary);
        if ((flags & FrameRecord.AppEvents) != 0)
        {
            var count = reader.ReadCount(MaxAppEvents);
            for (var i = 0; i < count; i++)
            {
                var e = reader.ReadByte();
                if (e > 3) throw new InvalidDataException($"Frame {Played} has an unknown application event.");
                if ((e & 1) != 0) runtime.SetFocus((e & 2) != 0);
                else runtime.SetPaused((e & 2) != 0);
            }
        }
        if ((flags & FrameRecord.ScreenSize) != 0)
        {
            var w = reader.ReadSigned();
            var h = reader.ReadSigned();
            if (w is <= 0 or > MaxScreenSide || h is <= 0 or > MaxScreenSide) throw new InvalidDataException($"Frame {Played}'s screen size is not one a window has.");
            runtime.Screen.Width = (int)w;
            runtime.Screen.Height = (int)h;
        }
        if ((flags & FrameRecord.NetworkToggled) != 0) network = !network;
        runtime.Network.Mode = network ? NetworkMode.ForceOnline : NetworkMode.ForceOffline;
        Played++;
    }

    private void ReadTouches(InputState input)
    {
        var count = reader.ReadCount(MaxTouches);
        for (var i = 0; i < count; i++)
        {
            var finger = (int)reader.ReadSigned();
            var phase = reader.ReadByte();
            if (phase > (byte)TouchPhase.Canceled) throw new InvalidDataException($"Frame {Played} has a touch in an unknown phase.");
            var position = new Vector2(reader.ReadFloat(pointer.X), reader.ReadFloat(pointer.Y));
            var delta = new Vector2(reader.ReadFloat(), reader.ReadFloat());
            input.FeedTouch(new Touch(finger, position, delta, (TouchPhase)phase));
        }
    }
}
