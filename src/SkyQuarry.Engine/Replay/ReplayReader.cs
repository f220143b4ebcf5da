/*
 * Decodes a replay's bytes from front to back through one cursor, Position, which moves past
 * whatever each read takes. ReadVarint is built on ReadByte, and signed numbers, counts and floats
 * on ReadVarint, so their bounds checks all come down to Need. The bytes carry no field names or
 * types, so a caller such as RuntimeStartState.Read must read in exactly the order its writer
 * wrote. A read that throws does not rewind the cursor.
 */
using System.Buffers.Binary;
using System.Text;

namespace SkyQuarry.Engine.Replay;

/// <summary>Reads what <see cref="ReplayWriter"/> wrote; running past the end or a malformed number throws
/// <see cref="InvalidDataException"/>, never reads outside the bytes.</summary>
public sealed class ReplayReader(ReadOnlyMemory<byte> bytes)
{
    private readonly ReadOnlyMemory<byte> bytes = bytes;

    public int Position { get; private set; }

    public int Remaining => bytes.Length - Position;

    public bool AtEnd => Position >= bytes.Length;

    public byte ReadByte()
    {
        Need(1);
        return bytes.Span[Position++];
    }

    public ulong ReadVarint()
    {
        ulong value = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = ReadByte();
            // Seven bits a byte, lowest first; the high bit says more follow. 0xAC 0x02 gives 44 +
            // (2 << 7) = 300.
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
        throw new InvalidDataException("A number runs on past 64 bits.");
    }

    public long ReadSigned()
    {
        var raw = ReadVarint();
        // Undoes the zig-zag: the lowest bit is the sign, so raw 4 is 2 and raw 3 is 1 ^ -1 = -2.
        return (long)(raw >> 1) ^ -(long)(raw & 1);
    }

    /// <summary>A signed number that must fit 32 bits.</summary>
    public int ReadInt32()
    {
        var value = ReadSigned();
        if (value is < int.MinValue or > int.MaxValue) throw new InvalidDataException($"{value} does not fit 32 bits.");
        return (int)value;
    }

    /// <summary>A count or length, at most <paramref name="max"/>.</summary>
    public int ReadCount(int max)
    {
        var value = ReadVarint();
        // Compared unsigned and before the cast, so a huge value cannot wrap into a small or
        // negative count.
        if (value > (ulong)max) throw new InvalidDataException($"A count of {value} is more than the {max} allowed.");
        return (int)value;
    }

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new InvalidDataException($"{b} is not a yes or no."),
    };

    /// <summary>A float written as its change from <paramref name="from"/>.</summary>
    public float ReadFloat(float from = 0)
    {
        var tag = ReadVarint();
        if (tag == 1) return BitConverter.Int32BitsToSingle(ReadInt32Raw());
        // Whole changes are written doubled, hence even; 1 is the only odd tag.
        if ((tag & 1) != 0) throw new InvalidDataException("A number's tag is unknown.");
        var zig = tag >> 1;
        // Tag 12 gives zig 6, a change of +3; tag 2 gives zig 1, a change of -1.
        return from + ((long)(zig >> 1) ^ -(long)(zig & 1));
    }

    public double ReadDouble()
    {
        Need(8);
        var value = BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64LittleEndian(bytes.Span[Position..]));
        Position += 8;
        return value;
    }

    public int ReadInt32Raw()
    {
        Need(4);
        var value = BinaryPrimitives.ReadInt32LittleEndian(bytes.Span[Position..]);
        Position += 4;
        return value;
    }

    /// <summary>A <see cref="SeededRandom"/>'s saved state; one that no generator could be in is damage.</summary>
    public int[] ReadRandomState()
    {
        // No length precedes the state, so reader and writer must agree on StateLength.
        var state = new int[SeededRandom.StateLength];
        for (var i = 0; i < state.Length; i++) state[i] = (int)ReadSigned();
        if (!SeededRandom.IsValidState(state)) throw new InvalidDataException("A random source's state is out of range.");
        return state;
    }

    public string ReadString(int maxBytes)
    {
        var count = ReadCount(maxBytes);
        Need(count);
        try
        {
            // The second argument makes bad bytes throw instead of turning into replacement
            // characters.
            return new UTF8Encoding(false, true).GetString(bytes.Span.Slice(Position, count));
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException("A text is not UTF-8.", e);
        }
        finally
        {
            Position += count;
        }
    }

    public ReadOnlyMemory<byte> ReadBytes(int maxBytes)
    {
        var count = ReadCount(maxBytes);
        return ReadRaw(count);
    }

    public ReadOnlyMemory<byte> ReadRaw(int count)
    {
        Need(count);
        // A view of the reader's own memory, not a copy.
        var slice = bytes.Slice(Position, count);
        Position += count;
        return slice;
    }

    private void Need(int count)
    {
        // Measured against Remaining because Position + count could overflow.
        if (count < 0 || Remaining < count) throw new InvalidDataException("The data ends too soon.");
    }
}
