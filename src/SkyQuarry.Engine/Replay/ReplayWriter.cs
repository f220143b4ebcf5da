using System.Buffers.Binary;
using System.Text;

namespace SkyQuarry.Engine.Replay;

/// <summary>
/// A growing byte buffer with the compact encodings replays use: variable-length integers (small numbers take
/// one byte), zig-zag signed integers, floats that are whole numbers as integers, and length-prefixed text.
/// The buffer is reused from one recording to the next, so a recording that fits the last one's size
/// allocates nothing.
/// </summary>
public sealed class ReplayWriter(int capacity = 256)
{
    private byte[] buffer = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    /// <summary>Starts over, keeping the buffer.</summary>
    public void Clear() => Length = 0;

    public void WriteByte(byte value)
    {
        Reserve(1);
        buffer[Length++] = value;
    }

    public void WriteVarint(ulong value)
    {
        Reserve(10);
        while (value >= 0x80)
        {
            buffer[Length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[Length++] = (byte)value;
    }

    public void WriteSigned(long value) => WriteVarint((ulong)((value << 1) ^ (value >> 63)));

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>A float as its change from <paramref name="from"/>: a whole change of moderate size takes a byte or
    /// two (a pointer moves by whole pixels), anything else, or a change that would not give the value back
    /// exactly, the value's four bytes and a tag.</summary>
    public void WriteFloat(float value, float from = 0)
    {
        var change = value - from;
        if (change == MathF.Round(change) && MathF.Abs(change) < (1 << 28) && from + change == value && !(value == 0 && float.IsNegative(value)))
        {
            var whole = (long)change;
            WriteVarint((ulong)((whole << 1) ^ (whole >> 63)) << 1);
            return;
        }
        WriteVarint(1);
        WriteInt32Raw(BitConverter.SingleToInt32Bits(value));
    }

    public void WriteDouble(double value)
    {
        Reserve(8);
        BinaryPrimitives.WriteInt64LittleEndian(buffer.AsSpan(Length), BitConverter.DoubleToInt64Bits(value));
        Length += 8;
    }

    public void WriteInt32Raw(int value)
    {
        Reserve(4);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(Length), value);
        Length += 4;
    }

    /// <summary>A <see cref="SeededRandom"/>'s saved state.</summary>
    public void WriteRandomState(ReadOnlySpan<int> state)
    {
        foreach (var n in state) WriteSigned(n);
    }

    public void WriteString(string value)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        WriteVarint((ulong)count);
        Reserve(count);
        Length += Encoding.UTF8.GetBytes(value, buffer.AsSpan(Length));
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        WriteRaw(bytes);
    }

    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        Reserve(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(Length));
        Length += bytes.Length;
    }

    /// <summary>Overwrites four bytes already written (a length or checksum known only at the end).</summary>
    public void PatchInt32(int at, int value) => BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(at, 4), value);

    public byte[] ToArray() => Written.ToArray();

    private void Reserve(int more)
    {
        if (Length + more <= buffer.Length) return;
        var size = buffer.Length;
        while (size < Length + more) size = checked(size * 2);
        Array.Resize(ref buffer, size);
    }
}
