using System.Diagnostics;
using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Replay;
using SkyQuarry.Engine.Services;
using SkyQuarry.Game.Replay;

namespace SkyQuarry.Bench;

/// <summary>
/// What recording a game costs a frame, and what ten minutes of play take on disk. A runtime with nothing
/// on screen is fed a busy player's input at 60 frames a second on the window's clock (whole microseconds,
/// with the jitter of real frames): the mouse moving in half the frames, drags, mouse-look motion, key taps
/// and the wheel. Frames run in alternating blocks with the recorder on and off, so the difference is the
/// recorder's cost against a floor measured beside it; then the ten minutes are made into a replay file.
/// </summary>
internal static class ReplayRecordingBench
{
    private const int FramesPerMinute = 60 * 60;
    private const int Minutes = 10;
    private const int Block = 2000;

    public static void Run()
    {
        var clock = new ManualClock();
        using var rt = new Runtime(new RuntimeOptions { Clock = clock, Seed = 1, Network = NetworkMode.ForceOnline, LogToConsole = false, DataPath = Path.Combine(Path.GetTempPath(), $"replay-bench-{Guid.NewGuid():N}") });
        var player = new Player(new Random(5));
        var recorder = new FrameRecorder(rt);

        // Warm-up, and a first recording that grows the buffer to a game's size.
        recorder.Begin();
        for (var i = 0; i < Minutes * FramesPerMinute; i++) Frame(rt, clock, player);
        recorder.End();

        var on = new List<double>();
        var off = new List<double>();
        long bytesOn = 0;
        long bytesOff = 0;
        var framesOn = 0;
        recorder.Begin();
        for (var round = 0; round < 2 * Minutes * FramesPerMinute / Block; round++)
        {
            var recording = round % 2 == 0;
            // The same recording goes on across the blocks it is switched off for.
            rt.Recorder = recording ? recorder : null;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < Block; i++) Frame(rt, clock, player);
            var perFrame = Stopwatch.GetElapsedTime(start).TotalMicroseconds / Block;
            (recording ? on : off).Add(perFrame);
            if (recording)
            {
                bytesOn += GC.GetAllocatedBytesForCurrentThread() - before;
                framesOn += Block;
            }
            else
            {
                bytesOff += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        recorder.End();
        on.Sort();
        off.Sort();
        var medianOn = on[on.Count / 2];
        var medianOff = off[off.Count / 2];
        Console.WriteLine($"frames of an empty runtime fed a busy player's input, blocks of {Block}, recorder on and off in turns:");
        Console.WriteLine($"  recording off (floor): {medianOff:0.000} us a frame (median of {off.Count} blocks), {bytesOff} bytes allocated in all");
        Console.WriteLine($"  recording on:          {medianOn:0.000} us a frame (median of {on.Count} blocks), {bytesOn} bytes allocated in all");
        Console.WriteLine($"  recording costs        {medianOn - medianOff:0.000} us a frame (goal: at most 1), {(double)(bytesOn - bytesOff) / framesOn:0.000} bytes a frame (goal: 0)");

        // Ten minutes recorded from the start, and the file they make.
        recorder.Begin();
        for (var i = 0; i < Minutes * FramesPerMinute; i++) Frame(rt, clock, player);
        recorder.End();
        var file = ReplayFile.Compose(rt.Application.Version, recorder.Start!, ReplayEnvironment.Capture(rt), null, recorder.Frames, recorder.FrameCount, "digest");
        Console.WriteLine($"ten minutes ({recorder.FrameCount} frames): {recorder.Frames.Length / 1000.0:0.0} KB of frame records, a replay file of {file.Length / 1000.0:0.0} KB (goal: at most 200 KB)");
    }

    private static void Frame(Runtime rt, ManualClock clock, Player player)
    {
        player.Feed(rt.Input);
        clock.Advance(player.NextFrameSeconds());
        rt.Frame();
    }

    /// <summary>A busy desktop player, one frame at a time.</summary>
    private sealed class Player(Random random)
    {
        private long micros;
        private Vector2 mouse = new(640, 360);
        private int dragLeft;
        private int lookLeft;
        private bool fingerDown;

        /// <summary>Seconds to the next frame: 1/60 s with the window's jitter, in whole microseconds.</summary>
        public double NextFrameSeconds()
        {
            var next = micros + 16_667 + random.Next(-400, 400);
            var seconds = (next / 1e6) - (micros / 1e6);
            micros = next;
            return seconds;
        }

        public void Feed(InputState input)
        {
            if (random.NextDouble() < 0.5) mouse += new Vector2(random.Next(-8, 9), random.Next(-8, 9));
            input.FeedPointer(mouse);
            if (dragLeft == 0 && random.NextDouble() < 0.01) dragLeft = random.Next(20, 90);
            if (dragLeft > 0)
            {
                var phase = !fingerDown ? TouchPhase.Began : dragLeft == 1 ? TouchPhase.Ended : TouchPhase.Moved;
                fingerDown = dragLeft > 1;
                input.FeedTouch(new Touch(0, mouse, new Vector2(random.Next(-6, 7), random.Next(-6, 7)), phase));
                dragLeft--;
            }
            if (lookLeft == 0 && random.NextDouble() < 0.005) lookLeft = random.Next(60, 300);
            if (lookLeft > 0)
            {
                input.FeedPointerDelta(new Vector2(random.Next(-12, 13), random.Next(-6, 7)));
                lookLeft--;
            }
            if (random.NextDouble() < 1 / 120.0) input.FeedKeyTap(Key.Space);
            if (random.NextDouble() < 1 / 600.0) input.FeedScroll(random.Next(0, 2) * 2 - 1);
        }
    }
}
