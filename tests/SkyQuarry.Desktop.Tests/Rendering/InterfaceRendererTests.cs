/*
 * Draws small interface scenes through the window and reads the resulting pixels back, to check
 * images, raw images, buttons and text. A test makes a World with a camera, puts widgets on a
 * shared canvas with Widget, steps the window one frame and looks at chosen points or, through
 * Region, at the mean place of bright pixels. The wrapping test needs no scene and asks the
 * renderer's text layout directly. The renderer outlives a test, so GPU counters are compared with
 * values read beforehand.
 */
using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Ui;

namespace SkyQuarry.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class InterfaceRendererTests(WindowFixture window)
{
    /// <summary>
    /// Makes an object under the world's one canvas, which the first call creates and later calls
    /// find by name. The canvas component is added only once, and the caller adds the visible
    /// component to what is returned. With no pivot given, a box anchored at zero fills the top
    /// left corner.
    /// </summary>
    private static GameObject Widget(World world, string name, Vector2 anchor, Vector2 size, Vector2? pivot = null)
    {
        GameObject o = null!;
        world.Runtime.Build(() =>
        {
            var canvas = world.Runtime.FindIncludingInactive("Canvas") ?? world.Runtime.CreateObject("Canvas");
            if (canvas.GetComponent<Canvas>() == null)
            {
                canvas.AddComponent<Canvas>();
                canvas.Rect.Stretch();
            }
            o = world.Runtime.CreateObject(name, canvas.Transform);
            o.Rect.Anchor(anchor, Vector2.Zero, size, pivot);
        });
        return o;
    }

    private static bool Bright((byte R, byte G, byte B) c) => c.R > 200 && c.G > 200 && c.B > 200;

    [WindowFact]
    public void Images_fill_their_rectangles_and_turn_about_their_pivot()
    {
        using var world = new World();
        world.Camera(Vector3.Zero, Quaternion.Identity);
        Widget(world, "Plain", Vector2.Zero, new Vector2(200, 40)).AddComponent<Image>().Color = Color.Green;
        var turned = Widget(world, "Turned", new Vector2(0.5f, 0.5f), new Vector2(200, 40));
        turned.AddComponent<Image>().Color = Color.Red;
        turned.Rect.Rotation = 90;

        var picture = window.Frame(world.Runtime, world.Clock);

        // The plain box covers x 0 to 200 and y 0 to 40, so row 20 is inside it and row 45 is just
        // below.
        Assert.True(Picture.Green(picture.At(100, 20)));
        Assert.False(Picture.Green(picture.At(100, 45)));
        // Standing upright now: 40 wide and 200 tall about the centre of the screen.
        Assert.True(Picture.Red(picture.At(640, 360 - 90)));
        // Unturned, the box would reach 100 pixels to either side and cover this point; turned, it
        // reaches only 20.
        Assert.False(Picture.Red(picture.At(640 + 90, 360)));
    }

    [WindowFact]
    public void A_raw_image_whose_pixels_change_in_place_is_drawn_anew_from_two_gpu_textures_in_turn()
    {
        using var world = new World();
        world.Camera(Vector3.Zero, Quaternion.Identity);
        // A video frame's size: each new frame is written into the same texture.
        var frame = new Engine.Rendering.Texture2D(640, 360);
        void Fill(byte r, byte g, byte b)
        {
            // Pixels are four bytes each, written into the existing array. Apply then marks the
            // texture as changed, which is what leads to a new upload.
            for (var i = 0; i < frame.Pixels.Length; i += 4) (frame.Pixels[i], frame.Pixels[i + 1], frame.Pixels[i + 2], frame.Pixels[i + 3]) = (r, g, b, 255);
            frame.Apply();
        }
        Fill(220, 20, 20);
        Widget(world, "Video", new Vector2(0.5f, 0.5f), new Vector2(960, 540)).AddComponent<RawImage>().Texture = frame;

        Assert.True(Picture.Red(window.Frame(world.Runtime, world.Clock).At(640, 360)));
        var gpu = window.Renderer.Gpu;
        // Read after the first draw, so that the checks at the end count only what the two refills
        // cause.
        var (id, uploads, count) = (gpu.Texture(frame).Id, gpu.TextureUploads, gpu.TextureCount);

        // Each refill goes into the texture the last frame did not draw, so it never waits for that frame.
        Fill(20, 20, 220);
        Assert.True(Picture.Blue(window.Frame(world.Runtime, world.Clock).At(640, 360)));
        var second = gpu.Texture(frame).Id;
        Fill(220, 20, 20);
        Assert.True(Picture.Red(window.Frame(world.Runtime, world.Clock).At(640, 360)));
        var third = gpu.Texture(frame).Id;
        // Drawn once more without a refill: the upload count must not rise for an unchanged
        // picture.
        window.Frame(world.Runtime, world.Clock);

        Assert.NotEqual(id, second);
        // The third picture is back in the first texture, with one upload per refill and no growth
        // in the number of textures.
        Assert.Equal((id, uploads + 2, count), (third, gpu.TextureUploads, gpu.TextureCount));
    }

    [WindowFact]
    public void A_pressed_or_disabled_button_is_shown_darker()
    {
        using var world = new World();
        world.Camera(Vector3.Zero, Quaternion.Identity);
        var o = Widget(world, "Button", new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        o.AddComponent<Image>().Color = Color.White;
        var button = o.AddComponent<Button>();

        Assert.Equal((255, 255, 255), Rgb(window.Frame(world.Runtime, world.Clock).At(640, 360)));
        // The touch stays down while the frame is drawn. It is ended, and a frame run, before the
        // button is disabled, so that the last shade comes from disabling alone.
        world.Runtime.Input.FeedTouch(new Engine.Input.Touch(0, new Vector2(640, 360), Vector2.Zero, Engine.Input.TouchPhase.Began));
        var pressed = window.Frame(world.Runtime, world.Clock).At(640, 360);
        Assert.InRange(pressed.R, 150, 230);
        world.Runtime.Input.FeedTouch(new Engine.Input.Touch(0, new Vector2(640, 360), Vector2.Zero, Engine.Input.TouchPhase.Ended));
        window.Frame(world.Runtime, world.Clock);
        button.Interactable = false;
        var disabled = window.Frame(world.Runtime, world.Clock).At(640, 360);
        Assert.InRange(disabled.R, 50, 150);
    }

    [WindowFact]
    public void Text_is_drawn_where_its_alignment_puts_it()
    {
        using var world = new World();
        world.Camera(Vector3.Zero, Quaternion.Identity);
        var left = Widget(world, "Left", new Vector2(0, 0), new Vector2(600, 100), Vector2.Zero).AddComponent<Text>();
        left.Value = "Score 12";
        left.Alignment = TextAnchor.UpperLeft;
        left.Color = Color.White;
        var right = Widget(world, "Right", new Vector2(0, 1), new Vector2(600, 100), new Vector2(0, 1)).AddComponent<Text>();
        right.Value = "Lives 3";
        right.Alignment = TextAnchor.LowerRight;

        var picture = window.Frame(world.Runtime, world.Clock);

        var top = Region(picture, 0, 0, 600, 100);
        // The screen is 720 rows high, so a box of 100 at the bottom starts at row 620.
        var bottom = Region(picture, 0, 620, 600, 100);
        Assert.NotNull(top);
        Assert.NotNull(bottom);
        // The mean place of the letters must lie in the left quarter of the 600 wide box and its
        // top 40 rows; the other text mirrors this, in the right quarter and below row 680.
        Assert.True(top.Value.X < 150 && top.Value.Y < 40, $"upper left text at {top}");
        Assert.True(bottom.Value.X > 450 && bottom.Value.Y > 680, $"lower right text at {bottom}");
    }

    [WindowFact]
    public void Long_text_wraps_at_spaces_within_its_width()
    {
        var face = window.Renderer.Fonts.Pick(isBold: false, 24);
        var text = window.Renderer.Text;

        const string value = "Shoot the birds that fly across the field";
        // Layout keeps its result in the text object, and LineCount and Line read it until the
        // next Layout, so the checks must follow their own call.
        text.Layout(value, face, 24, 200);
        Assert.Equal(2, text.LineCount);
        // The space where the line breaks belongs to neither line.
        Assert.Equal("Shoot the birds that", value.Substring(text.Line(0).Start, text.Line(0).Length));
        Assert.Equal("fly across the field", value.Substring(text.Line(1).Start, text.Line(1).Length));
        for (var i = 0; i < text.LineCount; i++) Assert.True(text.Line(i).Width <= 200, $"line {i} is {text.Line(i).Width} wide");

        text.Layout("first\nsecond", face, 24, 1000);
        // The newline at index 5 is in neither line: the first takes 0 to 4 and the second starts
        // at 6.
        Assert.Equal([(0, 5), (6, 6)], [(text.Line(0).Start, text.Line(0).Length), (text.Line(1).Start, text.Line(1).Length)]);

        // A word longer than the line runs over instead of being cut.
        text.Layout("Unbreakablewordthatislong", face, 24, 50);
        Assert.Equal(1, text.LineCount);
    }

    /// <summary>
    /// Averages the positions of the bright pixels in a rectangle of the picture. Fewer than 20 of
    /// them count as no text and give null, so a few stray pixels cannot pass for a word.
    /// </summary>
    private static (float X, float Y)? Region(Picture p, int x0, int y0, int w, int h)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                if (!Bright(p.At(x, y))) continue;
                sx += x;
                sy += y;
                n++;
            }
        }
        return n < 20 ? null : ((float)(sx / n), (float)(sy / n));
    }

    private static (int, int, int) Rgb((byte R, byte G, byte B) c) => (c.R, c.G, c.B);
}
