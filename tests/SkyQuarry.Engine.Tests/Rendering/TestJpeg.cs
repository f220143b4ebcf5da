using System.Buffers.Binary;

namespace SkyQuarry.Engine.Tests.Rendering;

/// <summary>Makes baseline JPEG files of one grey for the tests: one component, 8x8 blocks that each hold
/// only a DC coefficient, with one-code Huffman tables.</summary>
internal static class TestJpeg
{
    /// <summary>A picture of one grey, 144, in blocks of 8x8 pixels.</summary>
    public static byte[] Grey(int width, int height) => Build(width, height, frameMarker: 0xC0);

    /// <summary>The same picture under another frame marker (0xC3 is lossless coding).</summary>
    public static byte[] Build(int width, int height, byte frameMarker)
    {
        var jpeg = new List<byte> { 0xFF, 0xD8 };
        // All quantisers 1: the DC coefficient is the block's mean (less 128) times 8.
        Segment(jpeg, 0xDB, [0, .. Enumerable.Repeat((byte)1, 64)]);
        Segment(jpeg, frameMarker, [8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 1, 1, 0x11, 0]);
        // DC table 0: "00" codes a difference of size 0, "01" one of size 8. AC table 0: "0" ends a block.
        Segment(jpeg, 0xC4, [0x00, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 8]);
        Segment(jpeg, 0xC4, [0x10, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00]);
        Segment(jpeg, 0xDA, [1, 1, 0x00, 0, 63, 0]);

        // The first block's DC is +128 (size 8: bits 10000000), every later block's the same (a difference of 0).
        var blocks = ((width + 7) / 8) * ((height + 7) / 8);
        var bits = new List<bool>();
        for (var i = 0; i < blocks; i++)
        {
            if (i == 0) bits.AddRange([false, true, true, false, false, false, false, false, false, false]);
            else bits.AddRange([false, false]);
            bits.Add(false);
        }
        while (bits.Count % 8 != 0) bits.Add(true);
        for (var i = 0; i < bits.Count; i += 8)
        {
            byte b = 0;
            for (var k = 0; k < 8; k++) b = (byte)((b << 1) | (bits[i + k] ? 1 : 0));
            jpeg.Add(b);
            if (b == 0xFF) jpeg.Add(0);
        }
        jpeg.AddRange([0xFF, 0xD9]);
        return [.. jpeg];
    }

    private static void Segment(List<byte> jpeg, byte marker, byte[] body)
    {
        jpeg.AddRange([0xFF, marker]);
        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(length, (ushort)(body.Length + 2));
        jpeg.AddRange(length.ToArray());
        jpeg.AddRange(body);
    }
}
