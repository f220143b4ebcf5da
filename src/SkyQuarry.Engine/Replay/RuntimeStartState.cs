using System.Numerics;

namespace SkyQuarry.Engine.Replay;

/// <summary>
/// What a runtime carries into a recorded game besides its objects: the random sources' states, time, focus,
/// the screen's size, the network's answer and the input a frame left behind. A replay puts these back before
/// it builds the game's screen, so that the screen starts as it started when it was recorded.
/// </summary>
public sealed class RuntimeStartState
{
    // A game has few named random sources; anything near this is not a replay.
    private const int MaxStreams = 256;
    private const int MaxNameBytes = 256;

    private RuntimeStartState()
    {
    }

    public int Seed { get; private init; }

    public int StreamSeed { get; private init; }

    public int[] Random { get; private init; } = [];

    public IReadOnlyList<(string Name, int[] State)> Streams { get; private init; } = [];

    public TimeState Time { get; private init; }

    public bool HasFocus { get; private init; }

    public bool IsPaused { get; private init; }

    public int ScreenWidth { get; private init; }

    public int ScreenHeight { get; private init; }

    public bool NetworkReachable { get; private init; }

    /// <summary>Keys held, the right button and the pointer as the frame before the game left them; known once
    /// the first frame is recorded.</summary>
    public ulong HeldKeys { get; private set; }

    public bool SecondaryHeld { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    public static RuntimeStartState Capture(Runtime rt)
    {
        var main = new int[SeededRandom.StateLength];
        rt.Random.SaveState(main);
        var streams = new List<(string, int[])>(rt.Streams.Count);
        foreach (var (name, stream) in rt.Streams.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var state = new int[SeededRandom.StateLength];
            stream.SaveState(state);
            streams.Add((name, state));
        }
        return new RuntimeStartState
        {
            Seed = rt.Seed,
            StreamSeed = rt.StreamSeed,
            Random = main,
            Streams = streams,
            Time = rt.Time.Capture(),
            HasFocus = rt.Application.HasFocus,
            IsPaused = rt.Application.IsPaused,
            ScreenWidth = rt.Screen.Width,
            ScreenHeight = rt.Screen.Height,
            NetworkReachable = rt.Network.LastAnswer,
        };
    }

    internal void CaptureInput(Runtime rt)
    {
        HeldKeys = rt.Input.HeldMask;
        SecondaryHeld = rt.Input.SecondaryHeld;
        PointerPosition = rt.Input.PointerPosition;
    }

    /// <summary>Puts the state into <paramref name="rt"/>, a runtime made with <see cref="Seed"/> and nothing of a screen built yet.</summary>
    public void RestoreTo(Runtime rt)
    {
        rt.Random.RestoreState(Random);
        rt.StreamSeed = StreamSeed;
        foreach (var (name, state) in Streams) rt.RandomStream(name).RestoreState(state);
        rt.Time.Restore(Time);
        rt.Application.HasFocus = HasFocus;
        rt.Application.IsPaused = IsPaused;
        rt.Screen.Width = ScreenWidth;
        rt.Screen.Height = ScreenHeight;
        rt.Network.Mode = NetworkReachable ? Services.NetworkMode.ForceOnline : Services.NetworkMode.ForceOffline;
        rt.Input.RestoreCommitted(HeldKeys, SecondaryHeld, PointerPosition);
    }

    public void Write(ReplayWriter w)
    {
        w.WriteSigned(Seed);
        w.WriteSigned(StreamSeed);
        w.WriteRandomState(Random);
        w.WriteVarint((ulong)Streams.Count);
        foreach (var (name, state) in Streams)
        {
            w.WriteString(name);
            w.WriteRandomState(state);
        }
        var t = Time;
        w.WriteDouble(t.GameTime);
        w.WriteDouble(t.FixedTime);
        w.WriteFloat(t.TimeScale);
        w.WriteFloat(t.FixedDeltaTime);
        w.WriteFloat(t.FrameDeltaTime);
        w.WriteFloat(t.UnscaledDeltaTime);
        w.WriteDouble(t.RealTime);
        w.WriteFloat(t.MaximumDeltaTime);
        w.WriteSigned(t.MaximumStepsPerFrame);
        w.WriteSigned(t.FrameCount);
        w.WriteBool(HasFocus);
        w.WriteBool(IsPaused);
        w.WriteSigned(ScreenWidth);
        w.WriteSigned(ScreenHeight);
        w.WriteBool(NetworkReachable);
        w.WriteVarint(HeldKeys);
        w.WriteBool(SecondaryHeld);
        w.WriteFloat(PointerPosition.X);
        w.WriteFloat(PointerPosition.Y);
    }

    /// <summary>Reads what <see cref="Write"/> wrote; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static RuntimeStartState Read(ReplayReader r)
    {
        var seed = (int)r.ReadSigned();
        var streamSeed = (int)r.ReadSigned();
        var main = r.ReadRandomState();
        var count = r.ReadCount(MaxStreams);
        var streams = new List<(string, int[])>(count);
        for (var i = 0; i < count; i++) streams.Add((r.ReadString(MaxNameBytes), r.ReadRandomState()));
        var time = new TimeState(r.ReadDouble(), r.ReadDouble(), r.ReadFloat(), r.ReadFloat(), r.ReadFloat(), r.ReadFloat(), r.ReadDouble(), r.ReadFloat(), (int)r.ReadSigned(), (int)r.ReadSigned());
        var state = new RuntimeStartState
        {
            Seed = seed,
            StreamSeed = streamSeed,
            Random = main,
            Streams = streams,
            Time = time,
            HasFocus = r.ReadBool(),
            IsPaused = r.ReadBool(),
            ScreenWidth = (int)r.ReadSigned(),
            ScreenHeight = (int)r.ReadSigned(),
            NetworkReachable = r.ReadBool(),
        };
        state.HeldKeys = r.ReadVarint();
        state.SecondaryHeld = r.ReadBool();
        state.PointerPosition = new Vector2(r.ReadFloat(), r.ReadFloat());
        if (!double.IsFinite(time.RealTime) || !double.IsFinite(time.GameTime) || state.ScreenWidth <= 0 || state.ScreenHeight <= 0)
        {
            throw new InvalidDataException("The starting time or screen size is not one a game can have.");
        }
        return state;
    }
}
