using System.Runtime.CompilerServices;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;
using static SkyQuarry.Game.Art.TexturePainter;

namespace SkyQuarry.Game.Widgets;

/// <summary>The start screen's pictures, painted in code like the play screen's (see <see cref="UiTextures"/>).</summary>
internal static class MenuTextures
{
    /// <summary>A gold coin with a raised rim and a highlight.</summary>
    public static Texture2D Coin() => Paint("Coin", 64, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        var disc = Coverage(Circle(x, y, 0.92f), 64);
        var inner = Coverage(MathF.Abs(Circle(x, y, 0.64f)) - 0.06f, 64);
        var rim = Coverage(MathF.Abs(Circle(x, y, 0.88f)) - 0.05f, 64);
        var shine = Coverage(Circle(x + 0.3f, y - 0.34f, 0.16f), 64) * 0.8f;
        var c = Layer(Color.Clear, new Color(0.98f, 0.76f, 0.18f), disc);
        c = Layer(c, new Color(0.72f, 0.46f, 0.05f), inner);
        c = Layer(c, new Color(0.66f, 0.40f, 0.04f), rim);
        return Layer(c, new Color(1f, 0.96f, 0.75f), shine);
    });

    /// <summary>A round button with a loudspeaker and two sound waves: the sound switch.</summary>
    public static Texture2D SoundIcon() => Paint("SoundIcon", 96, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        var body = Box(x + 0.34f, y, 0.1f, 0.13f);
        // The cone widens from the body to its mouth.
        var along = Math.Clamp((x + 0.24f) / 0.3f, 0f, 1f);
        var cone = MathF.Max(MathF.Max(-0.24f - x, x - 0.06f), MathF.Abs(y) - (0.13f + (0.25f * along)));
        // Each wave is a ring cut to a wedge that opens to the right.
        var wedge = MathF.Abs(y) - (x - 0.02f);
        var near = MathF.Max(MathF.Abs(Circle(x - 0.02f, y, 0.24f)) - 0.045f, wedge);
        var far = MathF.Max(MathF.Abs(Circle(x - 0.02f, y, 0.44f)) - 0.045f, wedge);
        var shape = MathF.Min(MathF.Min(body, cone), MathF.Min(near, far));
        return Layer(UiTextures.RoundBase(x, y), Color.White, Coverage(shape, 96));
    });

    /// <summary>A round button with a shopping bag: the shop.</summary>
    public static Texture2D ShopIcon() => Paint("ShopIcon", 96, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        // A bag wider than it is tall, narrowing to its top, with a wide handle: not to be read as a padlock.
        var taper = 0.42f - (0.08f * Math.Clamp((y + 0.34f) / 0.5f, 0f, 1f));
        var bag = MathF.Max(RoundedBox(x, y + 0.1f, 0.46f, 0.26f, 0.06f), MathF.Abs(x) - taper);
        var handle = MathF.Max(MathF.Abs(Circle(x, y - 0.12f, 0.24f)) - 0.045f, 0.12f - y);
        var c = Layer(UiTextures.RoundBase(x, y), new Color(1f, 0.84f, 0.35f), Coverage(bag, 96));
        return Layer(c, Color.White, Coverage(handle, 96));
    });

    /// <summary>A plain disc for buttons that carry a letter: the social links and help, tinted by the image.</summary>
    public static Texture2D Disc() => Paint("Disc", 96, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        var disc = Coverage(Circle(x, y, 0.94f), 96);
        var ring = Coverage(MathF.Abs(Circle(x, y, 0.9f)) - 0.04f, 96);
        var c = Layer(Color.Clear, Color.White.WithAlpha(0.92f), disc);
        return Layer(c, new Color(0.78f, 0.78f, 0.78f), ring);
    });
}
