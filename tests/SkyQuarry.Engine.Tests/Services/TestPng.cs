/*
 * Builds PNG files in memory from a function that gives each pixel's colour. Make lays out the
 * rows, compresses them and passes the three chunks to Chunk, which adds length and checksum.
 * ClaimingSize patches such a file at fixed offsets, so it relies on IHDR being the first chunk.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace SkyQuarry.Engine.Tests.Services;

/// <summary>Makes small PNG files for the tests (8-bit RGBA, no filtering).</summary>
internal static class TestPng
{

    public static byte[] Solid(int width, int height, byte r, byte g, byte b, byte a = 255) =>
        Make(width, height, (_, _) => (r, g, b, a));

    public static byte[] Make(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        // Each row takes 4 bytes a pixel and one filter byte in front: 2x3 pixels need 3 * (8 + 1)
        // = 27 bytes.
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
        using var compressed = new MemoryStream();
        // The compressor must be disposed before the bytes are taken, as that writes the end of
        // the zlib data; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        // Colour type 6 is RGBA. The three bytes after it stay 0: standard compression and
        // filtering, no interlacing.
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>The same file with a header that claims another size (and a checksum to match).</summary>
    public static byte[] ClaimingSize(byte[] png, int width, int height)
    {
        var copy = (byte[])png.Clone();
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        // After the 8-byte signature come length (8), type (12), width (16) and height (20). The
        // checksum at 29 covers the 17 bytes of type and data from 12.
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), SkyQuarry.Engine.Services.Crc32.Compute(copy.AsSpan(12, 17)));
        return copy;
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        // The length counts the data alone, but the checksum covers type and data, so the two are
        // joined first.
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, SkyQuarry.Engine.Services.Crc32.Compute(typed));
        png.Write(word);
    }
}
