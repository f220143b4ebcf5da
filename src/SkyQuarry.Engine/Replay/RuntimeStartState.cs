using System.Numerics;
using SkyQuarry.Engine.Input;
using static System.FormattableString;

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

    // A pointer held down may leave the window, but not by more than a screen.
    private const float MaxPointer = 2f * FramePlayer.MaxScreenSide;

    private static readonly ulong KnownKeys = Keys();

    /// <summary>A runtime's clock counts seconds from its host's start: a billion of them (three decades) is more than
    /// any process lives, and well inside where a double still holds whole microseconds.</summary>
    public const double MaxClockSeconds = 1e9;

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

    /// <summary>Whether every named stream starts where <see cref="Runtime.RestartStreams"/> with
    /// <paramref name="seed"/> starts it, so that what they decide cannot have been chosen by whoever made the state.</summary>
    public bool StreamsStartFrom(int seed)
    {
        if (StreamSeed != seed) return false;
        var fresh = new int[SeededRandom.StateLength];
        foreach (var (name, state) in Streams)
        {
            Runtime.FreshStream(seed, name).SaveState(fresh);
            if (!fresh.AsSpan().SequenceEqual(state)) return false;
        }
        return true;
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

    /// <summary>Reads what <see cref="Write"/> wrote; throws <see cref="InvalidDataException"/> for anything else,
    /// and for any value outside the ranges a runtime reaches in play: a state the game never produces can make
    /// one frame endless (no cap on its physics steps, a physics clock that never catches up).</summary>
    public static RuntimeStartState Read(ReplayReader r)
    {
        var seed = r.ReadInt32();
        var streamSeed = r.ReadInt32();
        var main = r.ReadRandomState();
        var count = r.ReadCount(MaxStreams);
        var streams = new List<(string, int[])>(count);
        for (var i = 0; i < count; i++)
        {
            var name = r.ReadString(MaxNameBytes);
            // Written in order, each source once.
            if (i > 0 && string.CompareOrdinal(streams[i - 1].Item1, name) >= 0) throw new InvalidDataException("its random sources are out of order or named twice.");
            streams.Add((name, r.ReadRandomState()));
        }
        var time = new TimeState(r.ReadDouble(), r.ReadDouble(), r.ReadFloat(), r.ReadFloat(), r.ReadFloat(), r.ReadFloat(), r.ReadDouble(), r.ReadFloat(), r.ReadInt32(), r.ReadInt32());
        var state = new RuntimeStartState
        {
            Seed = seed,
            StreamSeed = streamSeed,
            Random = main,
            Streams = streams,
            Time = time,
            HasFocus = r.ReadBool(),
            IsPaused = r.ReadBool(),
            ScreenWidth = r.ReadInt32(),
            ScreenHeight = r.ReadInt32(),
            NetworkReachable = r.ReadBool(),
        };
        state.HeldKeys = r.ReadVarint();
        state.SecondaryHeld = r.ReadBool();
        state.PointerPosition = new Vector2(r.ReadFloat(), r.ReadFloat());
        if (state.Problem() is string problem) throw new InvalidDataException($"its starting {problem}.");
        return state;
    }

    /// <summary>What in this state no runtime of the game can be in, or null. The game never changes the frame's
    /// cap or the step cap, and only ever slows time (slow motion, pause): scale and physics step stay at or
    /// below their defaults.</summary>
    private string? Problem()
    {
        var t = Time;
        if (!(t.RealTime >= 0 && t.RealTime <= MaxClockSeconds)) return Invariant($"clock ({t.RealTime:R} s) is not one a game can have");
        if (!(t.GameTime >= 0 && t.GameTime <= MaxClockSeconds)) return Invariant($"game time ({t.GameTime:R} s) is not one a game can have");
        if (!(t.FixedTime >= 0 && t.FixedTime <= t.GameTime)) return Invariant($"physics time ({t.FixedTime:R} s) is not one a game at {t.GameTime:R} s can have");
        if (!(t.TimeScale >= 0 && t.TimeScale <= 1)) return Invariant($"time scale ({t.TimeScale:R}) is not one the game sets");
        if (!(t.FixedDeltaTime >= GameTime.MinimumFixedDeltaTime && t.FixedDeltaTime <= GameTime.DefaultFixedDeltaTime)) return Invariant($"physics step ({t.FixedDeltaTime:R} s) is not one the game sets");
        if (!(t.MaximumDeltaTime > 0 && t.MaximumDeltaTime <= GameTime.DefaultMaximumDeltaTime)) return Invariant($"longest frame ({t.MaximumDeltaTime:R} s) is not the runtime's");
        if (t.MaximumStepsPerFrame is < 1 or > GameTime.DefaultMaximumStepsPerFrame) return Invariant($"cap of {t.MaximumStepsPerFrame} physics steps a frame is not the runtime's");
        if (!(t.UnscaledDeltaTime >= 0 && t.UnscaledDeltaTime <= t.MaximumDeltaTime)) return Invariant($"frame time ({t.UnscaledDeltaTime:R} s) is more than a frame counts");
        if (!(t.FrameDeltaTime >= 0 && t.FrameDeltaTime <= t.MaximumDeltaTime)) return Invariant($"scaled frame time ({t.FrameDeltaTime:R} s) is more than a frame counts");
        if (t.FrameCount < 0) return Invariant($"frame count ({t.FrameCount}) is negative");
        if (ScreenWidth is < 1 or > FramePlayer.MaxScreenSide || ScreenHeight is < 1 or > FramePlayer.MaxScreenSide) return Invariant($"screen size ({ScreenWidth}x{ScreenHeight}) is not one a window has");
        if ((HeldKeys & ~KnownKeys) != 0) return "keys held include keys the game does not have";
        if (!float.IsFinite(PointerPosition.X) || !float.IsFinite(PointerPosition.Y) || MathF.Abs(PointerPosition.X) > MaxPointer || MathF.Abs(PointerPosition.Y) > MaxPointer)
        {
            return Invariant($"pointer ({PointerPosition.X:R}, {PointerPosition.Y:R}) is off any screen");
        }
        return null;
    }

    private static ulong Keys()
    {
        var mask = 0UL;
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k != Key.None) mask |= 1UL << (int)k;
        }
        return mask;
    }
}
