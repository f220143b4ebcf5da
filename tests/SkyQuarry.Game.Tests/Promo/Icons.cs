/*
 * Builds a small PNG by hand. Solid lays out raw pixel rows, compresses them and writes the
 * signature followed by header, data and end chunks in that order. Chunk frames each part with its
 * length and the checksum that Crc computes bit by bit.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace SkyQuarry.Game.Tests.Promo;

/// <summary>Small one-colour PNG icons for the promotion bundles the tests serve.</summary>
internal static class Icons
{
    public static byte[] Solid(int size, byte r, byte g, byte b)
    {
        // Each row starts with a filter byte, left zero for no filtering, then four bytes per
        // pixel: size 8 gives 8 * 33 = 264 bytes.
        var raw = new byte[size * ((size * 4) + 1)];
        for (var y = 0; y < size; y++)
        {
            var row = y * ((size * 4) + 1);
            for (var x = 0; x < size; x++)
            {
                var at = row + 1 + (x * 4);
                raw[at] = r;
                raw[at + 1] = g;
                raw[at + 2] = b;
                raw[at + 3] = 255;
            }
        }
        using var compressed = new MemoryStream();
        // Disposing the zlib stream flushes its tail, so this must finish before compressed is
        // read.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        // Eight bits per channel and colour type 6 (RGBA) match the rows above.
        header[8] = 8;
        header[9] = 6;
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        // The checksum covers type and data but not the length.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(length, Crc(typed));
        png.Write(length);
    }

    private static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
