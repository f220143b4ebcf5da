using StbImageSharp;

namespace SkyQuarry.Engine.Rendering;

/// <summary>A texture with its pixels in memory as RGBA bytes, top row first.</summary>
public sealed class Texture2D : Texture
{
    private int width;
    private int height;

    public Texture2D(int width, int height)
    {
        CheckSize(width, height);
        this.width = width;
        this.height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>A texture that takes <paramref name="pixels"/> (RGBA, rows from the top) as its own, without
    /// a copy: a decoder's buffer becomes the texture's.</summary>
    public Texture2D(int width, int height, byte[] pixels)
    {
        CheckSize(width, height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height * 4) throw new ArgumentException($"{width}x{height} pixels take {width * height * 4} bytes, not {pixels.Length}.", nameof(pixels));
        this.width = width;
        this.height = height;
        Pixels = pixels;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "Texture size out of range.");
        }
    }

    public override int Width => width;

    public override int Height => height;

    /// <summary>RGBA, 4 bytes a pixel, rows from the top.</summary>
    public byte[] Pixels { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        var i = ((y * width) + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        var i = ((y * width) + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Marks the pixels changed so the renderer uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>Largest picture accepted from outside (bytes from the network or a bundle).</summary>
    public const int MaxDecodedPixels = 4096 * 4096;

    /// <summary>Decodes PNG or JPEG bytes with a memory-safe decoder; false (and the texture unchanged) when
    /// the bytes are not a picture, are damaged, or the picture is too large. The bytes are checked before
    /// they are decoded (<see cref="FromImageBytes(byte[], string)"/>), and decoding costs time: call it off the main thread
    /// for pictures from outside.</summary>
    public bool LoadImage(byte[] data) => LoadImage(data, PictureBudget.Unbounded);

    /// <summary><see cref="LoadImage(byte[])"/> within a budget: a picture that would cost more to decode is
    /// refused from its header, and one larger than the budget keeps is scaled down.</summary>
    public bool LoadImage(byte[] data, PictureBudget budget)
    {
        if (!TryDecode(data, budget, out var w, out var h, out var rgba, out _)) return false;
        width = w;
        height = h;
        Pixels = rgba;
        Apply();
        return true;
    }

    /// <summary>Decodes PNG or JPEG bytes into a new texture, or null. Only those two formats are read, by
    /// their signature; a PNG whose chunks do not fit its bytes, or whose image data inflates to more than
    /// its header declares, and a JPEG whose segments do not fit, are refused before decoding, so a decode
    /// needs no more memory than a small multiple of the picture's pixels. The decoder's buffer becomes the
    /// texture's own.</summary>
    public static Texture2D? FromImageBytes(byte[] data, string name = "") => FromImageBytes(data, name, out _);

    /// <summary><see cref="FromImageBytes(byte[], string)"/>, with the reason when there is no texture.</summary>
    public static Texture2D? FromImageBytes(byte[] data, string name, out string problem) =>
        FromImageBytes(data, name, PictureBudget.Unbounded, out problem);

    /// <summary><see cref="FromImageBytes(byte[], string)"/> within a budget: a picture that would cost more
    /// to decode is refused from its header, before anything is inflated, and one whose longer side is over
    /// the budget's <see cref="PictureBudget.ShrinkTo"/> is scaled down.</summary>
    public static Texture2D? FromImageBytes(byte[] data, string name, PictureBudget budget, out string problem)
    {
        if (!TryDecode(data, budget, out var w, out var h, out var rgba, out problem)) return null;
        var t = new Texture2D(w, h, rgba) { Name = name };
        t.Apply();
        return t;
    }

    private static bool TryDecode(byte[] data, PictureBudget budget, out int w, out int h, out byte[] rgba, out string problem)
    {
        w = h = 0;
        rgba = [];
        if (data == null)
        {
            problem = "no data";
            return false;
        }
        if (!PictureCheck.TryCheck(data, budget, out var checkedWidth, out var checkedHeight, out problem)) return false;
        try
        {
            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (img.Width != checkedWidth || img.Height != checkedHeight || img.Data.Length != img.Width * img.Height * 4)
            {
                problem = "the picture decodes to another size than its header declares";
                return false;
            }
            (w, h, var factor) = budget.KeptSize(img.Width, img.Height);
            rgba = factor == 1 ? img.Data : Shrink(img.Data, img.Width, img.Height, factor, w, h);
            return true;
        }
        catch (Exception e)
        {
            // The decoder reports damaged data by throwing, with a message of its own.
            problem = $"the picture does not decode: {e.Message}";
            return false;
        }
    }

    /// <summary>Each <paramref name="factor"/> x <paramref name="factor"/> block (fewer at the right and
    /// bottom edges) averaged into one pixel, its colours weighted by their alpha so that transparent
    /// pixels lend the edges no colour.</summary>
    private static byte[] Shrink(byte[] source, int width, int height, int factor, int keptWidth, int keptHeight)
    {
        var kept = new byte[keptWidth * keptHeight * 4];
        for (var ky = 0; ky < keptHeight; ky++)
        {
            var y0 = ky * factor;
            var y1 = Math.Min(y0 + factor, height);
            for (var kx = 0; kx < keptWidth; kx++)
            {
                var x0 = kx * factor;
                var x1 = Math.Min(x0 + factor, width);
                long r = 0, g = 0, b = 0, a = 0;
                for (var y = y0; y < y1; y++)
                {
                    var i = ((y * width) + x0) * 4;
                    for (var x = x0; x < x1; x++, i += 4)
                    {
                        var alpha = source[i + 3];
                        r += source[i] * alpha;
                        g += source[i + 1] * alpha;
                        b += source[i + 2] * alpha;
                        a += alpha;
                    }
                }
                var o = ((ky * keptWidth) + kx) * 4;
                var count = (y1 - y0) * (x1 - x0);
                if (a > 0)
                {
                    kept[o] = (byte)((r + (a / 2)) / a);
                    kept[o + 1] = (byte)((g + (a / 2)) / a);
                    kept[o + 2] = (byte)((b + (a / 2)) / a);
                }
                kept[o + 3] = (byte)((a + (count / 2)) / count);
            }
        }
        return kept;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
