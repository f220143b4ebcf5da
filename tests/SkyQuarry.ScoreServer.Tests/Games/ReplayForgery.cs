using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using SkyQuarry.Engine.Replay;
using SkyQuarry.Game.Daily;
using SkyQuarry.Game.Replay;

namespace SkyQuarry.ScoreServer.Tests.Games;

/// <summary>
/// What a cheating client could send: a real replay with one part rewritten through the format's own writer and
/// its checksum made right again, so that the server has to see through what the file holds, not its damage.
/// </summary>
internal static class ReplayForgery
{
    private const int HeaderLength = 18;

    /// <summary>The file claiming it ended with <paramref name="digest"/> (a score of its own choosing).</summary>
    public static byte[] WithDigest(byte[] file, string digest)
    {
        var recorded = ReplayFile.FromBytes(file);
        return WithTail(file, recorded.FrameCount, recorded.Frames.Span, digest);
    }

    /// <summary>The file with <paramref name="count"/> frames of <paramref name="frames"/> in place of its own.</summary>
    public static byte[] WithFrames(byte[] file, int count, byte[] frames) => WithTail(file, count, frames, ReplayFile.FromBytes(file).RecordedDigest);

    /// <summary>The file claiming to come from a build of the rules <paramref name="rules"/>.</summary>
    public static byte[] WithRules(byte[] file, string rules)
    {
        var payload = Payload(file);
        var r = new ReplayReader(payload);
        r.ReadString(4096);
        var w = new ReplayWriter(payload.Length + 64);
        w.WriteString(rules);
        w.WriteRaw(payload.AsSpan(r.Position));
        return File(w.Written);
    }

    /// <summary>The file of a daily game claiming to be the game of <paramref name="day"/>.</summary>
    public static byte[] WithDay(byte[] file, DateOnly day)
    {
        var recorded = ReplayFile.FromBytes(file);
        var payload = Payload(file);
        var tail = Tail(recorded.FrameCount, recorded.Frames.Span, recorded.RecordedDigest);
        var old = new ReplayWriter();
        old.WriteBool(recorded.Daily.HasValue);
        if (recorded.Daily is DateOnly was) old.WriteSigned(DailyChallenge.Seed(was));
        var w = new ReplayWriter(payload.Length + 16);
        w.WriteRaw(payload.AsSpan(0, payload.Length - tail.Length - old.Length));
        w.WriteBool(true);
        w.WriteSigned(DailyChallenge.Seed(day));
        w.WriteRaw(tail.Written);
        return File(w.Written);
    }

    /// <summary>Frames in which nothing is fed and each lasts a sixtieth of a second.</summary>
    public static byte[] EmptyFrames(int count)
    {
        var w = new ReplayWriter(count * 2 + 8);
        w.WriteVarint(0);
        w.WriteSigned(16_667);
        for (var i = 1; i < count; i++)
        {
            w.WriteVarint(0);
            w.WriteSigned(0);
        }
        return w.ToArray();
    }

    private static byte[] WithTail(byte[] file, int count, ReadOnlySpan<byte> frames, string digest)
    {
        var recorded = ReplayFile.FromBytes(file);
        var payload = Payload(file);
        var old = Tail(recorded.FrameCount, recorded.Frames.Span, recorded.RecordedDigest);
        var w = new ReplayWriter(payload.Length + frames.Length + 64);
        w.WriteRaw(payload.AsSpan(0, payload.Length - old.Length));
        w.WriteRaw(Tail(count, frames, digest).Written);
        return File(w.Written);
    }

    private static ReplayWriter Tail(int count, ReadOnlySpan<byte> frames, string digest)
    {
        var w = new ReplayWriter(frames.Length + 256);
        w.WriteVarint((ulong)count);
        w.WriteBytes(frames);
        w.WriteString(digest);
        return w;
    }

    private static byte[] Payload(byte[] file)
    {
        var length = (int)BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(HeaderLength));
        var payload = new byte[length];
        using var d = new DeflateStream(new MemoryStream(file, HeaderLength + 8, file.Length - HeaderLength - 8), CompressionMode.Decompress);
        d.ReadExactly(payload);
        return payload;
    }

    private static byte[] File(ReadOnlySpan<byte> payload)
    {
        var deflated = new MemoryStream();
        using (var d = new DeflateStream(deflated, CompressionLevel.Fastest, leaveOpen: true)) d.Write(payload);
        var body = deflated.ToArray();
        var file = new byte[HeaderLength + 8 + body.Length];
        "SQREPLAY"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), ReplayFile.FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(10), (uint)file.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(HeaderLength), (ulong)payload.Length);
        body.CopyTo(file, HeaderLength + 8);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(14), Crc32.HashToUInt32(file.AsSpan(HeaderLength)));
        return file;
    }
}
