using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace SkyQuarry.Desktop.Rendering;

/// <summary>
/// The window's indicator of a kill-cam being rendered: "Rendering kill-cam 42%" over a bar, in a dark pill at
/// the bottom left, drawn over everything while a clip is being made (the toasts show at the bottom middle).
/// </summary>
internal sealed class ClipProgress(FrameRenderer renderer)
{
    public const int Left = 24;
    public const int Bottom = 24;
    public const int Width = 300;
    public const int Height = 58;
    public const int FontSize = 20;

    private static readonly Color Panel = new(20, 20, 20, 220);
    private static readonly Color Track = new(255, 255, 255, 60);
    private static readonly Color Fill = new(235, 190, 70, 255);
    private static readonly Color Ink = new(240, 240, 240, 255);

    private int shownPercent = -1;
    private string text = "";

    /// <summary>The text for <paramref name="percent"/>, made again only when the number changes.</summary>
    public string TextFor(int percent)
    {
        if (percent != shownPercent)
        {
            shownPercent = percent;
            text = string.Create(CultureInfo.InvariantCulture, $"Rendering kill-cam {percent}%");
        }
        return text;
    }

    /// <summary>Draws over the frame just drawn; nothing when <paramref name="percent"/> is null.</summary>
    public void Draw(int? percent, int screenHeight)
    {
        if (percent is not int p) return;
        var top = screenHeight - Bottom - Height;
        Raylib.DrawRectangleRounded(new Rectangle(Left, top, Width, Height), 0.35f, 8, Panel);
        var face = renderer.Fonts.Pick(false, FontSize);
        Raylib.DrawTextEx(face.Font, TextFor(p), new Vector2(Left + 14, top + 8), FontSize, 0f, Ink);
        var barTop = top + Height - 18;
        Raylib.DrawRectangle(Left + 14, barTop, Width - 28, 6, Track);
        Raylib.DrawRectangle(Left + 14, barTop, (Width - 28) * Math.Clamp(p, 0, 100) / 100, 6, Fill);
    }
}
