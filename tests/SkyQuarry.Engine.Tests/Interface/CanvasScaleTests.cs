/*
 * Checks how a canvas turns its units into pixels for several screen sizes, with and without a
 * reference width. Each case sets the screen before building the canvas, then reads the scale and
 * screen rectangle of a centred box.
 */
using System.Numerics;
using SkyQuarry.Engine.Interface;
using SkyQuarry.Engine.Testing;

namespace SkyQuarry.Engine.Tests.Interface;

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
        // The cases follow height / 720, capped by width / reference width when one is set. For
        // 1000 by 900 with 820, the height gives 1.25 but the width gives about 1.22, so the
        // smaller wins.
        Assert.Equal(scale, box.Scale, 4);
        var r = box.ScreenRect;
        Assert.Equal(760 * scale, r.Width, 2);
        Assert.Equal((width - r.Width) / 2, r.X, 2);
        // The box is 760 units wide, under the reference of 820, so it must fit: 600 pixels give a
        // width of about 556 and 22 free on either side.
        if (referenceWidth > 0) Assert.True(r.X >= 0 && r.XMax <= width);
    }
}
