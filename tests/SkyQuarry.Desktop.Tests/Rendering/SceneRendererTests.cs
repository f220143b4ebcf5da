/*
 * Draws small worlds of coloured boxes and height fields through the window and checks the
 * renderer by the colours at chosen pixels and by its counters. A test builds a World, places
 * cameras and meshes, runs a frame, and often changes something and runs another to compare. The
 * shapes are coloured differently so that a colour tells which mesh, camera or side was drawn. The
 * renderer, its GPU store and its log are shared with other tests, so counters are zeroed or read
 * beforehand and log lines are picked by name.
 */
using System.Numerics;
using SkyQuarry.Desktop.Rendering;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Ui;

namespace SkyQuarry.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class SceneRendererTests(WindowFixture window)
{
    [WindowFact]
    public void The_worlds_plus_x_is_on_the_right_and_plus_y_at_the_top()
    {
        using var world = new World();
        world.Camera(Vector3.Zero, Quaternion.Identity);
        world.Box(new Vector3(3, 0, 10), 1, Color.Red);
        world.Box(new Vector3(-3, 0, 10), 1, new Color(0, 0, 1));
        world.Box(new Vector3(0, 3, 10), 1, Color.Green);

        var picture = window.Frame(world.Runtime, world.Clock);

        var red = picture.Find(Picture.Red)!.Value;
        var blue = picture.Find(Picture.Blue)!.Value;
        var green = picture.Find(Picture.Green)!.Value;
        // At this field of view a point 1 unit aside at 8 units lies 78 pixels off the centre, so
        // 3 aside at 10 lies about 187 off, well past the 100 asked for. A mirrored axis would put
        // it on the wrong side.
        Assert.True(red.X > WindowFixture.CenterX + 100, $"red at x {red.X}");
        Assert.True(blue.X < WindowFixture.CenterX - 100, $"blue at x {blue.X}");
        Assert.InRange(red.Y, WindowFixture.CenterY - 5, WindowFixture.CenterY + 5);
        Assert.True(green.Y < WindowFixture.CenterY - 100, $"green at y {green.Y}");
        Assert.InRange(green.X, WindowFixture.CenterX - 5, WindowFixture.CenterX + 5);

        // Turned to look along +x (a yaw of 90 degrees), the red box is straight ahead and +z is on the left.
        var camera = world.Runtime.FindObjectOfType<Camera>()!;
        // From here the red box at (3, 0, 10) is 3 units ahead along +x. The first green box is
        // straight overhead and out of view, so the green found below is the new one.
        camera.Transform.Position = new Vector3(0, 0, 10);
        camera.Transform.Rotation = MathUtil.Euler(new Vector3(0, 90, 0));
        world.Box(new Vector3(8, 0, 13), 1, Color.Green);
        picture = window.Frame(world.Runtime, world.Clock);
        red = picture.Find(Picture.Red)!.Value;
        green = picture.Find(Picture.Green)!.Value;
        Assert.InRange(red.X, WindowFixture.CenterX - 5, WindowFixture.CenterX + 5);
        // The new box is 8 units ahead and 3 towards +z, which puts it about 234 pixels left of
        // the centre.
        Assert.True(green.X < WindowFixture.CenterX - 100, $"green at x {green.X}");
    }

    [WindowFact]
    public void A_mesh_goes_to_the_gpu_once_and_again_only_when_it_changes()
    {
        using var world = new World();
        world.Camera(Vector3.Zero, Quaternion.Identity);
        var shared = World.BoxMesh(Color.Red);
        world.Box(new Vector3(-1, 0, 8), 1, Color.Red, mesh: shared);
        world.Box(new Vector3(1, 0, 8), 1, Color.Red, mesh: shared);
        var gpu = window.Renderer.Gpu;

        // The count runs on over the renderer's life, so only the rise from here is checked.
        var before = gpu.MeshUploads;
        window.Frame(world.Runtime, world.Clock);
        window.Frame(world.Runtime, world.Clock);
        // Two boxes over two frames are four draws of one mesh, yet it is uploaded once: the
        // upload belongs to the mesh, not to the object or the frame.
        Assert.Equal(before + 1, gpu.MeshUploads);

        for (var i = 0; i < shared.Colors!.Length; i++) shared.Colors[i] = Color.Green;
        // Writing into the colour array alone tells the renderer nothing; Apply marks the mesh as
        // changed, so that the next frame uploads it again.
        shared.Apply();
        var picture = window.Frame(world.Runtime, world.Clock);
        Assert.Equal(before + 2, gpu.MeshUploads);
        Assert.Null(picture.Find(Picture.Red));
        // Both boxes, 1 unit either side of the centre at 8 units: 78 pixels from the middle.
        Assert.True(Picture.Green(picture.At(WindowFixture.CenterX - 78, WindowFixture.CenterY)) && Picture.Green(picture.At(WindowFixture.CenterX + 78, WindowFixture.CenterY)));
    }

    /// <summary>Small meshes are drawn together in one call, large ones on their own: a tint, a texture-free
    /// look and the place each is drawn at come out the same either way.</summary>
    [WindowFact]
    public void Small_and_large_meshes_take_their_tint_and_place_alike()
    {
        using var world = new World();
        world.Camera(Vector3.Zero, Quaternion.Identity);
        var large = new MeshBuilder { Unlit = true };
        large.Ellipsoid(Vector3.Zero, new Vector3(0.5f), Color.White, 24, 24);
        // Guards the test itself: at or below the limit the ellipsoid would be batched like the
        // box, and the two ways of drawing would not be compared.
        Assert.True(large.ToMesh().TriangleCount > MeshBatch.MaxTriangles);
        var small = world.Box(new Vector3(-1, 0, 8), 1, Color.White);
        var big = world.Box(new Vector3(1, 0, 8), 1, Color.White, mesh: large.ToMesh());
        // Both meshes are white, so any red in the picture can come only from the tint.
        small.Tint = big.Tint = new Color(1, 0, 0);

        var picture = window.Frame(world.Runtime, world.Clock);
        Assert.True(Picture.Red(picture.At(WindowFixture.CenterX - 78, WindowFixture.CenterY)) && Picture.Red(picture.At(WindowFixture.CenterX + 78, WindowFixture.CenterY)));
        // The box on the left ends half a unit before the middle, so the centre must stay empty; a
        // shape drawn out of place could fill it.
        Assert.False(Picture.Red(picture.At(WindowFixture.CenterX, WindowFixture.CenterY)));
    }

    [WindowFact]
    public void A_mesh_with_an_index_outside_its_vertices_is_left_out_with_one_warning()
    {
        using var world = new World();
        world.Camera(Vector3.Zero, Quaternion.Identity);
        var broken = World.BoxMesh(Color.Red, "broken-for-test");
        // The index points far past the last vertex while the rest of the mesh stays valid. Apply
        // follows so that the change is taken up.
        broken.Indices[4] = broken.Vertices.Length + 1000;
        broken.Apply();
        world.Box(new Vector3(0, 0, 8), 1, Color.Red, mesh: broken);
        // A sound mesh beside the broken one shows that leaving one out does not stop the others
        // from being drawn.
        world.Box(new Vector3(2, 0, 8), 1, Color.Green);

        // Two frames are needed: a warning given on every frame would appear twice in the log and
        // fail the check for a single line.
        window.Frame(world.Runtime, world.Clock);
        var picture = window.Frame(world.Runtime, world.Clock);

        Assert.Null(picture.Find(Picture.Red));
        Assert.NotNull(picture.Find(Picture.Green));
        // The log is shared by the window's tests, so the mesh's own name picks out the line that
        // belongs here.
        Assert.Single(window.Log.Lines, l => l.Contains("broken-for-test", StringComparison.Ordinal));
    }

    [WindowFact]
    public void Cameras_draw_in_depth_order_each_with_its_own_layers_and_clear()
    {
        using var world = new World();
        // The masks are bit sets of layers: this camera sees only layer 0 and the overlay only
        // layer 3, so neither draws the other's box.
        world.Camera(Vector3.Zero, Quaternion.Identity, CameraClear.Sky, depth: 0, mask: 1 << 0);
        var overlay = world.Camera(Vector3.Zero, Quaternion.Identity, CameraClear.DepthOnly, depth: 1, mask: 1 << 3);
        world.Box(new Vector3(0, 0, 5), 2, Color.Red, layer: 0);
        // Farther away than the red box, but drawn by the later camera after its depth clear.
        world.Box(new Vector3(0, 0, 20), 2, new Color(0, 0, 1), layer: 3);

        var picture = window.Frame(world.Runtime, world.Clock);
        // The blue box's near face is 19 units off and reaches about 33 pixels from the centre;
        // the red one's, at 4 units, reaches about 156. So blue covers the middle while red still
        // shows around it.
        Assert.True(Picture.Blue(picture.At(WindowFixture.CenterX, WindowFixture.CenterY)));
        Assert.NotNull(picture.Find(Picture.Red));
        // The overlay kept the first camera's sky.
        var corner = picture.At(5, 5);
        Assert.True(corner.B > corner.R && corner.B > 150, $"corner {corner}");

        // Without the overlay nothing draws layer 3, so the blue box vanishes although it is still
        // in the world.
        overlay.Enabled = false;
        picture = window.Frame(world.Runtime, world.Clock);
        Assert.True(Picture.Red(picture.At(WindowFixture.CenterX, WindowFixture.CenterY)));
        Assert.Null(picture.Find(Picture.Blue));
    }

    [WindowFact]
    public void What_the_camera_cannot_see_is_not_drawn()
    {
        using var world = new World();
        world.Camera(Vector3.Zero, Quaternion.Identity);
        world.Box(new Vector3(0, 0, 10), 1, Color.Red);
        world.Box(new Vector3(0, 0, -10), 1, Color.Green);
        world.Box(new Vector3(500, 0, 10), 1, Color.Green);
        world.Box(new Vector3(0, 0, 5000), 1, Color.Green);
        var scene = window.Renderer.Scene;
        // The counters add up over frames, so they are zeroed just before the one frame that is
        // measured.
        scene.MeshesDrawn = scene.MeshesCulled = 0;

        window.Frame(world.Runtime, world.Clock);

        // Only the box straight ahead is drawn. The other three are skipped for different reasons:
        // one is behind the camera, one far to the side and one too far away.
        Assert.Equal((1, 3), (scene.MeshesDrawn, scene.MeshesCulled));
    }

    [WindowFact]
    public void A_mesh_with_a_distant_form_uses_it_only_while_it_is_small_on_screen()
    {
        using var world = new World();
        world.Camera(Vector3.Zero, Quaternion.Identity);
        var box = world.Box(new Vector3(0, 0, 10), 1, Color.Red);
        // The distant form is blue and the full one red, so the colour shows which was chosen.
        box.DistantMesh = World.BoxMesh(new Color(0, 0, 1), "far box");

        // One unit at ten units covers far more than the threshold: the full mesh.
        var picture = window.Frame(world.Runtime, world.Clock);
        Assert.True(Picture.Red(picture.At(WindowFixture.CenterX, WindowFixture.CenterY)));
        Assert.Null(picture.Find(Picture.Blue));

        // Far off it shrinks below the threshold and the distant form stands in.
        box.Transform.Position = new Vector3(0, 0, 400);
        picture = window.Frame(world.Runtime, world.Clock);
        // At 400 units the box is only about 1.6 pixels wide, against some 62 at 10 units. It must
        // still leave a blue trace, not disappear.
        Assert.NotNull(picture.Find(Picture.Blue));
        Assert.Null(picture.Find(Picture.Red));
    }

    [WindowFact]
    public void A_large_mesh_is_drawn_in_pieces_and_only_the_pieces_in_view_are_drawn_in_one_call()
    {
        using var world = new World();
        var camera = world.Camera(new Vector3(0, 30, 0), MathUtil.Euler(new Vector3(30, 0, 0)));
        // With a view 20 degrees high, pitched 30 down from 30 units up, the middle of the picture
        // spans ground from about 36 to 82 units ahead. That is a small part of a field 800 units
        // across, so most pieces can be skipped.
        camera.FieldOfView = 20;
        var builder = new MeshBuilder { Unlit = true };
        builder.HeightField(new Vector2(-400, -400), new Vector2(400, 400), 100, (_, _) => 0f, (_, _, _) => Color.Green);
        var field = builder.ToMesh("field");
        world.Box(Vector3.Zero, 1, Color.Green, mesh: field);
        var scene = window.Renderer.Scene;
        scene.MeshesDrawn = scene.MeshesCulled = scene.DrawCalls = 0;
        scene.TrianglesDrawn = 0;

        var picture = window.Frame(world.Runtime, world.Clock);

        // Several pieces are visible, but they go out in a single call; a call for each piece
        // would raise this count.
        Assert.Equal(1, scene.DrawCalls);
        // More than two thirds of the pieces must be skipped, and the triangle count below checks
        // that the skipped pieces really are left out of the draw.
        Assert.True(scene.MeshesCulled > 2 * scene.MeshesDrawn, $"{scene.MeshesDrawn} pieces drawn, {scene.MeshesCulled} skipped");
        Assert.True(scene.TrianglesDrawn < field.TriangleCount / 3, $"{scene.TrianglesDrawn} of {field.TriangleCount} triangles drawn");
        // No piece in view is missing: the ground fills the view below the horizon.
        for (var y = WindowFixture.CenterY; y < WindowFixture.Height; y += 20)
        {
            // Samples every 20 pixels both ways, so a piece wrongly skipped shows as a point that
            // is not green.
            for (var x = 0; x < WindowFixture.Width; x += 20) Assert.True(Picture.Green(picture.At(x, y)), $"hole at {x},{y}");
        }
    }

    /// <summary>Two cameras looking at different parts of one large mesh in the same frame: each draw holds the
    /// pieces its own camera sees, not the other's.</summary>
    [WindowFact]
    public void Two_cameras_in_one_frame_each_see_their_own_pieces_of_a_large_mesh()
    {
        using var world = new World();
        var main = world.Camera(new Vector3(0, 30, 0), MathUtil.Euler(new Vector3(30, 0, 0)));
        main.FieldOfView = 20;
        // Turned round, onto the other half of the field, which is blue.
        var inset = world.Camera(new Vector3(0, 30, 0), MathUtil.Euler(new Vector3(30, 180, 0)), depth: -1);
        inset.FieldOfView = 20;
        inset.TargetTexture = new RenderTexture(320, 180);
        var builder = new MeshBuilder { Unlit = true };
        // Colour follows z: the main camera looks towards +z and sees green, the turned one
        // towards -z and sees blue.
        builder.HeightField(new Vector2(-400, -400), new Vector2(400, 400), 100, (_, _) => 0f, (_, _, z) => z > 0 ? Color.Green : new Color(0, 0, 1));
        world.Box(Vector3.Zero, 1, Color.Green, mesh: builder.ToMesh("field"));
        world.Runtime.Build(() =>
        {
            var canvas = world.Runtime.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.Rect.Stretch();
            var o = world.Runtime.CreateObject("Inset", canvas.Transform);
            // The image has the same size as the camera's texture, so the blue pixels can number
            // at most 320 times 180, or 57600.
            o.Rect.Anchor(new Vector2(0, 0), new Vector2(160, 90), new Vector2(320, 180));
            o.AddComponent<RawImage>().Texture = inset.TargetTexture;
        });
        var scene = window.Renderer.Scene;
        scene.DrawCalls = 0;

        var picture = window.Frame(world.Runtime, world.Clock);

        // One mesh seen by two cameras makes two calls, one for each view's own set of pieces.
        Assert.Equal(2, scene.DrawCalls);
        // Each view is all ground, the inset's of the blue half and the main view's of the green: a piece
        // missing from either would leave a hole of the clear colour.
        const int insetPixels = 320 * 180;
        var blue = picture.Find(Picture.Blue)!.Value.Count;
        var green = picture.Find(Picture.Green)!.Value.Count;
        // At least 97 percent must be filled, here 55872 of 57600 pixels. The upper bound matters
        // too: more would mean blue had reached the main view.
        Assert.InRange(blue, insetPixels * 97 / 100, insetPixels);
        Assert.InRange(green, ((WindowFixture.Width * WindowFixture.Height) - insetPixels) * 97 / 100, (WindowFixture.Width * WindowFixture.Height) - insetPixels);
    }

    [WindowFact]
    public void Closed_shapes_and_the_ground_show_their_outer_side_only()
    {
        using var world = new World();
        var camera = world.Camera(Vector3.Zero, Quaternion.Identity);
        var box = world.Box(new Vector3(0, 0, 10), 4, Color.Red);
        var builder = new MeshBuilder { Unlit = true };
        // The ground waves between -3.3 and -2.7, so it stays below the camera at height 0 and
        // below the box, whose underside is at -2.
        builder.HeightField(new Vector2(-200, -200), new Vector2(200, 200), 20, (x, z) => -3f + (0.3f * MathF.Sin(x * 0.1f)), (_, _, _) => Color.Green);
        world.Box(Vector3.Zero, 1, Color.Green, mesh: builder.ToMesh("ground"));

        // From outside: the box's near faces, and the ground seen from above.
        var picture = window.Frame(world.Runtime, world.Clock);
        Assert.True(Picture.Red(picture.At(WindowFixture.CenterX, WindowFixture.CenterY)));
        Assert.True(Picture.Green(picture.At(WindowFixture.CenterX, WindowFixture.Height - 10)));

        // From inside the box every face turns its back: nothing of it is drawn, only the ground below.
        camera.Transform.Position = new Vector3(0, 0, 10);
        picture = window.Frame(world.Runtime, world.Clock);
        Assert.Null(picture.Find(Picture.Red));
        Assert.True(Picture.Green(picture.At(WindowFixture.CenterX, WindowFixture.Height - 10)));

        // From under the ground, looking up, the ground is not drawn either.
        camera.Transform.Position = new Vector3(0, -20, -30);
        camera.Transform.Rotation = MathUtil.Euler(new Vector3(-20, 0, 0));
        picture = window.Frame(world.Runtime, world.Clock);
        Assert.Null(picture.Find(Picture.Green));

        // A mirroring scale keeps the box's outside the drawn side.
        camera.Transform.Position = Vector3.Zero;
        camera.Transform.Rotation = Quaternion.Identity;
        // A negative scale on one axis reverses the winding of the triangles. Unless the renderer
        // allows for that, the near faces would count as back faces and vanish.
        box.Transform.LocalScale = new Vector3(-4, 4, 4);
        picture = window.Frame(world.Runtime, world.Clock);
        Assert.True(Picture.Red(picture.At(WindowFixture.CenterX, WindowFixture.CenterY)));
        // The mirrored box is now around the camera. Its inner side must stay undrawn, which shows
        // that the mirrored box was not simply drawn on both sides.
        box.Transform.Position = new Vector3(0, 0, 0);
        picture = window.Frame(world.Runtime, world.Clock);
        Assert.Null(picture.Find(Picture.Red));
    }

    [WindowFact]
    public void A_camera_renders_into_its_texture_which_a_raw_image_shows_upright()
    {
        using var world = new World();
        world.Camera(new Vector3(0, 0, -100), Quaternion.Identity);
        var inset = world.Camera(new Vector3(0, 50, 0), Quaternion.Identity);
        inset.TargetTexture = new RenderTexture(256, 256);
        // In the upper part of the inset camera's view only.
        world.Box(new Vector3(0, 52.5f, 10), 1.5f, Color.Red);
        world.Runtime.Build(() =>
        {
            var canvas = world.Runtime.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.Rect.Stretch();
            var o = world.Runtime.CreateObject("Inset", canvas.Transform);
            o.Rect.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
            o.AddComponent<RawImage>().Texture = inset.TargetTexture;
        });

        var picture = window.Frame(world.Runtime, world.Clock);

        var red = picture.Find(Picture.Red)!.Value;
        Assert.InRange(red.X, WindowFixture.CenterX - 5, WindowFixture.CenterX + 5);
        // The box is 2.5 units above the inset camera's axis at 10 units, which comes to about 87
        // pixels above the middle once the 256 pixel texture is shown at 400. A picture upside
        // down would put it as far below.
        Assert.InRange(red.Y, WindowFixture.CenterY - 200, WindowFixture.CenterY - 20);
    }

    [WindowFact]
    public void The_world_under_an_opaque_picture_that_fills_the_screen_is_not_drawn_but_cameras_into_textures_are()
    {
        var clear = new Texture2D(8, 8);
        // All bytes at 255 make opaque white, alpha included.
        for (var i = 0; i < clear.Pixels.Length; i++) clear.Pixels[i] = 255;
        var holed = new Texture2D(8, 8);
        clear.Pixels.CopyTo(holed.Pixels, 0);
        // Changes the alpha of the pixel at column 5, row 3: (3 * 8 + 5) * 4 + 3 is byte 119. One
        // step below 255 in a single pixel is enough for the world to be drawn again.
        holed.Pixels[(((3 * 8) + 5) * 4) + 3] = 254;
        // What covers the screen, and whether the main camera's box is still drawn under it.
        (string Case, Action<GameObject> Cover, bool Drawn)[] cases =
        [
            ("a plain opaque rectangle", o => o.AddComponent<Image>().Color = Color.Black, false),
            ("an opaque picture", o => o.AddComponent<Image>().Sprite = new Sprite(clear, "Opaque"), false),
            ("an opaque raw image", o => o.AddComponent<RawImage>().Texture = clear, false),
            ("a picture with one pixel not quite opaque", o => o.AddComponent<Image>().Sprite = new Sprite(holed, "Holed"), true),
            ("a translucent rectangle", o => o.AddComponent<Image>().Color = Color.Black.WithAlpha(0.99f), true),
            ("a rectangle a pixel short of the edge", o =>
            {
                o.AddComponent<Image>().Color = Color.Black;
                // On a stretched rectangle the size is relative to the parent, so -1 leaves it one
                // pixel narrower than the screen.
                o.Rect.SizeDelta = new Vector2(-1, 0);
            }, true),
            ("a rectangle switched off", o => o.AddComponent<Image>().Enabled = false, true),
        ];
        var scene = window.Renderer.Scene;
        foreach (var (name, cover, drawn) in cases)
        {
            // A fresh world for each case keeps one cover from lying over the next.
            using var world = new World();
            world.Camera(new Vector3(0, 0, -100), Quaternion.Identity);
            var inset = world.Camera(new Vector3(0, 50, 0), Quaternion.Identity);
            inset.TargetTexture = new RenderTexture(64, 64);
            // In view of both cameras.
            world.Box(new Vector3(0, 52.5f, 10), 1.5f, Color.Red);
            world.Runtime.Build(() =>
            {
                var canvas = world.Runtime.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                canvas.Rect.Stretch();
                var o = world.Runtime.CreateObject("Cover", canvas.Transform);
                o.Rect.Stretch();
                // Runs after Stretch, so that a case can still alter the full-screen rectangle.
                cover(o);
            });
            scene.MeshesDrawn = 0;

            window.Frame(world.Runtime, world.Clock);

            // The box counts once for each camera that draws it: the inset camera draws it in
            // every case, and the main camera adds a second only where the cover lets the world
            // through.
            Assert.True(scene.MeshesDrawn == (drawn ? 2 : 1), $"{name}: {scene.MeshesDrawn} meshes drawn");
        }
    }

    [WindowFact]
    public void The_sky_follows_the_cameras_pitch()
    {
        using var world = new World();
        var camera = world.Camera(Vector3.Zero, Quaternion.Identity, CameraClear.Sky);
        var settings = world.Runtime.RenderSettings;
        // Blue at the top and white at the horizon leave the red channel to tell height: 255 at
        // the horizon and less the higher the view looks.
        settings.SkyTop = new Color(0, 0, 1);
        settings.SkyHorizon = new Color(1, 1, 1);

        var level = window.Frame(world.Runtime, world.Clock);
        // Below the horizon there is no sky, only its horizon colour; above it the colour moves to the top's.
        Assert.Equal((255, 255, 255), Rgb(level.At(WindowFixture.CenterX, WindowFixture.Height - 2)));
        Assert.True(level.At(WindowFixture.CenterX, 1).R < 200);

        camera.Transform.Rotation = MathUtil.Euler(new Vector3(-70, 0, 0));
        var up = window.Frame(world.Runtime, world.Clock);
        // The view reaches 30 degrees either side of its middle. Pitched up 70, its bottom edge is
        // 40 degrees above the horizon, higher than the level view's top edge at 30, so it must
        // hold less red.
        Assert.True(up.At(WindowFixture.CenterX, WindowFixture.Height - 2).R < level.At(WindowFixture.CenterX, 1).R, "looking up, even the bottom is deep sky");

        camera.Transform.Rotation = MathUtil.Euler(new Vector3(70, 0, 0));
        var down = window.Frame(world.Runtime, world.Clock);
        // Pitched down 70, even the top edge is 40 degrees below the horizon, so it shows the
        // plain horizon colour.
        Assert.Equal((255, 255, 255), Rgb(down.At(WindowFixture.CenterX, 1)));
    }

    private static (int, int, int) Rgb((byte R, byte G, byte B) c) => (c.R, c.G, c.B);
}
