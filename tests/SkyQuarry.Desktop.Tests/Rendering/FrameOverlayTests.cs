/*
 * Checks the frame-time overlay by comparing whole pictures of an unchanging world with and
 * without it, and by counting what its Draw allocates. The overlay starts hidden and Toggle
 * switches it, while Draw is handed to window.Frame as the callback of each frame. Because the
 * world stands still, a pixel that differs from the plain picture must come from the overlay.
 * Count and Differences scan rectangles of those pictures, which the tests lay out from the
 * overlay's own constants.
 */
using System.Numerics;
using SkyQuarry.Desktop.Rendering;
using SkyQuarry.Engine;

namespace SkyQuarry.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class FrameOverlayTests(WindowFixture window)
{
    private static readonly int Left = FrameOverlay.PanelLeft(WindowFixture.Width);
    /// <summary>
    /// Static initializers run in textual order, so this must stay below Left, or it would be
    /// computed from zero.
    /// </summary>
    private static readonly int Right = Left + FrameOverlay.PanelWidth;
    private const int Bottom = FrameOverlay.Top + FrameOverlay.PanelHeight;

    [WindowFact]
    public void Hidden_it_leaves_the_frame_as_it_was_and_shown_it_draws_its_graph_and_numbers_over_it()
    {
        using var world = new World();
        world.Camera(Vector3.Zero, Quaternion.Identity);
        // A red box behind the panel and one clear of it: the panel covers the first, not the second.
        world.Box(new Vector3(0, 3.2f, 10), 1.5f, Color.Red);
        world.Box(new Vector3(4, -2, 10), 1.5f, Color.Red);
        var overlay = new FrameOverlay(window.Renderer);

        var plain = window.Frame(world.Runtime, world.Clock);
        var hidden = window.Frame(world.Runtime, world.Clock, overlay.Draw);
        Assert.Equal(0, Differences(plain, hidden, 0, 0, plain.Width, plain.Height));
        // Draw was called while hidden, yet it recorded no time, so the 30 counted below come only
        // from the shown frames.
        Assert.Equal(0, overlay.Times.Count);

        overlay.Toggle();
        Picture shown = null!;
        for (var i = 0; i < 30; i++) shown = window.Frame(world.Runtime, world.Clock, overlay.Draw);

        Assert.Equal(30, overlay.Times.Count);
        // Every frame took the clock's 1/60 s.
        Assert.InRange(overlay.Times.Median, 16.5f, 16.8f);
        // Thirty bars of a fast frame at the graph's right end, none to the left of them.
        var graphRight = Left + FrameOverlay.Padding + FrameOverlay.GraphWidth;
        var graphBottom = FrameOverlay.Top + FrameOverlay.Padding + FrameOverlay.GraphHeight - 1;
        // Bars stand on the graph's bottom row, so even a short one is hit there. The newest ends
        // at graphRight - 1, the 30th begins at graphRight - 30 * BarWidth, and one bar width
        // further left must still be empty.
        Assert.True(IsBar(shown.At(graphRight - 1, graphBottom)));
        Assert.True(IsBar(shown.At(graphRight - (30 * FrameOverlay.BarWidth), graphBottom)));
        Assert.False(IsBar(shown.At(graphRight - (31 * FrameOverlay.BarWidth), graphBottom)));
        // Its lines of numbers are light ink on the dark panel.
        var textTop = FrameOverlay.Top + FrameOverlay.Padding + FrameOverlay.GraphHeight;
        Assert.True(Count(shown, Left, textTop, Right, Bottom, c => c.R > 120 && c.G > 120 && c.B > 120) > 300);
        // The world under the panel is darkened, and outside it nothing changed.
        Assert.True(Count(plain, Left, FrameOverlay.Top, Right, Bottom, Picture.Red) > 100);
        Assert.Equal(0, Count(shown, Left, FrameOverlay.Top, Right, Bottom, Picture.Red));
        // Three rectangles are compared with the plain picture: everything below the panel, then
        // the areas to its left and right down to its lower edge.
        Assert.Equal(0, Differences(plain, shown, 0, Bottom, plain.Width, plain.Height));
        Assert.Equal(0, Differences(plain, shown, 0, 0, Left, Bottom));
        Assert.Equal(0, Differences(plain, shown, Right, 0, plain.Width, Bottom));

        overlay.Toggle();
        var hiddenAgain = window.Frame(world.Runtime, world.Clock, overlay.Draw);
        Assert.Equal(0, Differences(plain, hiddenAgain, 0, 0, plain.Width, plain.Height));
    }

    [WindowFact]
    public void Shown_it_allocates_nothing_a_frame()
    {
        using var world = new World();
        world.Camera(Vector3.Zero, Quaternion.Identity);
        world.Box(new Vector3(0, 0, 10), 1, Color.Red);
        var overlay = new FrameOverlay(window.Renderer);
        overlay.Toggle();
        long allocated = 0;
        // Only the overlay's own Draw is bracketed by the two readings, so what the rest of the
        // frame allocates does not count.
        void Measured(Runtime runtime)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            overlay.Draw(runtime);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // These unmeasured frames let one-time allocations of the first draws happen before the
        // counting starts.
        for (var i = 0; i < 5; i++) window.Frame(world.Runtime, world.Clock, overlay.Draw);
        for (var i = 0; i < 20; i++) window.Frame(world.Runtime, world.Clock, Measured);
        Assert.Equal(0, allocated);
    }

    private static bool IsBar((byte R, byte G, byte B) c) => c.G > 180 && c.R < 130 && c.B < 150;

    /// <summary>
    /// Counts the matching pixels from x0, y0 up to but not including x1, y1, so adjoining
    /// rectangles share no pixel and an empty one gives 0.
    /// </summary>
    private static int Count(Picture p, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (match(p.At(x, y))) n++;
            }
        }
        return n;
    }

    private static int Differences(Picture a, Picture b, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (a.At(x, y) != b.At(x, y)) n++;
            }
        }
        return n;
    }
}
