namespace SkyQuarry.Engine.Rendering;

/// <summary>
/// How much a picture from outside may cost, judged from its header before any decoding: a few hundred
/// bytes of PNG can declare 4096x4096 16-bit pixels, which the decoder then asks the machine for in
/// full. <see cref="MaxDecodeBytes"/> bounds what decoding it takes at its peak (<see cref="DecodeBytes"/>);
/// a picture whose longer side exceeds <see cref="ShrinkTo"/> is scaled down once decoded, so what stays
/// in memory is no larger than what it is drawn at.
/// </summary>
public sealed record PictureBudget(long MaxDecodeBytes, int ShrinkTo = 0)
{
    /// <summary>Any picture up to <see cref="Texture2D.MaxDecodedPixels"/>, kept at its own size.</summary>
    public static readonly PictureBudget Unbounded = new(long.MaxValue);

    /// <summary>
    /// The bytes the decoder holds at its peak for a picture of this header: its pixels as 8-bit RGBA
    /// twice (the decoder's own buffer and the texture's copy), a 16-bit picture's samples at 16 bits
    /// besides, and an interlaced picture's passes before they are put together. At or a little above the
    /// decoder's measured peak for every PNG colour type and depth, and for JPEG.
    /// </summary>
    public static long DecodeBytes(int width, int height, int bitDepth, int channels, bool interlaced)
    {
        var pixels = (long)width * height;
        var sampleBytes = bitDepth == 16 ? 2 : 1;
        var bytes = pixels * 8;
        if (bitDepth == 16) bytes += pixels * 4 * sampleBytes;
        if (interlaced) bytes += pixels * channels * sampleBytes;
        return bytes;
    }

    /// <summary>The size a picture is kept at: the same, or scaled down by a whole factor until its longer
    /// side is within <see cref="ShrinkTo"/>.</summary>
    public (int Width, int Height, int Factor) KeptSize(int width, int height)
    {
        var longer = Math.Max(width, height);
        if (ShrinkTo <= 0 || longer <= ShrinkTo) return (width, height, 1);
        var factor = (longer + ShrinkTo - 1) / ShrinkTo;
        return ((width + factor - 1) / factor, (height + factor - 1) / factor, factor);
    }
}
