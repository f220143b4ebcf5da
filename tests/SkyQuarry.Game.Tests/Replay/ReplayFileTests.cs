/*
 * Checks that a replay which is damaged, foreign or too big is refused with a
 * ReplayRefusedException that gives the reason. One short game is recorded on first use and its
 * bytes are shared, and the tests build bad inputs from them with the helpers at the end of the
 * class or with ReplayBytes. ReplayFile.FromBytes judges the bytes as a whole, ReplayFile.Read
 * judges a file on disk, and ReplayPlayback.Step judges a frame when its turn comes. Because the
 * recording is shared, a test must copy it before changing it in place.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Replay;
using SkyQuarry.Game.Replay;

namespace SkyQuarry.Game.Tests.Replay;

public class ReplayFileTests
{
    /// <summary>
    /// Lazy runs the recording once and also keeps an exception it throws, so a recording that
    /// fails makes each test that reads the value fail with that same error.
    /// </summary>
    private static readonly Lazy<byte[]> Recorded = new(() =>
    {
        using var player = new InputPlayer();
        player.ToPlay().FireAtNothing().Home();
        // The bytes are read before the player is disposed, and the game must have saved exactly
        // one replay.
        return File.ReadAllBytes(Assert.Single(player.Saved()));
    });

    public static TheoryData<string, string> Damage => new()
    {
        { "cut short", "is cut short" },
        { "a flipped byte", "is damaged: its checksum does not match" },
        { "an older version", "was made by an older version of the replay format (0)" },
        { "another build's rules", "was recorded by a build whose rules differ" },
        { "not a replay", "is not a Sky Quarry replay" },
        { "bytes after its end", "is damaged" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_replay_is_refused_with_its_reason(string damage, string message)
    {
        // Flip and Version write into the array they are given, so without this copy one row's
        // damage would carry over into the rows after it.
        var bytes = Recorded.Value.ToArray();
        // The last arm stands for "bytes after its end" but takes any unknown name, so a new row
        // in Damage needs an arm of its own here or it will test two trailing zeros.
        bytes = damage switch
        {
            "cut short" => bytes[..(bytes.Length * 2 / 3)],
            "a flipped byte" => Flip(bytes, bytes.Length / 2),
            "an older version" => Version(bytes, 0),
            "another build's rules" => OtherRules(bytes),
            "not a replay" => "{\"not\": \"a replay\"}"u8.ToArray(),
            _ => [.. bytes, 0, 0],
        };
        var refused = Assert.Throws<ReplayRefusedException>(() => ReplayFile.FromBytes(bytes, "game.sqreplay"));
        Assert.Contains(message, refused.Message);
    }

    /// <summary>
    /// The number in each row is the limit in bytes on what the refusal may allocate. The row of
    /// ten million frames gets 20 MiB more than the others because its contents are really there
    /// and are inflated before the frames are counted against 8 * 3600 * 60 = 1728000.
    /// </summary>
    public static TheoryData<string, string, long> Hostile => new()
    {
        { "no cap on a frame's physics steps, and a physics clock that never catches up", "is damaged: its starting physics time (-1E+300 s)", Kilobytes(512) },
        { "no cap on a frame's time or steps, then a clock a billion seconds on", "is damaged: its starting longest frame (1E+30 s)", Kilobytes(512) },
        { "ten million frames in 21 KB", "is not played: it holds 10000000 frames, and a game has at most 1728000 (8 hours at 60 a second)", Kilobytes(512) + (20 * 1024 * 1024) },
        { "contents that claim 512 MiB", "is damaged: it claims 536870912 bytes of contents, and a replay holds at most 64 MiB", Kilobytes(512) },
        { "contents that inflate to 65 MiB past the length they claim", "is damaged: its contents run on past their length", Kilobytes(512) },
    };

    /// <summary>Each of these once played for ever, for hours or took half a gigabyte; each is now refused before a
    /// frame plays, holding no more than the contents it really has.</summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_replay_is_refused_with_its_reason_before_it_costs_time_or_memory(string hostile, string message, long memory)
    {
        var bytes = hostile switch
        {
            "no cap on a frame's physics steps, and a physics clock that never catches up" =>
                ReplayBytes.With(Recorded.Value, start: Start(t => t with { MaximumStepsPerFrame = int.MaxValue, FixedTime = -1e300 })),
            "no cap on a frame's time or steps, then a clock a billion seconds on" =>
                ReplayBytes.With(Recorded.Value, start: Start(t => t with { MaximumDeltaTime = 1e30f, MaximumStepsPerFrame = int.MaxValue }), frames: (1, ClockAt(1e9))),
            "ten million frames in 21 KB" => ReplayBytes.With(Recorded.Value, frames: (10_000_000, ReplayBytes.EmptyFrames(10_000_000))),
            "contents that claim 512 MiB" => ReplayBytes.File(ReplayBytes.Payload(Recorded.Value), declared: 512UL * 1024 * 1024),
            _ => ReplayBytes.Frame(Deflated(new byte[65 * 1024 * 1024]), declared: (ulong)ReplayBytes.Payload(Recorded.Value).Length),
        };

        // The input is already built here, so its own cost is left out. The counter covers this
        // thread alone and never goes down on a collection, so it sums what was allocated, not
        // what is still held.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var refused = Assert.Throws<ReplayRefusedException>(() => ReplayFile.FromBytes(bytes, "game.sqreplay"));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains(message, refused.Message);
        Assert.True(allocated < memory, $"{allocated} bytes allocated to refuse it");
    }

    /// <summary>
    /// Two frames are played from the recorded start: the first a sixtieth of a second on, the
    /// second at the given time. One second under the limit plays to the end, one second over is
    /// refused at the second frame, whose index is 1.
    /// </summary>
    [Theory]
    [InlineData(1e9, true)]
    [InlineData(ReplayFile.MaxSeconds + 1, true)]
    [InlineData(ReplayFile.MaxSeconds - 1, false)]
    public void A_frame_whose_clock_runs_past_the_longest_game_is_refused_at_that_frame(double seconds, bool refused)
    {
        var recorded = ReplayFile.FromBytes(Recorded.Value);
        var frames = new ReplayWriter();
        // A frame here is the ClockRaw marker followed by an absolute clock reading, which is why
        // the recorded RealTime is added to both.
        frames.WriteVarint(ReplayBytes.ClockRaw);
        frames.WriteDouble(recorded.Start.Time.RealTime + (1.0 / 60));
        frames.WriteVarint(ReplayBytes.ClockRaw);
        frames.WriteDouble(recorded.Start.Time.RealTime + seconds);
        using var playback = new ReplayPlayback(ReplayFile.FromBytes(ReplayBytes.With(Recorded.Value, frames: (2, frames.ToArray()))));

        // The first frame must play in all three rows, which shows that the file loads and that a
        // late clock is found only on reaching its frame.
        playback.Step();
        if (!refused)
        {
            playback.Step();
            Assert.True(playback.Finished);
            return;
        }
        var refusal = Assert.Throws<ReplayRefusedException>(() => playback.Step());
        Assert.Contains($"damaged at frame 1: Frame 1's clock is {seconds:0} s after the game began, and a game lasts at most 28800 s", refusal.Message);
        // The position stays at 1, so the refused frame does not count as played.
        Assert.Equal(1, playback.Frame);
    }

    [Fact]
    public void A_replay_file_of_two_gigabytes_is_refused_without_being_read()
    {
        var path = Path.Combine(Path.GetTempPath(), $"huge-{Guid.NewGuid():N}.sqreplay");
        try
        {
            // SetLength gives the file its size without writing contents, and the stream is closed
            // before the read. The 2L keeps the product in 64 bits, as 2147483648 is one more than
            // an int holds.
            using (var fs = new FileStream(path, FileMode.CreateNew)) fs.SetLength(2L * 1024 * 1024 * 1024);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var refused = Assert.Throws<ReplayRefusedException>(() => ReplayFile.Read(path));
            Assert.Contains("a replay is at most 64 MiB", refused.Message);
            // Under 1 MiB allocated shows that the size was judged without loading the contents.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static long Kilobytes(int n) => n * 1024L;

    /// <summary>The recorded game's starting state with its time changed.</summary>
    private static RuntimeStartState Start(Func<TimeState, TimeState> change)
    {
        // The time is the one thing taken from the recording; the rest of the captured state is
        // that of a new runtime, with a data folder of its own name.
        using var rt = new Runtime(new RuntimeOptions { Clock = new ManualClock(), LogToConsole = false, DataPath = Path.Combine(Path.GetTempPath(), $"skyquarry-start-{Guid.NewGuid():N}") });
        rt.Time.Restore(change(ReplayFile.FromBytes(Recorded.Value).Start.Time));
        return RuntimeStartState.Capture(rt);
    }

    /// <summary>One frame whose clock reads <paramref name="seconds"/> past the recorded game's start.</summary>
    private static byte[] ClockAt(double seconds)
    {
        var w = new ReplayWriter();
        w.WriteVarint(ReplayBytes.ClockRaw);
        w.WriteDouble(ReplayFile.FromBytes(Recorded.Value).Start.Time.RealTime + seconds);
        return w.ToArray();
    }

    private static byte[] Deflated(byte[] bytes)
    {
        var deflated = new MemoryStream();
        // The deflater writes its last block when disposed, so it must be closed before ToArray,
        // and leaveOpen keeps the memory stream usable after that.
        using (var d = new DeflateStream(deflated, CompressionLevel.Fastest, leaveOpen: true)) d.Write(bytes);
        return deflated.ToArray();
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // An exclusive or with a non-zero mask changes the byte whatever it held.
        bytes[at] ^= 0x10;
        return bytes;
    }

    private static byte[] Version(byte[] bytes, ushort version)
    {
        // The version sits at bytes 8 and 9, before the range the checksum covers, so the checksum
        // still matches and the version alone is wrong.
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), version);
        return bytes;
    }

    /// <summary>The same game as recorded by a build with other rules: its rules hash changed, its checksum made right.</summary>
    internal static byte[] OtherRules(byte[] bytes)
    {
        var payload = Inflate(bytes);
        var hash = System.Text.Encoding.UTF8.GetBytes(RulesHash.Current);
        var at = payload.AsSpan().IndexOf(hash);
        Assert.True(at >= 0);
        // The first character of the hash becomes '1' if it was '0' and '0' otherwise, so it
        // always differs while the payload keeps its length.
        payload[at] = (byte)(payload[at] == (byte)'0' ? '1' : '0');
        var deflated = new MemoryStream();
        using (var d = new System.IO.Compression.DeflateStream(deflated, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) d.Write(payload);
        var rebuilt = new byte[26 + deflated.Length];
        // The copied header holds the version at 8, the file length at 10, the checksum at 14 and
        // the payload length at 18, with the deflated payload from 26. The payload length is still
        // right, but the file length and checksum must be written anew.
        bytes.AsSpan(0, 26).CopyTo(rebuilt);
        deflated.ToArray().CopyTo(rebuilt, 26);
        BinaryPrimitives.WriteUInt32LittleEndian(rebuilt.AsSpan(10), (uint)rebuilt.Length);
        // The checksum runs from byte 18 to the end, so it has to come after the payload is in
        // place.
        BinaryPrimitives.WriteUInt32LittleEndian(rebuilt.AsSpan(14), Crc32.HashToUInt32(rebuilt.AsSpan(18)));
        return rebuilt;
    }

    private static byte[] Inflate(byte[] bytes)
    {
        var length = (int)BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(18));
        var payload = new byte[length];
        using var d = new System.IO.Compression.DeflateStream(new MemoryStream(bytes, 26, bytes.Length - 26), System.IO.Compression.CompressionMode.Decompress);
        // A single Read may return fewer bytes than asked for; ReadExactly goes on until the array
        // is full and throws if the stream ends first.
        d.ReadExactly(payload);
        return payload;
    }
}
