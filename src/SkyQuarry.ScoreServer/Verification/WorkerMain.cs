using System.Buffers.Binary;
using System.Text.Json;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Net;
using SkyQuarry.Engine.Replay;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Replay;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.ScoreServer.Verification;

/// <summary>
/// The worker mode of this executable: it reads replays from standard input, each as its length (four bytes,
/// little-endian) and its bytes, verifies each in turn, and answers each with one line of JSON on standard
/// output, until the input ends. Anything the game writes to the console goes to standard error, so nothing but
/// answers reaches the server's end of the pipe.
/// </summary>
internal static class WorkerMain
{
    /// <summary>Ten seconds of play, and as much played back: enough for the hot paths to reach their faster tier.</summary>
    private const int WarmUpFrames = 600;

    public static int Run()
    {
        using var input = Console.OpenStandardInput();
        using var output = Console.OpenStandardOutput();
        Console.SetOut(Console.Error);
        WarmUp();
        var header = new byte[4];
        while (true)
        {
            if (!ReadExactly(input, header)) return 0;
            var length = BinaryPrimitives.ReadInt32LittleEndian(header);
            if (length < 0 || length > Verifier.MaxReplayBytes)
            {
                Console.Error.WriteLine($"A job of {length} bytes is not one this worker takes.");
                return 1;
            }
            var replay = new byte[length];
            if (!ReadExactly(input, replay)) return 0;
            var answer = WorkerAnswer.Of(Verifier.Verify(replay));
            output.Write(JsonSerializer.SerializeToUtf8Bytes(answer, WorkerJson.Default.WorkerAnswer));
            output.Write("\n"u8);
            output.Flush();
        }
    }

    /// <summary>Plays a short game of its own, firing now and then, and plays its replay back, before the first
    /// job: the first game sent is then not the one that waits for the JIT to compile the game and the playback.
    /// A warm-up that fails only leaves the worker cold.</summary>
    private static void WarmUp()
    {
        var data = Path.Combine(Path.GetTempPath(), $"skyquarry-warmup-{Environment.ProcessId}");
        try
        {
            byte[]? replay;
            StaticBehaviourFields.Clear();
            var clock = new ManualClock();
            using (var rt = new Runtime(new RuntimeOptions { Clock = clock, DataPath = data, Network = NetworkMode.ForceOffline, Seed = 1, LogToConsole = false, LogToFile = false }))
            {
                GameScreens.Register(rt);
                using var recorder = GameRecorder.Attach(rt, Path.Combine(data, GameRecorder.FolderName));
                rt.Screens.LoadNow(GameScreens.PlayScreen);
                var fire = ControlSettings.Of(rt).KeyOf(ControlAction.Fire);
                for (var i = 0; i < WarmUpFrames; i++)
                {
                    clock.Advance(1.0 / 60);
                    if (i % 120 >= 60 && i % 120 < 62) rt.Input.FeedKey(fire, i % 120 == 60);
                    rt.Frame();
                }
                replay = recorder.CurrentReplay();
            }
            if (replay != null)
            {
                using var playback = new ReplayPlayback(ReplayFile.FromBytes(replay));
                playback.PlayToEnd();
            }
            StaticBehaviourFields.Clear();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"Warm-up failed: {e.Message}");
        }
        finally
        {
            try
            {
                if (Directory.Exists(data)) Directory.Delete(data, true);
            }
            catch (IOException)
            {
                // A temporary folder left behind costs nothing the system does not clear.
            }
        }
    }

    private static bool ReadExactly(Stream input, byte[] buffer)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = input.Read(buffer, read, buffer.Length - read);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }
}
