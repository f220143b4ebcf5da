using System.Runtime.CompilerServices;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Game.Art;
using static SkyQuarry.Game.Art.TexturePainter;

namespace SkyQuarry.Game.Widgets;

/// <summary>The interface's pictures, painted in code (see <see cref="TexturePainter"/>).</summary>
internal static class UiTextures
{
    /// <summary>A red heart with a dark rim and a highlight: one life.</summary>
    public static Texture2D Heart() => Paint("Heart", 64, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        // The heart curve (x² + y² - 1)³ = x²y³, lobes up, point down; a larger copy makes the rim.
        static bool Inside(float x, float y, float scale)
        {
            var hx = x * scale;
            var hy = (y * scale) + 0.14f;
            var a = (hx * hx) + (hy * hy) - 1f;
            return (a * a * a) - (hx * hx * hy * hy * hy) <= 0f;
        }
        var rim = Supersample(x, y, 64, (u, v) => Inside(u, v, 1.2f));
        var fill = Supersample(x, y, 64, (u, v) => Inside(u, v, 1.38f));
        var shine = Coverage(Circle((x + 0.34f) * 1.4f, y - 0.3f, 0.16f), 64) * 0.7f;
        var c = Layer(Color.Clear, new Color(0.30f, 0.02f, 0.05f), rim);
        c = Layer(c, new Color(0.93f, 0.13f, 0.20f), fill);
        return Layer(c, new Color(1f, 0.75f, 0.75f), shine * fill);
    });

    /// <summary>A round dark button with two white bars.</summary>
    public static Texture2D PauseIcon() => Paint("PauseIcon", 96, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        var c = RoundBase(x, y);
        var bars = MathF.Min(Box(x + 0.22f, y, 0.1f, 0.36f), Box(x - 0.22f, y, 0.1f, 0.36f));
        return Layer(c, Color.White, Coverage(bars, 96));
    });

    /// <summary>A round button with a red reticle: fire.</summary>
    public static Texture2D FireIcon() => Paint("FireIcon", 128, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        var c = Layer(RoundBase(x, y), new Color(0.78f, 0.12f, 0.10f, 0.9f), Coverage(Circle(x, y, 0.78f), 128));
        var ring = MathF.Abs(Circle(x, y, 0.42f)) - 0.06f;
        var cross = MathF.Min(Box(x, y, 0.04f, 0.62f), Box(x, y, 0.62f, 0.04f));
        var hole = -Circle(x, y, 0.16f);
        return Layer(c, Color.White, Coverage(MathF.Min(ring, MathF.Max(cross, hole)), 128));
    });

    /// <summary>A round button with a magnifier: the scope.</summary>
    public static Texture2D ZoomIcon() => Paint("ZoomIcon", 128, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        var c = RoundBase(x, y);
        var lens = MathF.Abs(Circle(x + 0.12f, y - 0.12f, 0.34f)) - 0.07f;
        // The handle runs down to the right from the lens.
        var along = (x - y) * 0.7071f;
        var across = (x + y) * 0.7071f;
        var handle = Box(along - 0.5f, across, 0.2f, 0.08f);
        return Layer(c, Color.White, Coverage(MathF.Min(lens, handle), 128));
    });

    /// <summary>A round button with a plus (zoom in) or a minus (zoom out).</summary>
    public static Texture2D ZoomStepIcon(bool plus) => Paint(plus ? "ZoomInIcon" : "ZoomOutIcon", 96, (x, y) =>
    {
        var bar = Box(x, y, 0.42f, 0.09f);
        var sign = plus ? MathF.Min(bar, Box(x, y, 0.09f, 0.42f)) : bar;
        return Layer(RoundBase(x, y), Color.White, Coverage(sign, 96));
    });

    /// <summary>The scope's view: clear inside the lens, black around it, a thin reticle and a dark rim.</summary>
    public static Texture2D ScopeRing() => Paint("ScopeRing", 512, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        var r = MathF.Sqrt((x * x) + (y * y));
        var outside = Coverage(0.96f - r, 512);
        var rim = Coverage(MathF.Abs(r - 0.94f) - 0.03f, 512) * 0.85f;
        var hair = MathF.Min(Box(x, y, 0.004f, 0.96f), Box(x, y, 0.96f, 0.004f));
        var thick = MathF.Max(MathF.Min(Box(x, y, 0.014f, 0.96f), Box(x, y, 0.96f, 0.014f)), 0.42f - r);
        var reticle = Coverage(MathF.Min(hair, thick), 512) * 0.9f;
        var c = Color.Clear;
        c = Layer(c, Color.Black, reticle);
        c = Layer(c, new Color(0.05f, 0.05f, 0.05f), rim);
        return Layer(c, Color.Black, outside);
    });

    /// <summary>A softly rounded panel background, tinted by the image colour.</summary>
    public static Texture2D RoundedPanel() => Paint("RoundedPanel", 128, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        var d = RoundedBox(x, y, 0.98f, 0.98f, 0.3f);
        return Color.White.WithAlpha(Coverage(d, 128));
    });

    /// <summary>The dark disc with a light ring that every round button is painted on.</summary>
    public static Color RoundBase(float x, float y)
    {
        var disc = Coverage(Circle(x, y, 0.94f), 96);
        var ring = Coverage(MathF.Abs(Circle(x, y, 0.9f)) - 0.04f, 96);
        var c = Layer(Color.Clear, new Color(0.08f, 0.10f, 0.09f, 0.72f), disc);
        return Layer(c, new Color(1f, 1f, 1f, 0.85f), ring);
    }
}
