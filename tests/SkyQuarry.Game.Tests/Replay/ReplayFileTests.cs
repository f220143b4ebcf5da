using System.Buffers.Binary;
using System.IO.Hashing;
using SkyQuarry.Game.Replay;

namespace SkyQuarry.Game.Tests.Replay;

public class ReplayFileTests
{
    private static readonly Lazy<byte[]> Recorded = new(() =>
    {
        using var player = new InputPlayer();
        player.ToPlay().FireAtNothing().Home();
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
        var bytes = Recorded.Value.ToArray();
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

    [Fact]
    public void A_replay_file_of_two_gigabytes_is_refused_without_being_read()
    {
        var path = Path.Combine(Path.GetTempPath(), $"huge-{Guid.NewGuid():N}.sqreplay");
        try
        {
            using (var fs = new FileStream(path, FileMode.CreateNew)) fs.SetLength(2L * 1024 * 1024 * 1024);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var refused = Assert.Throws<ReplayRefusedException>(() => ReplayFile.Read(path));
            Assert.Contains("a replay is at most 64 MiB", refused.Message);
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        bytes[at] ^= 0x10;
        return bytes;
    }

    private static byte[] Version(byte[] bytes, ushort version)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), version);
        return bytes;
    }

    /// <summary>The same game as recorded by a build with other rules: its rules hash changed, its checksum made right.</summary>
    private static byte[] OtherRules(byte[] bytes)
    {
        var payload = Inflate(bytes);
        var hash = System.Text.Encoding.UTF8.GetBytes(RulesHash.Current);
        var at = payload.AsSpan().IndexOf(hash);
        Assert.True(at >= 0);
        payload[at] = (byte)(payload[at] == (byte)'0' ? '1' : '0');
        var deflated = new MemoryStream();
        using (var d = new System.IO.Compression.DeflateStream(deflated, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) d.Write(payload);
        var rebuilt = new byte[26 + deflated.Length];
        bytes.AsSpan(0, 26).CopyTo(rebuilt);
        deflated.ToArray().CopyTo(rebuilt, 26);
        BinaryPrimitives.WriteUInt32LittleEndian(rebuilt.AsSpan(10), (uint)rebuilt.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(rebuilt.AsSpan(14), Crc32.HashToUInt32(rebuilt.AsSpan(18)));
        return rebuilt;
    }

    private static byte[] Inflate(byte[] bytes)
    {
        var length = (int)BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(18));
        var payload = new byte[length];
        using var d = new System.IO.Compression.DeflateStream(new MemoryStream(bytes, 26, bytes.Length - 26), System.IO.Compression.CompressionMode.Decompress);
        d.ReadExactly(payload);
        return payload;
    }
}
