/*
 * Writes a runtime's starting state to bytes and checks what reading them back gives. One test
 * spoils a single value of an otherwise plausible state and expects the reader to refuse it with a
 * reason; the other plays 200 uneven frames and expects the state to return unchanged. Both go
 * through Capture, Write and Read, and the first adds CaptureInput for the keys and pointer. The
 * case names in the table are also the keys by which the test picks the value to spoil.
 */
using System.Numerics;
using SkyQuarry.Engine.Replay;

namespace SkyQuarry.Engine.Tests.Replay;

public class RuntimeStartStateTests
{
    /// <summary>
    /// The first text picks the value to spoil, the second must appear in the message. A new row
    /// needs its own arm or if in the test: an unknown name leaves the state as it was, and Read
    /// then has no reason to throw.
    /// </summary>
    public static TheoryData<string, string> Impossible => new()
    {
        { "no cap on physics steps", "cap of 2147483647 physics steps a frame is not the runtime's" },
        { "no physics steps at all", "cap of 0 physics steps a frame is not the runtime's" },
        { "a physics clock far behind", "physics time (-1E+300 s)" },
        { "a physics clock ahead of the game's", "physics time (6 s) is not one a game at 5 s can have" },
        { "a frame that may count 1e30 s", "longest frame (1E+30 s) is not the runtime's" },
        { "a clock that is not a number", "clock (NaN s)" },
        { "a clock before its host started", "clock (-1 s)" },
        { "a clock a thousand million years on", "clock (32000000000000000 s)" },
        { "game time without end", "game time (Infinity s)" },
        { "time a thousand times too fast", "time scale (1000)" },
        { "a frame longer than a frame counts", "frame time (5 s) is more than a frame counts" },
        { "a negative frame count", "frame count (-3) is negative" },
        { "a screen wider than any", "screen size (1000000x720) is not one a window has" },
        { "keys the game does not have", "keys held include keys the game does not have" },
        { "a pointer that is not a number", "pointer (NaN, 10) is off any screen" },
    };

    /// <summary>Each of these is a state no game gets into; some of them made the first frame of a playback endless.</summary>
    [Theory]
    [MemberData(nameof(Impossible))]
    public void A_starting_state_no_game_can_have_is_damage_with_its_reason(string impossible, string reason)
    {
        using var rt = new Runtime(new RuntimeOptions { Clock = new ManualClock(), LogToConsole = false, DataPath = Temp() });
        // A state a game could have: physics at 4.99 s just behind game time at 5 s, with 6 s on
        // the real clock. Each case then departs from it in one value, so the reason can only be
        // that one.
        var t = rt.Time.Capture() with { GameTime = 5, FixedTime = 4.99, RealTime = 6 };
        var held = 0UL;
        var pointer = new Vector2(640, 360);
        t = impossible switch
        {
            "no cap on physics steps" => t with { MaximumStepsPerFrame = int.MaxValue },
            "no physics steps at all" => t with { MaximumStepsPerFrame = 0 },
            "a physics clock far behind" => t with { FixedTime = -1e300 },
            "a physics clock ahead of the game's" => t with { FixedTime = 6 },
            "a frame that may count 1e30 s" => t with { MaximumDeltaTime = 1e30f },
            "a clock that is not a number" => t with { RealTime = double.NaN },
            "a clock before its host started" => t with { RealTime = -1 },
            "a clock a thousand million years on" => t with { RealTime = 3.2e16 },
            "game time without end" => t with { GameTime = double.PositiveInfinity },
            "time a thousand times too fast" => t with { TimeScale = 1000 },
            "a frame longer than a frame counts" => t with { UnscaledDeltaTime = 5 },
            "a negative frame count" => t with { FrameCount = -3 },
            _ => t,
        };
        // Only Read stands inside Assert.Throws, so restoring, capturing and writing must let the
        // impossible values through.
        rt.Time.Restore(t);
        if (impossible == "a screen wider than any") rt.Screen.Width = 1_000_000;
        // The held keys are a bit mask, and its top bit, 63, belongs to no key.
        if (impossible == "keys the game does not have") held = 1UL << 63;
        if (impossible == "a pointer that is not a number") pointer = new Vector2(float.NaN, 10);
        rt.Input.RestoreCommitted(held, false, pointer);
        var start = RuntimeStartState.Capture(rt);
        // Input is captured by a call of its own after Capture; the other test compares no input
        // and leaves it out.
        start.CaptureInput(rt);
        var w = new ReplayWriter();
        start.Write(w);

        var damage = Assert.Throws<InvalidDataException>(() => RuntimeStartState.Read(new ReplayReader(w.ToArray())));
        Assert.StartsWith("its starting ", damage.Message, StringComparison.Ordinal);
        Assert.Contains(reason, damage.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_state_of_a_game_in_play_reads_back_whole()
    {
        var clock = new ManualClock();
        using var rt = new Runtime(new RuntimeOptions { Clock = clock, Seed = 5, LogToConsole = false, DataPath = Temp() });
        // Opens a named stream and draws from it, so that the list of streams compared at the end
        // is not empty.
        rt.RandomStream("ground").Next();
        for (var i = 0; i < 200; i++)
        {
            // Slowed as bullet time slows it, and a stall the frame cap clips.
            rt.Time.TimeScale = i % 50 < 10 ? 0.02f : 1f;
            // The physics step shrinks with the time scale, so slow motion keeps the same number
            // of steps per real second. Of each 50 frames the first 10 are slow; the stall at
            // frame 120 (120 % 50 = 20) falls at normal speed, and so does the last frame.
            rt.Time.FixedDeltaTime = GameTime.DefaultFixedDeltaTime * rt.Time.TimeScale;
            clock.Advance(i == 120 ? 4 : 1.0 / 60);
            rt.Frame();
        }
        var start = RuntimeStartState.Capture(rt);
        var w = new ReplayWriter();
        start.Write(w);

        var back = RuntimeStartState.Read(new ReplayReader(w.ToArray()));

        Assert.Equal(start.Time, back.Time);
        Assert.Equal(start.Random, back.Random);
        // Streams are compared by name and order only, not by the state each one holds.
        Assert.Equal(start.Streams.Select(s => s.Name), back.Streams.Select(s => s.Name));
    }

    private static string Temp() => Path.Combine(Path.GetTempPath(), $"skyquarry-start-{Guid.NewGuid():N}");
}
