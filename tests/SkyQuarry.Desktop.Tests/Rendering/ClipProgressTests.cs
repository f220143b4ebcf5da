/*
 * Checks the kill-cam progress pill by the pixels it leaves in a rendered frame. One world is
 * drawn three times: without the pill, with the pill given no share, and with it at 42 percent.
 * Draw runs in the callback passed to window.Frame, and the probes sample the returned picture.
 * Their positions are derived from the pill's own constants, so they move with it when its size or
 * margins change.
 */
using System.Numerics;
using SkyQuarry.Desktop.Rendering;
using SkyQuarry.Engine;

namespace SkyQuarry.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class ClipProgressTests(WindowFixture window)
{
    private const int Top = WindowFixture.Height - ClipProgress.Bottom - ClipProgress.Height;
    /// <summary>
    /// The probed row lies 15 pixels above the pill's lower edge. The bar is inset 14 pixels on
    /// each side, hence the 28 taken off the width below.
    /// </summary>
    private const int BarY = Top + ClipProgress.Height - 15;
    private const int BarLeft = ClipProgress.Left + 14;
    private const int BarWidth = ClipProgress.Width - 28;

    [WindowFact]
    public void While_a_clip_renders_the_window_shows_its_share_done_at_the_bottom_left_and_otherwise_nothing()
    {
        using var world = new World();
        world.Camera(Vector3.Zero, Quaternion.Identity);
        world.Box(new Vector3(0, 0, 10), 1.5f, Color.Red);
        var progress = new ClipProgress(window.Renderer);

        var plain = window.Frame(world.Runtime, world.Clock);
        var idle = window.Frame(world.Runtime, world.Clock, _ => progress.Draw(null, WindowFixture.Height));
        var half = window.Frame(world.Runtime, world.Clock, _ => progress.Draw(42, WindowFixture.Height));

        Assert.Equal(plain.At(BarLeft + 10, BarY), idle.At(BarLeft + 10, BarY));
        Assert.Equal("Rendering kill-cam 42%", progress.TextFor(42));
        // The bar is filled to 42% of its width, and the text is light on the dark pill.
        Assert.True(IsFill(half.At(BarLeft + (BarWidth * 40 / 100), BarY)));
        // Probing at 40% and 44% leaves two points of slack on either side of 42%, so rounding the
        // fill to whole pixels cannot upset the result.
        Assert.False(IsFill(half.At(BarLeft + (BarWidth * 44 / 100), BarY)));
        var light = 0;
        for (var y = Top + 8; y < Top + 30; y++)
        {
            for (var x = BarLeft; x < BarLeft + BarWidth; x++) light += half.At(x, y) is { R: > 180, G: > 180, B: > 180 } ? 1 : 0;
        }
        Assert.True(light > 150, $"{light} light pixels of text");
        // The world goes on being drawn around it.
        Assert.NotNull(half.Find(Picture.Red));
    }

    private static bool IsFill((byte R, byte G, byte B) c) => c.R > 200 && c.G > 150 && c.B < 120;
}
