using System.Diagnostics;
using Raylib_cs;
using SkyQuarry.Desktop;
using SkyQuarry.Desktop.Input;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.WindowBench;

/// <summary>
/// How long the host's input sampling takes in a frame: the window's mouse events taken, raylib's state read
/// and all of it mapped onto the game's input, as the window host does before every step. The floor is
/// raylib's own reading of the same mouse and keys (position, two buttons, the wheel, each key the game
/// maps, the queue of pressed keys), which any raylib program pays. While both run, xdotool clicks both
/// buttons, turns the wheel and moves the mouse in the window, so there are events to take.
/// </summary>
internal static class InputBenchmark
{
    private const double GoalMicroseconds = 100;

    // The keys the host reads, as raylib numbers them.
    private static readonly KeyboardKey[] Keys =
    [
        KeyboardKey.Escape, KeyboardKey.Space, KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Equal, KeyboardKey.KpAdd,
        KeyboardKey.Minus, KeyboardKey.KpSubtract, KeyboardKey.F11, KeyboardKey.F12, KeyboardKey.W, KeyboardKey.A, KeyboardKey.S,
        KeyboardKey.D, KeyboardKey.R, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.M,
    ];

    private static float sink;

    public static int Run(HostOptions options, double seconds, double warmup)
    {
        // Measured on the play screen, which the game itself reaches through the menu.
        using var session = new GameSession(options, new StopwatchClock(), new SilentAudioBackend(), firstScreen: GameScreens.PlayScreen);
        session.Runtime.Log.Enabled = false;
        using var hand = Hand.Start();
        var (floor, _) = Measure(session, seconds, warmup, RaylibReads);

        var input = new RaylibInput(session.Runtime.Log);
        var mapper = new InputMapper();
        var raw = new RawInput();
        long events = 0;
        var (sampling, bytes) = Measure(session, seconds, warmup, () =>
        {
            input.Read(ref raw);
            mapper.Apply(raw, session.Runtime);
            events += raw.MouseEvents.Count;
        });

        Console.WriteLine();
        Console.WriteLine($"mouse events: {(input.EveryClick ? "every press, release and wheel step, from raylib's window layer" : "raylib's state once a frame (the window layer could not be reached)")}; " +
            $"{(hand == null ? "xdotool is not installed, so nobody clicked" : $"{events} events taken while xdotool clicked and moved the mouse")}; " +
            $"{bytes} bytes allocated by the sampling in {sampling.Count} frames.");
        Console.WriteLine();
        Console.WriteLine("| input sampling per frame | frames | median µs | p99 µs | worst µs | mean µs |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        Console.WriteLine(floor.Row("raylib's own reads of the mouse and keys (floor)"));
        Console.WriteLine(sampling.Row("the host's sampling: events, state and mapping"));
        Console.WriteLine();
        var verdict = sampling.Worst <= GoalMicroseconds ? "met" : sampling.P99 <= GoalMicroseconds ? "met at the 99th percentile, missed by the worst frame" : "missed";
        Console.WriteLine($"goal: within {GoalMicroseconds / 1000} ms a frame: {verdict} (p99 {sampling.P99:F1} µs, worst {sampling.Worst:F1} µs; the floor's p99 is {floor.P99:F1} µs).");
        GC.KeepAlive(sink);
        return 0;
    }

    /// <summary>Frames of an empty window with the game stepped (so that its input is consumed), timing only
    /// <paramref name="sample"/>, in microseconds; and the bytes it allocated in the measured frames.</summary>
    private static (Times Times, long Bytes) Measure(GameSession session, double seconds, double warmup, Action sample)
    {
        var times = new List<double>(100_000);
        long bytes = 0;
        var start = Stopwatch.GetTimestamp();
        while (true)
        {
            var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (elapsed >= warmup + seconds) break;
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var before = Stopwatch.GetTimestamp();
            sample();
            var took = Stopwatch.GetElapsedTime(before).TotalMicroseconds;
            if (elapsed >= warmup)
            {
                times.Add(took);
                bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            }
            session.Step(null);
            if (!WindowBenchmark.EmptyFrame()) break;
        }
        return (new Times([.. times]), bytes);
    }

    private static void RaylibReads()
    {
        var position = Raylib.GetMousePosition();
        var held = 0;
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) held++;
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) held++;
        foreach (var k in Keys)
        {
            if (Raylib.IsKeyDown(k)) held++;
        }
        while (Raylib.GetKeyPressed() != 0) held++;
        sink += position.X + Raylib.GetMouseWheelMove() + held + (Raylib.IsWindowFocused() ? 1 : 0) + Raylib.GetScreenHeight();
    }

    /// <summary>xdotool clicking, turning the wheel and moving the mouse over the middle of the window, where
    /// the play screen has no button, about thirty times a second, until disposed.</summary>
    private sealed class Hand : IDisposable
    {
        private readonly Process process;

        private Hand(Process process) => this.process = process;

        public static Hand? Start()
        {
            if (!File.Exists("/usr/bin/xdotool")) return null;
            var start = new ProcessStartInfo("bash")
            {
                ArgumentList = { "-c", "while true; do xdotool mousemove 600 420 mousedown 1 mouseup 1 mousemove 640 400 mousedown 3 mouseup 3 mousedown 4 mouseup 4 mousedown 5 mouseup 5 sleep 0.03; done" },
                UseShellExecute = false,
            };
            return new Hand(Process.Start(start)!);
        }

        public void Dispose()
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        }
    }
}
