using System.Numerics;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Ui;

namespace SkyQuarry.Engine.Tests.Ui;

public class CanvasScaleTests
{
    [Theory]
    [InlineData(1280, 720, 0, 1f)]
    [InlineData(1600, 900, 0, 1.25f)]
    [InlineData(1000, 900, 0, 1.25f)]
    [InlineData(1280, 720, 820, 1f)]
    [InlineData(1600, 900, 820, 1.25f)]
    [InlineData(1000, 900, 820, 1000f / 820f)]
    [InlineData(600, 720, 820, 600f / 820f)]
    public void Units_follow_the_screen_height_and_shrink_to_fit_a_reference_width(int width, int height, float referenceWidth, float scale)
    {
        using var h = new Harness();
        h.Runtime.Screen.Width = width;
        h.Runtime.Screen.Height = height;
        var box = h.Build(rt =>
        {
            var canvas = rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>().ReferenceWidth = referenceWidth;
            var o = rt.CreateObject("Box", canvas.Transform);
            o.Rect.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 600));
            return o.Rect;
        });
        Assert.Equal(scale, box.Scale, 4);
        var r = box.ScreenRect;
        Assert.Equal(760 * scale, r.Width, 2);
        Assert.Equal((width - r.Width) / 2, r.X, 2);
        if (referenceWidth > 0) Assert.True(r.X >= 0 && r.XMax <= width);
    }

    [Theory]
    // Room to spare: the size asked for.
    [InlineData(1.25f, true, 1.25f)]
    // The corner box closing on the middle one stops them, 8 units apart across: (640 - 8 - 0) / (200 + 220).
    [InlineData(2f, true, 632f / 420f)]
    // A hidden part keeps its room, so the panel does not jump when it shows.
    [InlineData(2f, false, 632f / 420f)]
    public void A_panel_grows_as_asked_while_its_parts_stay_in_the_window_and_clear_of_each_other(float asked, bool cornerShown, float factor)
    {
        using var h = new Harness();
        var (canvasObject, corner, middle) = h.Build(rt =>
        {
            var c = rt.CreateObject("Canvas");
            c.AddComponent<Canvas>();
            var page = rt.CreateObject("Page", c.Transform);
            page.Rect.Stretch();
            var a = rt.CreateObject("Corner", page.Transform);
            a.Rect.Anchor(Vector2.Zero, new Vector2(20, 20), new Vector2(200, 100));
            a.AddComponent<Image>();
            var b = rt.CreateObject("Middle", page.Transform);
            b.Rect.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
            b.AddComponent<Image>();
            return (c, a, b);
        });
        var canvas = canvasObject.GetComponent<PanelScaler>()!;
        corner.SetActive(cornerShown);
        h.Runtime.Ui.InterfaceSize = () => asked;
        h.Frames(1);

        Assert.Equal(factor, canvas.Factor, 3);
        var m = middle.Rect.ScreenRect;
        Assert.Equal(400 * factor, m.Width, 2);
        Assert.Equal(640 - (200 * factor), m.X, 2);
        Assert.Equal(20 * factor, corner.Rect.ScreenRect.X, 2);

        // Back to the designed size, everything is where it was drawn before.
        h.Runtime.Ui.InterfaceSize = () => 1f;
        h.Frames(1);
        Assert.Equal(new Rect(440, 210, 400, 300), middle.Rect.ScreenRect);
    }

    [Fact]
    public void A_panel_of_its_own_fits_itself_and_one_that_keeps_its_size_is_grown_over()
    {
        using var h = new Harness();
        var (lens, box, button) = h.Build(rt =>
        {
            var c = rt.CreateObject("Canvas");
            c.AddComponent<Canvas>();
            var view = rt.CreateObject("View", c.Transform);
            view.Rect.Stretch();
            view.AddComponent<PanelScaler>().Grows = false;
            var l = rt.CreateObject("Lens", view.Transform);
            l.Rect.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 720));
            l.AddComponent<Image>();
            var k = rt.CreateObject("Button", c.Transform);
            k.Rect.Anchor(Vector2.One, new Vector2(-40, -40), new Vector2(150, 150));
            k.AddComponent<Image>();
            // Over the button, so free of it.
            var modal = rt.CreateObject("Modal", c.Transform);
            modal.Rect.Stretch();
            modal.AddComponent<PanelScaler>();
            var b = rt.CreateObject("Box", modal.Transform);
            b.Rect.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 480));
            b.AddComponent<Image>();
            return (l, b, k);
        });
        h.Runtime.Ui.InterfaceSize = () => 2f;
        h.Frames(1);

        Assert.Equal(new Rect(280, 0, 720, 720), lens.Rect.ScreenRect);
        // The box in its own panel grows until it is 12 units from the window's top and bottom.
        Assert.Equal(696, box.Rect.ScreenRect.Height, 2);
        // The corner button grows over the lens, which keeps its size; nothing else is near it.
        Assert.Equal(300, button.Rect.ScreenRect.Width, 2);
    }
}
