using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace SkyQuarry.Engine.Tests.Rendering;

/// <summary>Makes small PNG files for the tests (8-bit RGBA, no filtering), and the pieces to build odd ones.</summary>
internal static class TestPng
{
    public static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Solid(int width, int height, byte r, byte g, byte b, byte a = 255) =>
        Make(width, height, (_, _) => (r, g, b, a));

    public static byte[] Make(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new byte[height * ((width * 4) + 1)];
        var i = 0;
        for (var y = 0; y < height; y++)
        {
            raw[i++] = 0;
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw[i++] = r;
                raw[i++] = g;
                raw[i++] = b;
                raw[i++] = a;
            }
        }
        return Build(("IHDR", Header(width, height)), ("IDAT", Deflate(raw)), ("IEND", []));
    }

    /// <summary>An Adam7-interlaced 8-bit RGBA picture of one colour: each pass's rows, each row a filter
    /// byte and the pass's pixels.</summary>
    public static byte[] Interlaced(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        int[] xStart = [0, 4, 0, 2, 0, 1, 0], yStart = [0, 0, 4, 0, 2, 0, 1], xStep = [8, 8, 4, 4, 2, 2, 1], yStep = [8, 8, 8, 4, 4, 2, 2];
        var raw = new List<byte>();
        for (var pass = 0; pass < 7; pass++)
        {
            var w = (width - xStart[pass] + xStep[pass] - 1) / xStep[pass];
            var h = (height - yStart[pass] + yStep[pass] - 1) / yStep[pass];
            if (w <= 0 || h <= 0) continue;
            for (var y = 0; y < h; y++)
            {
                raw.Add(0);
                for (var x = 0; x < w; x++) raw.AddRange([r, g, b, a]);
            }
        }
        return Build(("IHDR", Header(width, height, interlace: 1)), ("IDAT", Deflate([.. raw])), ("IEND", []));
    }

    /// <summary>A picture of the given header whose pixels are all zero (black, or transparent where it has
    /// alpha): a few KB that decode to as many pixels as the header declares.</summary>
    public static byte[] Blank(int width, int height, byte depth = 8, byte colour = 6, byte interlace = 0)
    {
        var channels = colour switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
        var row = 1 + ((((long)width * depth * channels) + 7) / 8);
        if (interlace != 0) throw new ArgumentException("Blank pictures are not interlaced.", nameof(interlace));
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (var left = row * height; left > 0; left -= zeros.Length) z.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
        }
        return Build(("IHDR", Header(width, height, depth, colour)), ("IDAT", compressed.ToArray()), ("IEND", []));
    }

    /// <summary>The 13 bytes of an IHDR chunk.</summary>
    public static byte[] Header(int width, int height, byte depth = 8, byte colour = 6, byte interlace = 0)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = depth;
        header[9] = colour;
        header[12] = interlace;
        return header;
    }

    public static byte[] Deflate(byte[] raw, CompressionLevel level = CompressionLevel.Fastest)
    {
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, level, leaveOpen: true)) z.Write(raw);
        return compressed.ToArray();
    }

    /// <summary>The signature and these chunks, each with its length and checksum.</summary>
    public static byte[] Build(params (string Type, byte[] Data)[] chunks)
    {
        using var png = new MemoryStream();
        png.Write(Signature);
        foreach (var (type, data) in chunks) Chunk(png, type, data);
        return png.ToArray();
    }

    /// <summary>The same file with the length field of its chunk number <paramref name="index"/> (0 is IHDR)
    /// changed to <paramref name="length"/>, the bytes left as they are.</summary>
    public static byte[] LyingLength(byte[] png, int index, uint length)
    {
        var copy = (byte[])png.Clone();
        var at = 8;
        for (var i = 0; i < index; i++) at += 12 + BinaryPrimitives.ReadInt32BigEndian(copy.AsSpan(at));
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(at), length);
        return copy;
    }

    /// <summary>The same file with a header that claims another size (and a checksum to match).</summary>
    public static byte[] ClaimingSize(byte[] png, int width, int height)
    {
        var copy = (byte[])png.Clone();
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), Crc32.HashToUInt32(copy.AsSpan(12, 17)));
        return copy;
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.HashToUInt32(typed));
        png.Write(word);
    }
}
