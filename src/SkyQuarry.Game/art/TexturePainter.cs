using System.Numerics;
using System.Runtime.CompilerServices;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Game.Art;

/// <summary>Paints textures in code: each pixel is coloured by a shader from its position in -1..1 (y up),
/// usually from a signed distance to a shape (negative inside) with a one-pixel soft edge, so that pictures
/// stay smooth when scaled.</summary>
/// <remarks>Pictures are painted while the game launches, when code first runs in its quickly compiled,
/// slow form. So the painting loop is compiled fully at once, the small helpers are inlined into it, and
/// shaders say <c>[MethodImpl(MethodImplOptions.AggressiveOptimization)]</c>: painted otherwise, a picture
/// takes several times as long.</remarks>
internal static class TexturePainter
{
    public delegate Color Shader(float x, float y);

    public static Texture2D Paint(string name, int size, Shader shader) => Paint(name, size, size, shader);

    /// <summary>A picture <paramref name="width"/> by <paramref name="height"/>; x runs over -aspect..aspect so
    /// that distances are in the same units along both axes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture2D Paint(string name, int width, int height, Shader shader)
    {
        var t = new Texture2D(width, height) { Name = name };
        var aspect = width / (float)height;
        for (var py = 0; py < height; py++)
        {
            for (var px = 0; px < width; px++)
            {
                // Pixel centres in -1..1, y up.
                var x = ((((px + 0.5f) / width) * 2f) - 1f) * aspect;
                var y = 1f - (((py + 0.5f) / height) * 2f);
                Store(t.Pixels, (py * width) + px, shader(x, y));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Writes pixel <paramref name="index"/> as <see cref="Texture2D.SetPixel"/> does, without its
    /// call: painting runs at launch, before that call is compiled to be quick.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Store(byte[] pixels, int index, Color c)
    {
        var i = index * 4;
        pixels[i] = ToByte(c.R);
        pixels[i + 1] = ToByte(c.G);
        pixels[i + 2] = ToByte(c.B);
        pixels[i + 3] = ToByte(c.A);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>How much of the pixel at (x, y) a shape covers, from 4x4 samples inside it.</summary>
    public static float Supersample(float x, float y, int size, Func<float, float, bool> inside)
    {
        var pixel = 2f / size;
        var hits = 0;
        for (var i = 0; i < 4; i++)
        {
            for (var j = 0; j < 4; j++)
            {
                if (inside(x + (((i + 0.5f) / 4f) - 0.5f) * pixel, y + (((j + 0.5f) / 4f) - 0.5f) * pixel)) hits++;
            }
        }
        return hits / 16f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Circle(float x, float y, float r) => MathF.Sqrt((x * x) + (y * y)) - r;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Box(float x, float y, float hx, float hy) => MathF.Max(MathF.Abs(x) - hx, MathF.Abs(y) - hy);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float RoundedBox(float x, float y, float hx, float hy, float r)
    {
        var qx = MathF.Abs(x) - hx + r;
        var qy = MathF.Abs(y) - hy + r;
        var outside = MathF.Sqrt((MathF.Max(qx, 0) * MathF.Max(qx, 0)) + (MathF.Max(qy, 0) * MathF.Max(qy, 0)));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>An ellipse of half axes <paramref name="a"/> along the unit direction <paramref name="axis"/> and
    /// <paramref name="b"/> across it, centred at (cx, cy); a distance good enough for soft edges.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Ellipse(float x, float y, float cx, float cy, float a, float b, Vector2 axis)
    {
        var u = ((x - cx) * axis.X) + ((y - cy) * axis.Y);
        var v = ((y - cy) * axis.X) - ((x - cx) * axis.Y);
        var k = MathF.Sqrt(((u * u) / (a * a)) + ((v * v) / (b * b)));
        return (k - 1f) * MathF.Min(a, b);
    }

    /// <summary>How much of a pixel a shape covers, from its distance in -1..1 units at this texture size.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Coverage(float distance, int size) => Math.Clamp(0.5f - (distance * size / 2f), 0f, 1f);

    /// <summary>From <paramref name="a"/> to <paramref name="b"/> by <paramref name="t"/>, clamped to 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color Mix(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    /// <summary>Paints <paramref name="top"/> over <paramref name="under"/> with <paramref name="amount"/> of its alpha.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color Layer(Color under, Color top, float amount)
    {
        var a = top.A * amount;
        var outA = a + (under.A * (1 - a));
        if (outA <= 0) return Color.Clear;
        return new Color(
            ((top.R * a) + (under.R * under.A * (1 - a))) / outA,
            ((top.G * a) + (under.G * under.A * (1 - a))) / outA,
            ((top.B * a) + (under.B * under.A * (1 - a))) / outA,
            outA);
    }

    /// <summary>Gives the clear pixels next to a shape the shape's colour (keeping them clear), so that
    /// smooth sampling at the edge blends towards that colour instead of towards black.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void BleedEdges(Texture2D t, int passes = 2)
    {
        var w = t.Width;
        var h = t.Height;
        var p = t.Pixels;
        var next = (byte[])p.Clone();
        for (var pass = 0; pass < passes; pass++)
        {
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var i = ((y * w) + x) * 4;
                    if (p[i + 3] != 0) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        for (var dx = -1; dx <= 1; dx++)
                        {
                            var nx = x + dx;
                            var ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                            var j = ((ny * w) + nx) * 4;
                            if (p[j + 3] == 0 && (p[j] | p[j + 1] | p[j + 2]) == 0) continue;
                            r += p[j];
                            g += p[j + 1];
                            b += p[j + 2];
                            n++;
                        }
                    }
                    if (n == 0) continue;
                    next[i] = (byte)(r / n);
                    next[i + 1] = (byte)(g / n);
                    next[i + 2] = (byte)(b / n);
                }
            }
            Buffer.BlockCopy(next, 0, p, 0, p.Length);
        }
        t.Apply();
    }
}
