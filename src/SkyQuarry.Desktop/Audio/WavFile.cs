using System.Buffers.Binary;
using Raylib_cs;
using SkyQuarry.Engine.Audio;

namespace SkyQuarry.Desktop.Audio;

/// <summary>A clip as a 16-bit mono WAV file in native memory, which raylib's streams decode as they play.
/// The memory must live as long as any stream reading it.</summary>
internal sealed unsafe class WavFile : IDisposable
{
    private const int HeaderSize = 44;

    private WavFile(byte* pointer, int length)
    {
        Pointer = pointer;
        Length = length;
    }

    public byte* Pointer { get; private set; }

    public int Length { get; }

    public static WavFile From(AudioClip clip)
    {
        var bytes = Encode(clip.Samples, clip.SampleRate);
        var p = (byte*)Raylib.MemAlloc((uint)bytes.Length);
        bytes.CopyTo(new Span<byte>(p, bytes.Length));
        return new WavFile(p, bytes.Length);
    }

    /// <summary>The bytes of a PCM WAV file holding <paramref name="samples"/>.</summary>
    public static byte[] Encode(float[] samples, int sampleRate)
    {
        var data = samples.Length * 2;
        var bytes = new byte[HeaderSize + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderSize + (i * 2))..], (short)MathF.Round(Clean(samples[i]) * short.MaxValue));
        }
        return bytes;
    }

    /// <summary>A sample the device can play: in -1..1, and silence for one that is not a number.</summary>
    public static float Clean(float sample) => float.IsNaN(sample) ? 0f : Math.Clamp(sample, -1f, 1f);

    public void Dispose()
    {
        if (Pointer == null) return;
        Raylib.MemFree(Pointer);
        Pointer = null;
    }
}
