/*
 * Checks how Texture2D turns PNG and JPEG bytes into pixels, and how it turns down input that is
 * damaged, oversized or of another format. The theories take their rows from static properties,
 * which build pictures in memory through TestPng and TestJpeg or list the png files beside the
 * test binaries; private helpers alter bytes, chunks or frame fields. A refusal shows as a null
 * texture, or false from LoadImage, and a problem text of which tests match a fragment. Memory
 * limits rest on Allocated, so each measured call follows an identical unmeasured one.
 */
using System.Buffers.Binary;
using System.Text;
using SkyQuarry.Engine.Rendering;
using StbImageSharp;

namespace SkyQuarry.Engine.Tests.Rendering;

public class PictureDecodeTests
{
    /// <summary>
    /// One array feeds many cases, so a helper that damages it has to work on a copy, as Flipped
    /// does; a change in place would spoil the other rows.
    /// </summary>
    private static readonly byte[] Blue = TestPng.Solid(16, 16, 0, 0, 255);

    /// <summary>
    /// Each row gives a name, the bytes, the expected width and height, and the one colour the
    /// picture is filled with. In the 1-bit row nine pixels need two bytes, so each line is a
    /// filter byte 0, then 0xFF for eight white pixels, then 0x80, whose top bit is the ninth.
    /// </summary>
    public static TheoryData<string, byte[], int, int, Color> Good => new()
    {
        { "png", TestPng.Solid(3, 2, 10, 200, 30), 3, 2, Color.FromBytes(10, 200, 30, 255) },
        { "interlaced png of an odd size", TestPng.Interlaced(13, 7, 90, 80, 70), 13, 7, Color.FromBytes(90, 80, 70, 255) },
        { "png with text and its data in two chunks", SplitData(TestPng.Solid(5, 5, 1, 2, 3)), 5, 5, Color.FromBytes(1, 2, 3, 255) },
        { "1-bit grey png", TestPng.Build(("IHDR", TestPng.Header(9, 2, depth: 1, colour: 0)), ("IDAT", TestPng.Deflate([0, 0xFF, 0x80, 0, 0xFF, 0x80])), ("IEND", [])), 9, 2, Color.FromBytes(255, 255, 255, 255) },
        { "jpeg", TestJpeg.Grey(16, 8), 16, 8, Color.FromBytes(144, 144, 144, 255) },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Png_and_jpeg_pictures_decode_to_their_pixels(string name, byte[] bytes, int width, int height, Color pixel)
    {
        var texture = Texture2D.FromImageBytes(bytes, name, out var problem);

        Assert.True(texture != null, $"{name}: {problem}");
        Assert.Equal((width, height), (texture.Width, texture.Height));
        // The far corner is read because a decode that stopped early or lost the odd last column
        // or row would show there first.
        Assert.Equal(pixel, texture.GetPixel(width - 1, height - 1));
        Assert.Equal(1, texture.Version);
    }

    /// <summary>
    /// The offsets into Blue follow the PNG layout: 8 bytes of signature, the header's 13 data
    /// bytes at 16 to 28, its checksum at 29 to 32, the next chunk's length at 33, its name at 37
    /// and its data from 41. So a flip at 29 hits the IHDR checksum, a flip at 45 hits the fifth
    /// byte of image data, and a cut at 40 ends inside the second chunk's name. The last string is
    /// the fragment that tells which check refused the picture.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "text", Encoding.ASCII.GetBytes("<html>not a picture</html>"), "not a PNG or JPEG" },
        { "png cut short", Blue[..40], "ends before its IEND" },
        { "png whose header's checksum is wrong", Flipped(Blue, 29), "IHDR chunk is damaged: its checksum" },
        { "png with a byte of its data changed", Flipped(Blue, 45), "IDAT chunk is damaged: its checksum" },
        { "png without IEND", TestPng.Build(("IHDR", TestPng.Header(1, 1)), ("IDAT", TestPng.Deflate([0, 1, 2, 3, 4]))), "ends before its IEND" },
        { "png whose data chunk claims 256 MiB", TestPng.LyingLength(Blue, 1, 0x1000_0000), "more than the file holds" },
        { "png whose end chunk claims 4 GiB", TestPng.LyingLength(Blue, 2, 0xFFFF_FFFF), "more than the file holds" },
        { "png with another chunk first", TestPng.Build(("tEXt", "a\0b"u8.ToArray()), ("IHDR", TestPng.Header(1, 1)), ("IEND", [])), "does not start with its IHDR" },
        { "png with two headers", TestPng.Build(("IHDR", TestPng.Header(1, 1)), ("IHDR", TestPng.Header(1, 1)), ("IEND", [])), "second IHDR" },
        { "png header of 12 bytes", TestPng.Build(("IHDR", TestPng.Header(1, 1)[..12]), ("IEND", [])), "not 13 bytes" },
        { "png of depth 3", TestPng.Build(("IHDR", TestPng.Header(1, 1, depth: 3)), ("IEND", [])), "not one a PNG can have" },
        { "png of colour type 5", TestPng.Build(("IHDR", TestPng.Header(1, 1, colour: 5)), ("IEND", [])), "not one a PNG can have" },
        { "16-bit palette png", TestPng.Build(("IHDR", TestPng.Header(1, 1, depth: 16, colour: 3)), ("IEND", [])), "not one a PNG can have" },
        { "png interlace method 2", TestPng.Build(("IHDR", TestPng.Header(1, 1, interlace: 2)), ("IEND", [])), "not one a PNG can have" },
        { "png 0 pixels wide", TestPng.Build(("IHDR", TestPng.Header(0, 1)), ("IEND", [])), "empty or too large" },
        { "png 2^31 pixels wide", TestPng.Build(("IHDR", TestPng.Header(int.MinValue, 1)), ("IEND", [])), "empty or too large" },
        { "png 8192x8192", TestPng.ClaimingSize(Blue, 8192, 8192), "empty or too large" },
        { "png without data", TestPng.Build(("IHDR", TestPng.Header(1, 1)), ("IEND", [])), "no image data" },
        { "png whose data inflates to 32 MiB", Bomb(), "inflates beyond" },
        { "png whose data is short of its rows", TestPng.Build(("IHDR", TestPng.Header(16, 16)), ("IDAT", TestPng.Deflate(new byte[100])), ("IEND", [])), "inflates to 100 bytes" },
        { "png whose data is not deflate", TestPng.Build(("IHDR", TestPng.Header(16, 16)), ("IDAT", Enumerable.Repeat((byte)0xEE, 500).ToArray()), ("IEND", [])), "damaged" },
        { "1x1 png with 300 KiB of data", TestPng.Build(("IHDR", TestPng.Header(1, 1)), ("IDAT", new byte[300 * 1024]), ("IEND", [])), "far more than" },
        { "jpeg cut inside a segment", TestJpeg.Grey(8, 8)[..40], "more than the file holds" },
        { "jpeg of lossless coding", TestJpeg.Build(8, 8, frameMarker: 0xC3), "not supported" },
        { "jpeg with no frame header", [0xFF, 0xD8, 0xFF, 0xDA, 0, 2, 0xFF, 0xD9], "no frame header" },
        { "jpeg 0 lines high", WithJpegFrame(TestJpeg.Grey(8, 8), at: 1, 0, 0), "empty or too large" },
        { "12-bit jpeg", WithJpegFrame(TestJpeg.Grey(8, 8), at: 0, 12), "not one that decodes" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Damaged_and_hostile_pictures_are_refused_with_the_reason_and_leave_a_texture_as_it_was(string name, byte[] bytes, string error)
    {
        Assert.Null(Texture2D.FromImageBytes(bytes, name, out var problem));
        // Matching the reason, not just the refusal, keeps a row from passing because some other
        // check caught it earlier.
        Assert.True(problem.Contains(error, StringComparison.Ordinal), $"{name}: {problem}");

        // A blank 2x2 texture at version 0 is the witness: a load that resized it or wrote to it
        // before the checks were done would change one of the three values.
        var texture = new Texture2D(2, 2);
        Assert.False(texture.LoadImage(bytes));
        Assert.Equal((2, 2, 0), (texture.Width, texture.Height, texture.Version));
    }

    public static TheoryData<string> ValidSuitePictures => SuitePictures(broken: false);

    public static TheoryData<string> BrokenSuitePictures => SuitePictures(broken: true);

    [Theory]
    [MemberData(nameof(ValidSuitePictures))]
    public void Every_valid_png_of_the_suite_is_accepted_and_decodes_to_the_decoders_own_pixels(string file)
    {
        var bytes = File.ReadAllBytes(SuitePath(file));

        var texture = Texture2D.FromImageBytes(bytes, file, out var problem);

        Assert.True(texture != null, $"{file}: {problem}");
        // Asking for four channels puts grey, palette and RGB files in the same RGBA layout as
        // Texture2D.Pixels, so the two arrays can be compared byte for byte.
        var raw = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((raw.Width, raw.Height), (texture.Width, texture.Height));
        Assert.Equal(raw.Data, texture.Pixels);
    }

    [Theory]
    [MemberData(nameof(BrokenSuitePictures))]
    public void Every_broken_png_of_the_suite_is_refused(string file)
    {
        Assert.Null(Texture2D.FromImageBytes(File.ReadAllBytes(SuitePath(file)), file, out var problem));
        Assert.NotEqual("", problem);
    }

    /// <summary>The suite's pictures; the names of the broken ones start with "x".</summary>
    private static TheoryData<string> SuitePictures(bool broken)
    {
        // Comparing the test for "x" with the flag lets one filter serve both sets: true keeps the
        // broken files, false keeps the rest. The ordinal sort makes the case order independent of
        // the file system and the culture.
        var files = Directory.GetFiles(SuitePath(""), "*.png").Select(f => Path.GetFileName(f)).Where(f => f.StartsWith('x') == broken).Order(StringComparer.Ordinal);
        var data = new TheoryData<string>();
        foreach (var f in files) data.Add(f);
        // Without this a filter that matched no file would hand the theory an empty set instead of
        // pointing at the missing pictures.
        Assert.NotEmpty(data);
        return data;
    }

    /// <summary>
    /// The path starts at the test binaries' folder, not the working directory, so the pictures
    /// must be copied to the build output.
    /// </summary>
    private static string SuitePath(string file) => Path.Combine(AppContext.BaseDirectory, "Rendering", "pngsuite", file);

    public static TheoryData<string, byte[]> OtherFormats => new()
    {
        { "bmp", Bmp() },
        { "gif", [.. "GIF89a"u8, 1, 0, 1, 0, 0x80, 0, 0, 255, 0, 0, 0, 0, 0, 0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0, 2, 2, 0x44, 1, 0, 0x3B] },
        { "tga", [0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 1, 0, 24, 0, 0, 0, 255] },
        { "hdr", [.. "#?RADIANCE\nFORMAT=32-bit_rle_rgbe\n\n-Y 1 +X 1\n"u8, 128, 64, 32, 129] },
    };

    [Theory]
    [MemberData(nameof(OtherFormats))]
    public void Formats_other_than_png_and_jpeg_are_refused_by_their_signature_though_the_decoder_reads_them(string name, byte[] bytes)
    {
        // The fixture is a real picture of its format: the decoder on its own reads it.
        var raw = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1, 1), (raw.Width, raw.Height));

        // The bytes decoded a moment ago, so the refusal has to come from Texture2D's own look at
        // the signature; handing them straight to the decoder would yield a 1x1 texture.
        Assert.Null(Texture2D.FromImageBytes(bytes, name, out var problem));
        Assert.Contains("not a PNG or JPEG", problem);
    }

    [Fact]
    public void A_hostile_png_is_refused_for_almost_nothing_and_a_good_one_decodes_within_a_small_multiple_of_its_pixels()
    {
        var lying = TestPng.LyingLength(Blue, 1, 0x1000_0000);
        var bomb = Bomb();
        // Red follows x and green follows y, so a picture with swapped axes or shifted rows cannot
        // match the pixel checked at the end.
        var good = TestPng.Make(256, 256, (x, y) => ((byte)x, (byte)y, (byte)(x ^ y), 255));
        // 262,144 bytes, which makes the limit of four times the pixels 1 MiB.
        const long pixelBytes = 256 * 256 * 4;
        // Warm up: the first call pays for the decoder's tables and the JIT.
        Assert.NotNull(Texture2D.FromImageBytes(good));
        Assert.Null(Texture2D.FromImageBytes(lying));
        Assert.Null(Texture2D.FromImageBytes(bomb));

        var lyingBytes = Allocated(() => Assert.Null(Texture2D.FromImageBytes(lying)));
        var bombBytes = Allocated(() => Assert.Null(Texture2D.FromImageBytes(bomb)));
        Texture2D? decoded = null;
        var goodBytes = Allocated(() => decoded = Texture2D.FromImageBytes(good));
        var jpeg = TestJpeg.Grey(256, 256);
        // The JPEG path needs its own warm-up, since the PNG calls above do not run it.
        Assert.NotNull(Texture2D.FromImageBytes(jpeg));
        var jpegBytes = Allocated(() => Assert.NotNull(Texture2D.FromImageBytes(jpeg)));

        // The chunk claims 256 MiB, so a buffer sized from the claimed length would pass this
        // limit many times over.
        Assert.True(lyingBytes < 16 * 1024, $"refusing a lying chunk length allocated {lyingBytes} bytes");
        // The limit is 1/128 of the inflated size, so inflating has to stop early and the output
        // cannot be gathered whole first.
        Assert.True(bombBytes < 256 * 1024, $"refusing image data that inflates to 32 MiB allocated {bombBytes} bytes");
        // The decoder's own work takes about three times the pixels, its result becoming the texture's.
        Assert.True(goodBytes < 4 * pixelBytes, $"decoding 256x256 pixels ({pixelBytes} bytes) allocated {goodBytes} bytes");
        Assert.True(jpegBytes < 4 * pixelBytes, $"decoding a 256x256 JPEG ({pixelBytes} bytes of pixels) allocated {jpegBytes} bytes");
        Assert.Equal(Color.FromBytes(200, 100, 200 ^ 100, 255), decoded!.GetPixel(200, 100));
    }

    /// <summary>An icon's budget: 24 MiB to decode, kept at 256 px at most.</summary>
    private static readonly PictureBudget IconBudget = new(24L * 1024 * 1024, ShrinkTo: 256);

    /// <summary>
    /// The expected sizes work out at 8 bytes a pixel, or 16 for a 16-bit PNG: 4096 x 4096 x 16 is
    /// 256 MiB and 2048 x 2048 x 8 is 32 MiB. The 1-bit picture is charged 8 bytes a pixel as well,
    /// however small its file. In the JPEG row the four bytes set height and width to 0x1000, which
    /// is 4096.
    /// </summary>
    public static TheoryData<string, byte[], string> OverBudget => new()
    {
        { "16-bit 4096x4096 png (128 KB)", TestPng.Blank(4096, 4096, depth: 16), "(4096x4096) would take 256 MiB to decode, over the budget of 24 MiB" },
        { "1-bit grey 4096x4096 png (2 KB)", TestPng.Blank(4096, 4096, depth: 1, colour: 0), "would take 128 MiB to decode" },
        { "8-bit 2048x2048 png", TestPng.Blank(2048, 2048), "would take 32 MiB to decode" },
        { "jpeg declaring 4096x4096", WithJpegFrame(TestJpeg.Grey(8, 8), at: 1, 0x10, 0, 0x10, 0), "(4096x4096) would take 128 MiB to decode" },
    };

    [Theory]
    [MemberData(nameof(OverBudget))]
    public void A_picture_over_its_budget_is_refused_from_its_header_before_anything_is_inflated(string name, byte[] bytes, string error)
    {
        // Unmeasured first run, so that one-time costs stay out of the count below.
        Assert.Null(Texture2D.FromImageBytes(bytes, name, IconBudget, out _));

        var problem = "";
        var allocated = Allocated(() => Assert.Null(Texture2D.FromImageBytes(bytes, name, IconBudget, out problem)));

        Assert.True(problem.Contains(error, StringComparison.Ordinal), $"{name}: {problem}");
        // Even one inflated row of the 16-bit picture would exceed 16 KiB, so the limit shows that
        // the header alone decided.
        Assert.True(allocated < 16 * 1024, $"refusing {name} allocated {allocated} bytes");
        // The pictures are real ones that pass every other check: only the budget refuses them.
        if (name.Contains("png", StringComparison.Ordinal)) Assert.True(PictureCheck.TryCheck(bytes, PictureBudget.Unbounded, out _, out _, out var other), other);
    }

    [Fact]
    public void A_picture_within_its_budget_but_larger_than_it_keeps_is_scaled_down_by_whole_blocks_weighted_by_alpha()
    {
        // Opaque blue and transparent red in a checkerboard; 1021 columns leave the last block one column wide.
        var checker = TestPng.Make(1021, 600, (x, y) => (x + y) % 2 == 0 ? ((byte)0, (byte)0, (byte)255, (byte)255) : ((byte)255, (byte)0, (byte)0, (byte)0));
        // Exactly 256 wide, to pin down that the limit is inclusive and such a picture keeps its
        // size.
        var small = TestPng.Solid(256, 100, 9, 8, 7);

        var kept = Texture2D.FromImageBytes(checker, "icon", IconBudget, out var problem);
        var same = Texture2D.FromImageBytes(small, "small", IconBudget, out _);

        Assert.True(kept != null, problem);
        // Blocks of 4x4 bring 1021 columns to 255 full blocks and one more for the last column,
        // and 600 rows to 150.
        Assert.Equal((256, 150), (kept.Width, kept.Height));
        Assert.Equal(256 * 150 * 4, kept.Pixels.Length);
        // Half of each block is opaque blue: the transparent red lends it no colour.
        Assert.Equal(Color.FromBytes(0, 0, 255, 128), kept.GetPixel(100, 70));
        // The last block is one column of four pixels, two of them opaque. Averaged over the
        // pixels it really has, alpha is 127.5, rounded to 128 as in a full block; dividing by 16
        // would give about 32.
        Assert.Equal(Color.FromBytes(0, 0, 255, 128), kept.GetPixel(255, 149));
        Assert.Equal((256, 100), (same!.Width, same.Height));
        Assert.Equal(Color.FromBytes(9, 8, 7, 255), same.GetPixel(255, 99));
    }

    /// <summary>16x16 pixels whose image data, 32 KiB, inflates to 32 MiB.</summary>
    private static byte[] Bomb() =>
        TestPng.Build(("IHDR", TestPng.Header(16, 16)), ("IDAT", TestPng.Deflate(new byte[32 << 20], System.IO.Compression.CompressionLevel.SmallestSize)), ("IEND", []));

    /// <summary>
    /// Counts bytes allocated, not bytes still alive, so a collection during the action does not
    /// lower the result. Only the calling thread is counted, so work the action moved to another
    /// thread would be missed.
    /// </summary>
    private static long Allocated(Action action)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>The picture with a text chunk after its header and its image data split in two chunks.</summary>
    private static byte[] SplitData(byte[] png)
    {
        var header = png.AsSpan(16, 13).ToArray();
        // Relies on the image data being the chunk right after the header: its length is at 33 and
        // its data starts at 41, past the four-byte name.
        var dataLength = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(33));
        var data = png.AsSpan(41, dataLength).ToArray();
        // The cut falls at an arbitrary point of the compressed stream, so the picture decodes
        // only if the chunks are joined before inflating. An odd length leaves the extra byte in
        // the second half.
        var half = data.Length / 2;
        return TestPng.Build(("IHDR", header), ("tEXt", "Title\0five"u8.ToArray()), ("IDAT", data[..half]), ("IDAT", data[half..]), ("IEND", []));
    }

    private static byte[] Flipped(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a non-zero mask changes exactly one bit, so the byte differs from before
        // whatever its value was.
        copy[at] ^= 0x10;
        return copy;
    }

    /// <summary>The picture with bytes of its frame header, from <paramref name="at"/> on, replaced.</summary>
    private static byte[] WithJpegFrame(byte[] jpeg, int at, params byte[] bytes)
    {
        var copy = (byte[])jpeg.Clone();
        // The first 0xC0 in the file must be the baseline frame marker. Two length bytes follow
        // it, so three further on is the sample precision at offset 0, then height at 1 and width
        // at 3, both high byte first.
        var frame = Array.IndexOf(copy, (byte)0xC0) + 3;
        bytes.CopyTo(copy, frame + at);
        return copy;
    }

    private static byte[] Bmp()
    {
        // 14 bytes of file header, 40 of info header and one row of 4: three for the pixel and one
        // that pads the row to a multiple of four.
        var bmp = new byte[58];
        "BM"u8.CopyTo(bmp);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(2), bmp.Length);
        // The pixels start at 54, right after both headers, which is where the blue byte is set
        // below.
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(28), 24);
        bmp[54] = 255;
        return bmp;
    }
}
