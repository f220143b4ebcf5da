using System.Buffers.Binary;
using System.Text;
using SkyQuarry.Game.Replay;

namespace SkyQuarry.Desktop.Clips;

/// <summary>
/// What the window says to the process that follows its game (<c>--follow-clip</c>) on that process's standard
/// input: messages of a kind byte, a length and the bytes. The window's game is the only writer; the reader still
/// refuses a message longer than a replay can be, so a broken pipe is an error, not an allocation without end.
/// </summary>
internal static class FollowerMessages
{
    /// <summary>A replay file of the game's first frames (no digest): what the game starts from.</summary>
    public const byte Opening = (byte)'O';

    /// <summary>The frames' count so far (int32), then the records of the frames recorded since the last message.</summary>
    public const byte Frames = (byte)'F';

    /// <summary>The frame (int32) the latest kill's clip begins at: play up to it, and wait there.</summary>
    public const byte Park = (byte)'P';

    /// <summary>The frames (int32 each) the clip begins at and its shot was fired in, then the clip's path (UTF-8).</summary>
    public const byte Render = (byte)'R';

    private const int HeaderLength = 5;

    /// <summary>The longest message: a replay file, or the frames of one, and a little.</summary>
    public const int MaxLength = (int)ReplayFile.MaxBytes + 64;

    /// <summary>Writes one message's header into <paramref name="into"/>; the caller writes its <paramref name="length"/> bytes after it.</summary>
    public static void WriteHeader(Span<byte> into, byte kind, int length)
    {
        into[0] = kind;
        BinaryPrimitives.WriteInt32LittleEndian(into[1..], length);
    }

    public static int HeaderSize => HeaderLength;

    /// <summary>The payload of a render message.</summary>
    public static byte[] RenderPayload(int first, int shot, string clip)
    {
        var path = Encoding.UTF8.GetBytes(clip);
        var payload = new byte[8 + path.Length];
        BinaryPrimitives.WriteInt32LittleEndian(payload, first);
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), shot);
        path.CopyTo(payload.AsSpan(8));
        return payload;
    }

    /// <summary>The next message, or false at the end of the input; a message cut short or too long throws
    /// <see cref="InvalidDataException"/>.</summary>
    public static bool TryRead(Stream input, out byte kind, out byte[] payload)
    {
        Span<byte> header = stackalloc byte[HeaderLength];
        var got = input.ReadAtLeast(header, HeaderLength, throwOnEndOfStream: false);
        kind = 0;
        payload = [];
        if (got == 0) return false;
        if (got < HeaderLength) throw new InvalidDataException("the game's message is cut short.");
        kind = header[0];
        var length = BinaryPrimitives.ReadInt32LittleEndian(header[1..]);
        if (length is < 0 or > MaxLength) throw new InvalidDataException($"the game's message claims {length} bytes.");
        payload = new byte[length];
        if (input.ReadAtLeast(payload, length, throwOnEndOfStream: false) < length) throw new InvalidDataException("the game's message is cut short.");
        return true;
    }

    /// <summary>An int32 of a payload, which must hold it.</summary>
    public static int Int(byte[] payload, int at)
    {
        if (payload.Length < at + 4) throw new InvalidDataException("the game's message is too short.");
        return BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(at));
    }
}
