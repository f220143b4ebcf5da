using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Game.Rifle;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Desktop.Tests.Rendering;

/// <summary>The rifle's crosshair, drawn as the rifle draws it, must read on the brightest things behind it
/// (snow, cloud, sky) as well as on grass: white arms with a dark rim either side.</summary>
[Collection(WindowCollection.Name)]
public class CrosshairTests(WindowFixture window)
{
    /// <summary>Snow, a cloud, the sky at the horizon, and grass.</summary>
    private static readonly Color[] Backgrounds = [new(0.95f, 0.96f, 0.98f), Color.White, new(0.62f, 0.76f, 0.93f), new(0.35f, 0.62f, 0.25f)];

    [WindowFact]
    public void The_crosshair_has_a_dark_rim_that_shows_on_snow_cloud_and_sky()
    {
        var crosshair = RiflesCrosshair();
        foreach (var background in Backgrounds)
        {
            using var world = new World();
            var camera = world.Camera(Vector3.Zero, Quaternion.Identity);
            camera.BackgroundColor = background;
            world.Runtime.Build(() =>
            {
                var drawer = world.Runtime.CreateObject("Crosshair").AddComponent<CrosshairDrawer>();
                drawer.Texture = crosshair;
            });

            var picture = window.Frame(world.Runtime, world.Clock);

            // The right arm, 2 pixels thick (rows 359 and 360), halfway out; its rim is the 2 rows either side.
            var x = WindowFixture.CenterX + 16;
            var at = $"over {background}";
            foreach (var y in new[] { WindowFixture.CenterY - 1, WindowFixture.CenterY }) Assert.True(Luma(picture.At(x, y)) > 200, $"{at}: the arm at {x},{y} is {picture.At(x, y)}");
            foreach (var y in new[] { WindowFixture.CenterY - 3, WindowFixture.CenterY - 2, WindowFixture.CenterY + 1, WindowFixture.CenterY + 2 })
            {
                Assert.True(Luma(picture.At(x, y)) < 90, $"{at}: the rim at {x},{y} is {picture.At(x, y)}");
            }
        }
    }

    /// <summary>The texture the play screen's rifle carries.</summary>
    private static Texture RiflesCrosshair()
    {
        using var world = new World();
        GameScreens.Register(world.Runtime);
        world.Runtime.Screens.LoadNow(GameScreens.PlayScreen);
        world.Runtime.Frame();
        return world.Runtime.FindObjectOfType<Gun>()!.CrosshairImg!;
    }

    private static float Luma((byte R, byte G, byte B) c) => (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);

    /// <summary>Draws a texture at the middle of the screen at its own size, in the rifle's colour.</summary>
    private sealed class CrosshairDrawer : Behaviour
    {
        public Texture? Texture { get; set; }

        protected override void OnGui()
        {
            if (Texture == null) return;
            Runtime.ImmediateGui.Color = Gun.CrosshairColor;
            var (w, h) = (Texture.Width, Texture.Height);
            Runtime.ImmediateGui.DrawTexture(new Rect(WindowFixture.CenterX - (w * 0.5f), WindowFixture.CenterY - (h * 0.5f), w, h), Texture);
        }
    }
}
