using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace SkyQuarry.Engine.Rendering;

/// <summary>
/// Checks picture bytes from outside before the decoder sees them. The decoder believes what a file
/// declares: a chunk length it grows a buffer to, a compressed stream it inflates for as long as it
/// runs. So only PNG and JPEG pass, by their signature; a PNG must have a chunk list that fits its
/// bytes (IHDR first with sane fields, IEND present, every chunk's checksum right, so a picture damaged
/// on the way is refused rather than shown as noise), no more compressed data than its pixels can need,
/// and a compressed stream that inflates to exactly the rows its header declares (inflated here into a
/// small scratch buffer, so a bomb costs time, not memory); a JPEG must have whole segments up to a
/// frame header the decoder supports. What passes decodes within a small multiple of its pixels' size,
/// and within the caller's <see cref="PictureBudget"/>, which is judged from the header's size, bit depth
/// and colours before anything is inflated.
/// </summary>
internal static class PictureCheck
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // Deflate's worst case (stored blocks) adds a few bytes per 64 KiB; a compressor that does worse than
    // twice the raw rows is not one a real encoder ships.
    private const int CompressedSlack = 64 * 1024;

    /// <summary>True when the bytes look like a picture worth decoding and decoding it fits the budget;
    /// gives its size, or why not. The budget is judged from the header, before anything is inflated.</summary>
    public static bool TryCheck(byte[] data, PictureBudget budget, out int width, out int height, out string problem) =>
        Check(data, budget, inflate: true, out width, out height, out problem);

    /// <summary><see cref="TryCheck"/> from the header and chunk list alone: nothing is inflated, so it costs
    /// next to nothing, and a picture it passes may still be refused by <see cref="TryCheck"/>.</summary>
    public static bool TryMeasure(byte[] data, PictureBudget budget, out int width, out int height, out string problem) =>
        Check(data, budget, inflate: false, out width, out height, out problem);

    private static bool Check(byte[] data, PictureBudget budget, bool inflate, out int width, out int height, out string problem)
    {
        if (data.Length >= 8 && data.AsSpan(0, 8).SequenceEqual(PngSignature)) return CheckPng(data, budget, inflate, out width, out height, out problem);
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return CheckJpeg(data, budget, out width, out height, out problem);
        width = height = 0;
        problem = "not a PNG or JPEG picture";
        return false;
    }

    private static bool WithinBudget(PictureBudget budget, int width, int height, long decodeBytes, out string problem)
    {
        if (decodeBytes > budget.MaxDecodeBytes)
        {
            problem = $"the picture ({width}x{height}) would take {Mebibytes(decodeBytes)} to decode, over the budget of {Mebibytes(budget.MaxDecodeBytes)}";
            return false;
        }
        problem = "";
        return true;
    }

    internal static string Mebibytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " MiB";

    private static bool CheckPng(byte[] data, PictureBudget budget, bool inflate, out int width, out int height, out string problem)
    {
        width = height = 0;
        var at = 8;
        var first = true;
        var ended = false;
        int depth = 0, colour = 0, interlace = 0;
        long compressed = 0;
        var idat = new List<Range>();
        while (!ended)
        {
            if (data.Length - at < 12)
            {
                problem = "the PNG ends before its IEND chunk";
                return false;
            }
            var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            var type = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 4));
            // Length, type and checksum take 12 bytes around the data.
            if (length > (uint)(data.Length - at - 12))
            {
                problem = $"a PNG chunk declares {length} bytes, more than the file holds";
                return false;
            }
            var body = data.AsSpan(at + 8, (int)length);
            // The checksum covers the type and the data.
            if (Crc32.HashToUInt32(data.AsSpan(at + 4, (int)length + 4)) != BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 8 + (int)length)))
            {
                problem = $"the PNG's {ChunkName(type)} chunk is damaged: its checksum does not match";
                return false;
            }
            if (first != (type == ChunkType("IHDR")))
            {
                problem = first ? "the PNG does not start with its IHDR chunk" : "the PNG has a second IHDR chunk";
                return false;
            }
            if (first)
            {
                if (!ReadHeader(body, out width, out height, out depth, out colour, out interlace, out problem)) return false;
                first = false;
            }
            else if (type == ChunkType("IDAT"))
            {
                compressed += length;
                idat.Add(new Range(at + 8, at + 8 + (int)length));
            }
            else if (type == ChunkType("IEND"))
            {
                ended = true;
            }
            at += 12 + (int)length;
        }
        if (idat.Count == 0)
        {
            problem = "the PNG has no image data";
            return false;
        }
        if (!WithinBudget(budget, width, height, PictureBudget.DecodeBytes(width, height, depth, Channels(colour), interlace == 1), out problem)) return false;
        var raw = RawBytes(width, height, BitsPerPixel(depth, colour), interlace == 1);
        if (compressed > (raw * 2) + CompressedSlack)
        {
            problem = $"the PNG holds {compressed} bytes of image data, far more than {width}x{height} pixels need";
            return false;
        }
        if (!inflate)
        {
            problem = "";
            return true;
        }
        var inflated = InflatedLength(data, idat, raw);
        if (inflated != raw)
        {
            problem = inflated < 0
                ? "the PNG's image data is damaged"
                : inflated > raw ? $"the PNG's image data inflates beyond the {raw} bytes its header declares" : $"the PNG's image data inflates to {inflated} bytes, not the {raw} its header declares";
            return false;
        }
        problem = "";
        return true;
    }

    private static bool ReadHeader(ReadOnlySpan<byte> body, out int width, out int height, out int depth, out int colour, out int interlace, out string problem)
    {
        width = height = depth = colour = interlace = 0;
        if (body.Length != 13)
        {
            problem = "the PNG's IHDR chunk is not 13 bytes";
            return false;
        }
        var w = BinaryPrimitives.ReadUInt32BigEndian(body);
        var h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        depth = body[8];
        colour = body[9];
        interlace = body[12];
        var depthFits = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!depthFits || body[10] != 0 || body[11] != 0 || interlace > 1)
        {
            problem = $"the PNG's header is not one a PNG can have (depth {depth}, colour type {colour}, methods {body[10]}/{body[11]}/{interlace})";
            return false;
        }
        if (!SizeFits(w, h, out problem)) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }

    private static bool SizeFits(long w, long h, out string problem)
    {
        if (w <= 0 || h <= 0 || w * h > Texture2D.MaxDecodedPixels)
        {
            problem = $"the picture is empty or too large ({w}x{h}, at most {Texture2D.MaxDecodedPixels} pixels)";
            return false;
        }
        problem = "";
        return true;
    }

    private static int BitsPerPixel(int depth, int colour) => depth * Channels(colour);

    private static int Channels(int colour) => colour switch
    {
        2 => 3,
        4 => 2,
        6 => 4,
        _ => 1,
    };

    /// <summary>The filtered rows a PNG of this header inflates to: a filter byte and the packed pixels of
    /// each row, of each of the seven passes when interlaced.</summary>
    private static long RawBytes(int width, int height, int bits, bool interlaced)
    {
        if (!interlaced) return height * (1 + (((long)width * bits) + 7) / 8);
        ReadOnlySpan<int> xStart = [0, 4, 0, 2, 0, 1, 0];
        ReadOnlySpan<int> yStart = [0, 0, 4, 0, 2, 0, 1];
        ReadOnlySpan<int> xStep = [8, 8, 4, 4, 2, 2, 1];
        ReadOnlySpan<int> yStep = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (var pass = 0; pass < 7; pass++)
        {
            long w = (width - xStart[pass] + xStep[pass] - 1) / xStep[pass];
            long h = (height - yStart[pass] + yStep[pass] - 1) / yStep[pass];
            if (w > 0 && h > 0) total += h * (1 + ((w * bits) + 7) / 8);
        }
        return total;
    }

    /// <summary>How many bytes the image data inflates to, counting no further than one past
    /// <paramref name="limit"/>; -1 when it is not a whole zlib stream.</summary>
    private static long InflatedLength(byte[] data, List<Range> idat, long limit)
    {
        var scratch = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            using var inflater = new ZLibStream(new JoinedChunks(data, idat), CompressionMode.Decompress);
            long total = 0;
            while (total <= limit)
            {
                var n = inflater.Read(scratch, 0, scratch.Length);
                if (n == 0) break;
                total += n;
            }
            return total;
        }
        catch (InvalidDataException)
        {
            return -1;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private static uint ChunkType(string name) =>
        ((uint)name[0] << 24) | ((uint)name[1] << 16) | ((uint)name[2] << 8) | name[3];

    /// <summary>The chunk's four letters, or "?" for a type that is not letters (a damaged one).</summary>
    private static string ChunkName(uint type)
    {
        Span<char> name = stackalloc char[4];
        for (var i = 0; i < 4; i++)
        {
            var c = (char)((type >> (24 - (8 * i))) & 0xFF);
            if (!char.IsAsciiLetter(c)) return "?";
            name[i] = c;
        }
        return new string(name);
    }

    /// <summary>Walks the segments from the start marker to the frame header: each must fit the file.</summary>
    private static bool CheckJpeg(ReadOnlySpan<byte> data, PictureBudget budget, out int width, out int height, out string problem)
    {
        width = height = 0;
        var at = 2;
        while (true)
        {
            // Any number of fill bytes may come before a marker.
            while (at < data.Length && data[at] == 0xFF && at + 1 < data.Length && data[at + 1] == 0xFF) at++;
            if (data.Length - at < 4 || data[at] != 0xFF)
            {
                problem = "the JPEG ends, or loses its segment structure, before its frame header";
                return false;
            }
            var marker = data[at + 1];
            if (marker is 0xD9 or 0xDA || marker is >= 0xD0 and <= 0xD7 || marker == 0x01)
            {
                problem = "the JPEG has no frame header before its image data";
                return false;
            }
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 2)..]);
            if (length < 2 || length > data.Length - at - 2)
            {
                problem = $"a JPEG segment declares {length} bytes, more than the file holds";
                return false;
            }
            var body = data.Slice(at + 4, length - 2);
            if (marker is 0xC0 or 0xC1 or 0xC2)
            {
                if (!ReadFrame(body, out width, out height, out problem)) return false;
                return WithinBudget(budget, width, height, PictureBudget.DecodeBytes(width, height, 8, body[5], interlaced: false), out problem);
            }
            if (marker is >= 0xC3 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
            {
                problem = "the JPEG uses a coding (lossless, hierarchical or arithmetic) that is not supported";
                return false;
            }
            at += 2 + length;
        }
    }

    private static bool ReadFrame(ReadOnlySpan<byte> body, out int width, out int height, out string problem)
    {
        width = height = 0;
        if (body.Length < 6)
        {
            problem = "the JPEG's frame header is cut short";
            return false;
        }
        var precision = body[0];
        int h = BinaryPrimitives.ReadUInt16BigEndian(body[1..]);
        int w = BinaryPrimitives.ReadUInt16BigEndian(body[3..]);
        var components = body[5];
        if (precision != 8 || components is not (1 or 3 or 4) || body.Length != 6 + (3 * components))
        {
            problem = $"the JPEG's frame header is not one that decodes ({precision}-bit, {components} components)";
            return false;
        }
        for (var i = 0; i < components; i++)
        {
            var sampling = body[6 + (3 * i) + 1];
            if ((sampling >> 4) is < 1 or > 4 || (sampling & 15) is < 1 or > 4)
            {
                problem = "the JPEG's frame header has a sampling factor out of range";
                return false;
            }
        }
        if (!SizeFits(w, h, out problem)) return false;
        width = w;
        height = h;
        return true;
    }

    /// <summary>The data of the IDAT chunks read as one stream, without copying them together.</summary>
    private sealed class JoinedChunks(byte[] data, List<Range> chunks) : Stream
    {
        private int chunk;
        private int offset;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (chunk < chunks.Count)
            {
                var (start, length) = chunks[chunk].GetOffsetAndLength(data.Length);
                var left = length - this.offset;
                if (left > 0)
                {
                    var n = Math.Min(left, buffer.Length);
                    data.AsSpan(start + this.offset, n).CopyTo(buffer);
                    this.offset += n;
                    return n;
                }
                chunk++;
                this.offset = 0;
            }
            return 0;
        }

        public override void Flush() { }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
