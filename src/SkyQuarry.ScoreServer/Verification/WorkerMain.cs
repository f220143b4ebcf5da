using System.Buffers.Binary;
using System.Text.Json;
using SkyQuarry.ScoreServer.Api;

namespace SkyQuarry.ScoreServer.Verification;

/// <summary>
/// The worker mode of this executable: it reads replays from standard input, each as its length (four bytes,
/// little-endian) and its bytes, verifies each in turn, and answers each with one line of JSON on standard
/// output, until the input ends. Anything the game writes to the console goes to standard error, so nothing but
/// answers reaches the server's end of the pipe.
/// </summary>
internal static class WorkerMain
{
    public static int Run()
    {
        using var input = Console.OpenStandardInput();
        using var output = Console.OpenStandardOutput();
        Console.SetOut(Console.Error);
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
            output.Write(JsonSerializer.SerializeToUtf8Bytes(answer, ApiJson.Default.WorkerAnswer));
            output.Write("\n"u8);
            output.Flush();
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
