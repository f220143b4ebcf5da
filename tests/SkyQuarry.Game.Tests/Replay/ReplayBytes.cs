using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using SkyQuarry.Engine.Replay;
using SkyQuarry.Game.Replay;

namespace SkyQuarry.Game.Tests.Replay;

/// <summary>
/// Replay files made from a recorded one with parts swapped, through the format's own reader and writer: another
/// starting state, other frames, or contents that claim another length or inflate to more than they say. The
/// checksum is made right each time, so what a test shows is refused for what it holds.
/// </summary>
internal static class ReplayBytes
{
    private const int HeaderLength = 18;

    /// <summary>A frame's record in which the clock's reading is written whole, as eight bytes.</summary>
    public const ulong ClockRaw = 1 << 10;

    /// <summary>The inflated contents of a replay file.</summary>
    public static byte[] Payload(byte[] file)
    {
        var length = (int)BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(HeaderLength));
        var payload = new byte[length];
        using var d = new DeflateStream(new MemoryStream(file, HeaderLength + 8, file.Length - HeaderLength - 8), CompressionMode.Decompress);
        d.ReadExactly(payload);
        return payload;
    }

    /// <summary>A replay file of <paramref name="payload"/>; <paramref name="declared"/> is the length its header claims.</summary>
    public static byte[] File(ReadOnlySpan<byte> payload, ulong? declared = null)
    {
        var deflated = new MemoryStream();
        using (var d = new DeflateStream(deflated, CompressionLevel.Fastest, leaveOpen: true)) d.Write(payload);
        return Frame(deflated.ToArray(), declared ?? (ulong)payload.Length);
    }

    /// <summary>A replay file around deflated bytes, with a header that claims <paramref name="declared"/> bytes of contents.</summary>
    public static byte[] Frame(byte[] deflated, ulong declared)
    {
        var file = new byte[HeaderLength + 8 + deflated.Length];
        "SQREPLAY"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(10), (uint)file.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(HeaderLength), declared);
        deflated.CopyTo(file, HeaderLength + 8);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(14), Crc32.HashToUInt32(file.AsSpan(HeaderLength)));
        return file;
    }

    /// <summary><paramref name="file"/> with another starting state and, when given, other frames.</summary>
    public static byte[] With(byte[] file, RuntimeStartState? start = null, (int Count, byte[] Bytes)? frames = null)
    {
        var payload = Payload(file);
        var recorded = ReplayFile.FromBytes(file);
        var r = new ReplayReader(payload);
        r.ReadString(4096);
        r.ReadString(4096);
        var startAt = r.Position;
        RuntimeStartState.Read(r);
        var environmentAt = r.Position;
        var tail = new ReplayWriter();
        Tail(tail, recorded.FrameCount, recorded.Frames.Span, recorded.RecordedDigest);
        var environmentEnd = payload.Length - tail.Length;

        var w = new ReplayWriter(payload.Length + (frames?.Bytes.Length ?? 0) + 64);
        w.WriteRaw(payload.AsSpan(0, startAt));
        if (start != null) start.Write(w);
        else w.WriteRaw(payload.AsSpan(startAt, environmentAt - startAt));
        w.WriteRaw(payload.AsSpan(environmentAt, environmentEnd - environmentAt));
        if (frames is var (count, bytes)) Tail(w, count, bytes, recorded.RecordedDigest);
        else Tail(w, recorded.FrameCount, recorded.Frames.Span, recorded.RecordedDigest);
        return File(w.Written);
    }

    /// <summary><paramref name="file"/> with the daily challenge's day written as <paramref name="seed"/>, any
    /// integer; the day's record lies just before the frames.</summary>
    public static byte[] WithDaily(byte[] file, int seed)
    {
        var payload = Payload(file);
        var recorded = ReplayFile.FromBytes(file);
        var tail = new ReplayWriter();
        Tail(tail, recorded.FrameCount, recorded.Frames.Span, recorded.RecordedDigest);
        var old = new ReplayWriter();
        old.WriteBool(recorded.Daily.HasValue);
        if (recorded.Daily is DateOnly day) old.WriteSigned(SkyQuarry.Game.Daily.DailyChallenge.Seed(day));
        var dailyAt = payload.Length - tail.Length - old.Length;

        var w = new ReplayWriter(payload.Length + 16);
        w.WriteRaw(payload.AsSpan(0, dailyAt));
        w.WriteBool(true);
        w.WriteSigned(seed);
        w.WriteRaw(tail.Written);
        return File(w.Written);
    }

    /// <summary>Frames in which nothing is fed and each lasts a sixtieth of a second: two bytes each.</summary>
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

    private static void Tail(ReplayWriter w, int frameCount, ReadOnlySpan<byte> frames, string digest)
    {
        w.WriteVarint((ulong)frameCount);
        w.WriteBytes(frames);
        w.WriteString(digest);
    }
}
