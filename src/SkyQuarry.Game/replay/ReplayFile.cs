using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using SkyQuarry.Engine.IO;
using SkyQuarry.Engine.Replay;
using SkyQuarry.Game.Daily;

namespace SkyQuarry.Game.Replay;

/// <summary>
/// A recorded game, checked. The file opens with "SQREPLAY", the format's version, the file's length and a
/// checksum of everything after it; then, compressed, the rules hash and version of the build that recorded
/// it, the runtime's and the game's starting state (with the day of a daily challenge), every frame's record,
/// and the digest the game ended with.
/// A file that is not one, is cut short or damaged, comes from another version of the format or from a build
/// whose rules differ is refused with the reason, never played.
/// </summary>
public sealed class ReplayFile
{
    public const string Extension = ".sqreplay";

    public const int FormatVersion = 1;

    /// <summary>Ten minutes of play take a fraction of a megabyte; anything this large is not a replay.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>The longest game a replay holds, on its recorded clock: nobody plays one game for eight hours, and
    /// a game left paused that long is not worth playing back. Game time, which runs no faster than the clock,
    /// stays within it too.</summary>
    public const double MaxSeconds = 8 * 3600;

    /// <summary>Eight hours of frames at the window's cap of 60 a second.</summary>
    public const int MaxFrames = 8 * 3600 * 60;

    /// <summary>The most the contents inflate to, checked as they inflate: eight hours of frames take a few
    /// megabytes, the settings, catalogue and controls a few more.</summary>
    public const int MaxPayloadBytes = 64 * 1024 * 1024;

    /// <summary>What the frames' records may take of the contents, leaving room for the rest.</summary>
    public const int MaxFrameBytes = 48 * 1024 * 1024;

    private const int HeaderLength = 18;
    private const int MaxTextBytes = 4096;

    private ReplayFile()
    {
    }

    private static ReadOnlySpan<byte> Magic => "SQREPLAY"u8;

    public string Rules { get; private init; } = "";

    public string GameVersion { get; private init; } = "";

    public RuntimeStartState Start { get; private init; } = null!;

    internal ReplayEnvironment Environment { get; private init; } = null!;

    /// <summary>The day of the daily challenge the game was; null for any other game.</summary>
    public DateOnly? Daily { get; private init; }

    /// <summary>Whether this is the game its day gives: true for a replay of no daily game; for a daily one, every
    /// named stream must start where the day's seed starts it.</summary>
    public bool HasTheDaysSeed => Daily is not DateOnly day || Start.StreamsStartFrom(DailyChallenge.Seed(day));

    public int FrameCount { get; private init; }

    public ReadOnlyMemory<byte> Frames { get; private init; }

    public string RecordedDigest { get; private init; } = "";

    /// <summary>Reads and checks a replay file; throws <see cref="ReplayRefusedException"/> saying why it is refused.</summary>
    public static ReplayFile Read(string path)
    {
        var name = Path.GetFileName(path);
        byte[]? bytes;
        string problem;
        try
        {
            bytes = RegularFile.TryReadAll(path, MaxBytes, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayRefusedException($"Replay {name} cannot be read: {e.Message}", e, ReplayRefusal.Unreadable);
        }
        if (bytes == null)
        {
            if (File.Exists(path) && new FileInfo(path).Length > MaxBytes) throw new ReplayRefusedException($"Replay {name} is not played: it is {new FileInfo(path).Length} bytes, and a replay is at most {MaxBytes / (1024 * 1024)} MiB.", ReplayRefusal.TooLarge);
            throw new ReplayRefusedException($"Replay {name} cannot be read: {problem}.", ReplayRefusal.Unreadable);
        }
        return FromBytes(bytes, name);
    }

    /// <summary>Checks a replay held in memory; throws <see cref="ReplayRefusedException"/> saying why it is refused.</summary>
    public static ReplayFile FromBytes(byte[] bytes, string name = "replay")
    {
        if (bytes.Length > MaxBytes) throw new ReplayRefusedException($"Replay {name} is not played: it is {bytes.Length} bytes, and a replay is at most {MaxBytes / (1024 * 1024)} MiB.", ReplayRefusal.TooLarge);
        if (bytes.Length < Magic.Length + 2 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) throw new ReplayRefusedException($"{name} is not a Sky Quarry replay.");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(8));
        if (version < FormatVersion) throw new ReplayRefusedException($"Replay {name} was made by an older version of the replay format ({version}); this build plays version {FormatVersion} only.", ReplayRefusal.OtherRules);
        if (version > FormatVersion) throw new ReplayRefusedException($"Replay {name} was made by a newer version of the replay format ({version}); this build plays version {FormatVersion} only.", ReplayRefusal.OtherRules);
        if (bytes.Length < HeaderLength) throw new ReplayRefusedException($"Replay {name} is cut short: {bytes.Length} bytes, not even its header.");
        var declared = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(10));
        if (declared > bytes.Length) throw new ReplayRefusedException($"Replay {name} is cut short: {bytes.Length} of its {declared} bytes.");
        if (declared < bytes.Length) throw new ReplayRefusedException($"Replay {name} is damaged: {bytes.Length - declared} bytes follow its end.");
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(14));
        if (Crc32.HashToUInt32(bytes.AsSpan(HeaderLength)) != crc) throw new ReplayRefusedException($"Replay {name} is damaged: its checksum does not match its contents.");

        try
        {
            return Parse(Inflate(bytes, HeaderLength), name);
        }
        catch (InvalidDataException e)
        {
            throw new ReplayRefusedException($"Replay {name} is damaged: {e.Message}", e);
        }
    }

    /// <summary>A replay file's bytes: the game's starting state, its frames and the digest it ended with.</summary>
    internal static byte[] Compose(string gameVersion, RuntimeStartState start, ReplayEnvironment environment, DateOnly? daily, ReadOnlySpan<byte> frames, int frameCount, string digest)
    {
        var payload = new ReplayWriter(frames.Length + 4096);
        payload.WriteString(RulesHash.Current);
        payload.WriteString(gameVersion);
        start.Write(payload);
        environment.Write(payload);
        payload.WriteBool(daily.HasValue);
        if (daily is DateOnly day) payload.WriteSigned(DailyChallenge.Seed(day));
        payload.WriteVarint((ulong)frameCount);
        payload.WriteBytes(frames);
        payload.WriteString(digest);

        var file = new MemoryStream(payload.Length / 2 + 64);
        file.Write(Magic);
        Span<byte> header = stackalloc byte[HeaderLength - 8];
        BinaryPrimitives.WriteUInt16LittleEndian(header, FormatVersion);
        file.Write(header);
        var length = new byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(length, (ulong)payload.Length);
        file.Write(length);
        using (var deflate = new DeflateStream(file, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(payload.Written);
        var bytes = file.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(10), (uint)bytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(14), Crc32.HashToUInt32(bytes.AsSpan(HeaderLength)));
        return bytes;
    }

    /// <summary>The payload is its length and the deflated bytes; a length past the limit, or inflated bytes
    /// that do not come to it exactly, are damage. The bytes are inflated once into a small buffer, to see that
    /// they come to the length without holding more than it, and only then into memory.</summary>
    private static byte[] Inflate(byte[] file, int offset)
    {
        if (file.Length - offset < 8) throw new InvalidDataException("its contents end before they begin.");
        var length = BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(offset));
        if (length > MaxPayloadBytes) throw new InvalidDataException($"it claims {length} bytes of contents, and a replay holds at most {MaxPayloadBytes / (1024 * 1024)} MiB.");
        var scratch = new byte[64 * 1024];
        long total = 0;
        using (var deflate = Open())
        {
            int n;
            while ((n = deflate.Read(scratch)) > 0)
            {
                total += n;
                if (total > (long)length) throw new InvalidDataException("its contents run on past their length.");
            }
        }
        if (total < (long)length) throw new InvalidDataException("its contents end too soon.");

        var payload = new byte[length];
        using (var deflate = Open()) deflate.ReadExactly(payload);
        return payload;

        DeflateStream Open() => new(new MemoryStream(file, offset + 8, file.Length - offset - 8, writable: false), CompressionMode.Decompress);
    }

    private static ReplayFile Parse(byte[] payload, string name)
    {
        var r = new ReplayReader(payload);
        var rules = r.ReadString(MaxTextBytes);
        var version = r.ReadString(MaxTextBytes);
        // Another build's rules may also have written the rest another way: that is the reason to give.
        if (rules != RulesHash.Current)
        {
            throw new ReplayRefusedException($"Replay {name} was recorded by a build whose rules differ (rules {rules}, version {version}; this build has rules {RulesHash.Current}): it would not play back as it was played.", ReplayRefusal.OtherRules);
        }
        var start = RuntimeStartState.Read(r);
        var environment = ReplayEnvironment.Read(r);
        DateOnly? daily = null;
        if (r.ReadBool())
        {
            var seed = r.ReadInt32();
            daily = DailyChallenge.DayOf(seed) ?? throw new InvalidDataException($"its daily challenge's day ({seed}) is not a date.");
        }
        var frameCount = r.ReadCount(int.MaxValue);
        if (frameCount > MaxFrames) throw new ReplayRefusedException($"Replay {name} is not played: it holds {frameCount} frames, and a game has at most {MaxFrames} ({MaxSeconds / 3600:0} hours at 60 a second).", ReplayRefusal.TooLong);
        var frames = r.ReadBytes(MaxFrameBytes);
        // Every frame takes at least two bytes; more frames than that is not a recording.
        if (frameCount > frames.Length / 2 + 1) throw new InvalidDataException($"it claims {frameCount} frames in {frames.Length} bytes.");
        var digest = r.ReadString(MaxTextBytes);
        if (!r.AtEnd) throw new InvalidDataException("bytes follow the digest.");
        return new ReplayFile
        {
            Rules = rules,
            GameVersion = version,
            Start = start,
            Environment = environment,
            Daily = daily,
            FrameCount = frameCount,
            Frames = frames,
            RecordedDigest = digest,
        };
    }
}
