/*
 * Records a live runtime frame by frame and checks that playing the record back puts a second
 * runtime through the same frames. The live side is fed input and runs on a hand-moved clock while
 * a FrameRecorder takes it down; a FramePlayer then hands the recorded bytes to the other runtime,
 * and text snapshots of the two are compared. Further tests cut a recording short and run one into
 * its limits. The order of calls matters: Begin before the frames, End before the bytes are used,
 * Restore before the first FeedNext, and FeedNext before the playback frame it drives.
 */
using System.Numerics;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Net;
using SkyQuarry.Engine.Replay;

namespace SkyQuarry.Engine.Tests.Replay;

public class FrameRecordingTests
{
    /// <summary>Everything a frame's behaviours can read of what drove it.</summary>
    private static string Seen(Runtime rt)
    {
        var input = rt.Input;
        var touches = string.Join(";", input.Touches.ToArray().Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X:R},{t.Position.Y:R}+{t.DeltaPosition.X:R},{t.DeltaPosition.Y:R}"));
        // One letter for each key in enum order. Down is asked before held, so a key that is both
        // shows as D and not H.
        var keys = string.Concat(Enum.GetValues<Key>().Select(k => input.GetKeyDown(k) ? "D" : input.GetKey(k) ? "H" : input.GetKeyUp(k) ? "U" : "."));
        // The R format gives text that parses back to the same number, so a difference in the last
        // bit of a float shows up in the comparison.
        return $"t={rt.Time.RealTime:R} dt={rt.Time.UnscaledDeltaTime:R} p={input.PointerPosition.X:R},{input.PointerPosition.Y:R} d={input.PointerDelta.X:R},{input.PointerDelta.Y:R} s={input.ScrollDelta:R} r={input.SecondaryHeld}/{input.SecondaryDown} k={keys} [{touches}] f={rt.Application.HasFocus} z={rt.Application.IsPaused} w={rt.Screen.Width}x{rt.Screen.Height} n={rt.Network.IsReachable}";
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_frame_plays_back_with_what_drove_it(bool wholeMicroseconds)
    {
        // A fixed seed, so a failing frame number comes up again on the next run.
        var random = new Random(9);
        var clock = new ManualClock();
        using var live = new Runtime(new RuntimeOptions { Clock = clock, Seed = 3, Network = NetworkMode.ForceOnline, LogToConsole = false, DataPath = Temp() });
        // One frame runs before Begin, so the recording starts from a runtime already under way;
        // seen[0] is the first frame after it.
        live.Frame();
        // Chunks far smaller than the records, some made ahead and the rest as the frames need them.
        var recorder = new FrameRecorder(live, chunkSize: 16) { ReserveBytes = 64 };
        recorder.Begin();
        var start = recorder.Start!;
        var seen = new List<string>();
        for (var i = 0; i < 3000; i++)
        {
            // Input goes in before the frame that is to consume it, as FeedNext comes before Frame
            // on playback.
            FeedSomething(live, random);
            // The window's clock reads whole microseconds; another clock may read anything.
            clock.Advance(wholeMicroseconds ? random.Next(1000, 40_000) / 1e6 : random.NextDouble() / 30);
            live.Frame();
            seen.Add(Seen(live));
        }
        recorder.End();

        var replayClock = new ReplayClock();
        // The network starts offline here and online in the live runtime, so the n= part of the
        // snapshots agrees only if playback brings the reachability along too.
        using var back = new Runtime(new RuntimeOptions { Clock = replayClock, Seed = start.Seed, Network = NetworkMode.ForceOffline, LogToConsole = false, DataPath = Temp() });
        var player = new FramePlayer(back, replayClock, start, recorder.Frames.ToArray(), recorder.FrameCount);
        player.Restore();
        for (var i = 0; i < seen.Count; i++)
        {
            player.FeedNext();
            back.Frame();
            Assert.Equal(seen[i], Seen(back));
        }
        // Exactly as many frames were fed as were seen, so the player must have nothing left.
        Assert.True(player.Finished);
    }

    [Fact]
    public void A_recording_that_ends_too_soon_is_damage_not_a_read_past_its_end()
    {
        var clock = new ManualClock();
        using var live = new Runtime(new RuntimeOptions { Clock = clock, Seed = 3, LogToConsole = false, DataPath = Temp() });
        var recorder = new FrameRecorder(live);
        recorder.Begin();
        for (var i = 0; i < 10; i++)
        {
            live.Input.FeedTouch(new Touch(0, new Vector2(10.5f, 20), Vector2.Zero, TouchPhase.Began));
            clock.Advance(0.1);
            live.Frame();
        }
        recorder.End();
        var replayClock = new ReplayClock();
        using var back = new Runtime(new RuntimeOptions { Clock = replayClock, Seed = 3, LogToConsole = false, DataPath = Temp() });
        // The last three bytes are cut off while the frame count stays whole, so the player is
        // promised more than the bytes hold.
        var player = new FramePlayer(back, replayClock, recorder.Start!, recorder.Frames[..^3].ToArray(), recorder.FrameCount);
        player.Restore();
        // Frames are only fed, not run. The exception type matters: an index or range error from
        // reading past the end would fail the test.
        Assert.Throws<InvalidDataException>(() =>
        {
            while (!player.Finished) player.FeedNext();
        });
    }

    /// <summary>
    /// The clock moves 0.2 s a frame. The first case stops on its frame count, 5. The second stops
    /// on time: six frames make 1.2 s, within 1.3, and a seventh would make 1.4, so 6 are kept.
    /// </summary>
    [Theory]
    [InlineData(5, double.PositiveInfinity, 5)]
    [InlineData(int.MaxValue, 1.3, 6)]
    public void A_recording_that_reaches_its_limit_ends_and_says_so(int maxFrames, double maxSeconds, int kept)
    {
        var clock = new ManualClock();
        using var live = new Runtime(new RuntimeOptions { Clock = clock, Seed = 3, LogToConsole = false, DataPath = Temp() });
        var recorder = new FrameRecorder(live) { MaxFrames = maxFrames, MaxSeconds = maxSeconds };
        recorder.Begin();
        for (var i = 0; i < 10; i++)
        {
            clock.Advance(0.2);
            live.Frame();
        }

        Assert.True(recorder.Overflowed);
        Assert.False(recorder.Recording);
        Assert.Equal(kept, recorder.FrameCount);
        // Beginning again clears the mark left by the recording that hit its limit.
        recorder.Begin();
        Assert.False(recorder.Overflowed);
    }

    /// <summary>
    /// Each kind of input is drawn on its own, so one frame may get several kinds or none. The
    /// order of the draws is part of what the seed fixes: adding one in the middle changes all that
    /// follow.
    /// </summary>
    private static void FeedSomething(Runtime rt, Random random)
    {
        var input = rt.Input;
        if (random.NextDouble() < 0.5) input.FeedPointer(new Vector2(random.Next(0, 1280), random.Next(0, 720)) + (random.NextDouble() < 0.2 ? new Vector2(0.25f, 0.5f) : Vector2.Zero));
        // Finger and phase are drawn without regard to earlier touches, so a finger may end or
        // move without having begun; playback has to repeat such sequences as well.
        if (random.NextDouble() < 0.3) input.FeedTouch(new Touch(random.Next(0, 3), new Vector2(random.Next(0, 1280), random.NextSingle() * 720), new Vector2(random.Next(-5, 6), 0.125f), (TouchPhase)random.Next(0, 5)));
        if (random.NextDouble() < 0.3) input.FeedPointerDelta(new Vector2(random.Next(-20, 21), random.NextSingle() - 0.5f));
        if (random.NextDouble() < 0.1) input.FeedScroll(random.Next(-2, 3));
        if (random.NextDouble() < 0.1) input.FeedSecondary(random.NextDouble() < 0.5);
        // The draw starts at 1, which leaves out the key with value 0, and its upper bound is
        // exclusive.
        if (random.NextDouble() < 0.1) input.FeedKey((Key)random.Next(1, Enum.GetValues<Key>().Length), random.NextDouble() < 0.5);
        if (random.NextDouble() < 0.05) input.FeedKeyTap((Key)random.Next(1, Enum.GetValues<Key>().Length));
        if (random.NextDouble() < 0.02) rt.SetFocus(random.NextDouble() < 0.5);
        if (random.NextDouble() < 0.02) rt.SetPaused(random.NextDouble() < 0.5);
        if (random.NextDouble() < 0.01)
        {
            rt.Screen.Width = random.Next(640, 1921);
            rt.Screen.Height = random.Next(360, 1081);
        }
        if (random.NextDouble() < 0.01) rt.Network.Mode = rt.Network.IsReachable ? NetworkMode.ForceOffline : NetworkMode.ForceOnline;
    }

    /// <summary>
    /// A new name on each call keeps the live and the playback runtime out of each other's data
    /// folder.
    /// </summary>
    private static string Temp() => Path.Combine(Path.GetTempPath(), $"skyquarry-rec-{Guid.NewGuid():N}");
}
