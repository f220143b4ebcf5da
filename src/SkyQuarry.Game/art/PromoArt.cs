using System.Runtime.CompilerServices;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;
using static SkyQuarry.Game.Art.TexturePainter;

namespace SkyQuarry.Game.Art;

/// <summary>The promotion popup's pictures, painted in code: the loading spinner and the default game's icon.
/// Each is painted once per process, when a play screen first needs it.</summary>
internal static class PromoArt
{
    private static Sprite? spinner;
    private static Sprite? pantryRush;

    public static Sprite Spinner => spinner ??= new Sprite(SpinnerRing(), "LoadingSpinner");

    public static Sprite PantryRushIcon => pantryRush ??= new Sprite(PantryRush(), "PantryRushIcon");

    /// <summary>A white ring that fades out behind its head, turning clockwise: the head leads at the top.</summary>
    private static Texture2D SpinnerRing() => Paint("LoadingSpinner", 128, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        var ring = Coverage(MathF.Abs(Circle(x, y, 0.72f)) - 0.12f, 128);
        // 0 at the head (straight up), growing anticlockwise, so the tail trails a clockwise turn.
        var behind = MathF.Atan2(-x, y);
        if (behind < 0) behind += MathF.Tau;
        var fade = 1f - (behind / MathF.Tau);
        return Color.White.WithAlpha(ring * fade * fade);
    });

    /// <summary>The default game's icon: a jam jar on a warm tile, with speed lines.</summary>
    private static Texture2D PantryRush() => Paint("PantryRushIcon", 192, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        var tile = Coverage(RoundedBox(x, y, 0.96f, 0.96f, 0.32f), 192);
        var c = Layer(Color.Clear, Mix(new Color(0.98f, 0.62f, 0.22f), new Color(0.86f, 0.28f, 0.20f), (1f - y) / 2f), tile);
        // Speed lines to the left of the jar.
        var lines = MathF.Min(MathF.Min(RoundedBox(x + 0.66f, y - 0.22f, 0.16f, 0.035f, 0.035f), RoundedBox(x + 0.72f, y + 0.02f, 0.2f, 0.035f, 0.035f)),
            RoundedBox(x + 0.64f, y + 0.26f, 0.14f, 0.035f, 0.035f));
        c = Layer(c, new Color(1f, 0.93f, 0.78f, 0.9f), Coverage(lines, 192));
        var jar = RoundedBox(x - 0.1f, y + 0.1f, 0.4f, 0.46f, 0.16f);
        c = Layer(c, new Color(0.98f, 0.96f, 0.92f), Coverage(jar - 0.05f, 192));
        c = Layer(c, new Color(0.72f, 0.10f, 0.22f), Coverage(RoundedBox(x - 0.1f, y + 0.16f, 0.33f, 0.36f, 0.12f), 192));
        c = Layer(c, new Color(1f, 1f, 1f, 0.45f), Coverage(RoundedBox(x + 0.12f, y + 0.08f, 0.05f, 0.22f, 0.05f), 192));
        var lid = RoundedBox(x - 0.1f, y - 0.47f, 0.46f, 0.12f, 0.06f);
        c = Layer(c, new Color(0.36f, 0.22f, 0.14f), Coverage(lid, 192));
        c = Layer(c, new Color(0.52f, 0.34f, 0.22f), Coverage(RoundedBox(x - 0.1f, y - 0.5f, 0.4f, 0.04f, 0.03f), 192));
        var label = RoundedBox(x - 0.1f, y + 0.12f, 0.26f, 0.14f, 0.05f);
        return Layer(c, new Color(1f, 0.92f, 0.62f), Coverage(label, 192));
    });
}
