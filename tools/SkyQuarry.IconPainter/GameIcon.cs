namespace SkyQuarry.IconPainter;

/// <summary>
/// The game's icon, painted from shapes so that every size is drawn afresh rather than scaled: a rounded square
/// of dusk sky over a line of hills, seen through a scope's ring and crosshair, with a bird near the centre.
/// Each pixel averages a grid of samples, which smooths the edges at small sizes.
/// </summary>
internal static class GameIcon
{
    /// <summary>The sizes installed beside the desktop entry and set on the window.</summary>
    public static readonly int[] Sizes = [48, 128, 256];

    /// <summary>The file each size is kept in, named after the application's identifier as the desktop expects.</summary>
    public static string FileName(int size) => $"hicolor/{size}x{size}/apps/com.skyquarry.sniper.png";

    private const int Samples = 4;

    private readonly record struct Rgba(float R, float G, float B, float A);

    private static readonly Rgba SkyTop = Hex(0x27457A);
    private static readonly Rgba SkyLow = Hex(0xF0A35E);
    private static readonly Rgba Hills = Hex(0x2C4636);
    private static readonly Rgba Ink = Hex(0x15181C);
    private static readonly Rgba Dot = Hex(0xE0402F);

    /// <summary>RGBA bytes, row by row from the top, of a square icon <paramref name="size"/> pixels wide.</summary>
    public static byte[] Paint(int size)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var c = At((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size);
                        // Premultiplied, so that a sample outside the square does not darken the edge.
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                }
                var i = (y * size + x) * 4;
                var n = Samples * Samples;
                pixels[i] = Byte(a > 0 ? r / a : 0);
                pixels[i + 1] = Byte(a > 0 ? g / a : 0);
                pixels[i + 2] = Byte(a > 0 ? b / a : 0);
                pixels[i + 3] = Byte(a / n);
            }
        }
        return pixels;
    }

    /// <summary>The colour at (u, v), both 0 to 1 from the top left.</summary>
    private static Rgba At(float u, float v)
    {
        if (!InRoundedSquare(u, v, inset: 0.03f, radius: 0.2f)) return default;

        var colour = Mix(SkyTop, SkyLow, Math.Clamp((v - 0.1f) / 0.75f, 0, 1));
        var ridge = 0.7f + 0.045f * MathF.Sin(u * 7.5f + 0.6f) + 0.03f * MathF.Sin(u * 17f);
        if (v > ridge) colour = Hills;

        var dx = u - 0.5f;
        var dy = v - 0.5f;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        const float lens = 0.33f;
        if (d < lens)
        {
            // The lens brightens what it shows a little.
            colour = Mix(colour, new Rgba(1, 1, 1, 1), 0.12f);
            // A gull in the lens, up and to the right of the centre: each wing rises from the body and dips at its tip.
            if (Bird(u, v) < 0.017f) colour = Ink;
            var crossX = MathF.Abs(dx) < 0.011f && MathF.Abs(dy) is > 0.06f and < lens;
            var crossY = MathF.Abs(dy) < 0.011f && MathF.Abs(dx) is > 0.06f and < lens;
            if (crossX || crossY) colour = Ink;
            if (d < 0.022f) colour = Dot;
        }
        else if (d < lens + 0.05f)
        {
            colour = Ink;
        }
        return colour;
    }

    private static float Bird(float u, float v) => MathF.Min(UpperArc(u, v, 0.568f, 0.37f, 0.04f), UpperArc(u, v, 0.648f, 0.37f, 0.04f));

    /// <summary>About the distance from (u, v) to the upper half of the circle about (cx, cy) of radius r,
    /// squashed to two thirds of its height: a wing is flatter than a half circle.</summary>
    private static float UpperArc(float u, float v, float cx, float cy, float r)
    {
        float dx = u - cx, dy = (v - cy) * 1.5f;
        if (dy <= 0) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r);
        return MathF.Min(MathF.Sqrt((dx + r) * (dx + r) + dy * dy), MathF.Sqrt((dx - r) * (dx - r) + dy * dy));
    }

    private static bool InRoundedSquare(float u, float v, float inset, float radius)
    {
        var qx = MathF.Max(MathF.Abs(u - 0.5f) - (0.5f - inset - radius), 0);
        var qy = MathF.Max(MathF.Abs(v - 0.5f) - (0.5f - inset - radius), 0);
        return qx * qx + qy * qy <= radius * radius;
    }

    /// <summary>The distance from (u, v) to the segment from (x0, y0) to (x1, y1).</summary>
    private static float Segment(float u, float v, float x0, float y0, float x1, float y1)
    {
        float ex = x1 - x0, ey = y1 - y0;
        var t = Math.Clamp(((u - x0) * ex + (v - y0) * ey) / (ex * ex + ey * ey), 0, 1);
        float px = x0 + t * ex - u, py = y0 + t * ey - v;
        return MathF.Sqrt(px * px + py * py);
    }

    private static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1);

    private static Rgba Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1);

    private static byte Byte(float value) => (byte)MathF.Round(Math.Clamp(value, 0, 1) * 255);
}
