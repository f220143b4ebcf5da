using Raylib_cs;
using SkyQuarry.Desktop.Rendering;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Game.Scenes;
using StbImageSharp;

namespace SkyQuarry.Desktop.Tests.Rendering;

/// <summary>The play screen as the window draws it, against a picture of it kept from before the renderer's
/// draw calls were cut down: the same seed and frames give the same scene, so only the drawing can differ.</summary>
[Collection(WindowCollection.Name)]
public class PlayScreenPictureTests(WindowFixture window)
{
    private static readonly string Reference = Path.Combine(AppContext.BaseDirectory, "Rendering", "Reference", "play-screen.png");

    // Long enough for the rifle to be raised into view and the first birds to come out.
    private const int Frames = 90;

    // Channels within this of the kept picture count as the same pixel.
    private const int Tolerance = 12;

    [WindowFact]
    public void The_play_screen_at_full_render_scale_is_the_picture_it_was()
    {
        var (picture, png) = PlayScreen(1f);
        var kept = new Picture(ImageResult.FromMemory(File.ReadAllBytes(Reference), ColorComponents.RedGreenBlueAlpha));

        var (differing, meanDifference) = Compare(picture, kept);
        if (differing > picture.Width * picture.Height / 500) File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "play-screen-actual.png"), png);
        Assert.True(differing <= picture.Width * picture.Height / 500, $"{differing} pixels differ from the kept picture by more than {Tolerance}");
        Assert.True(meanDifference < 1.0, $"mean difference {meanDifference:F2}");
    }

    [WindowFact]
    public void At_half_render_scale_the_world_is_coarser_and_the_interface_is_as_sharp()
    {
        var (whole, _) = PlayScreen(1f);
        Picture half;
        try
        {
            (half, _) = PlayScreen(0.5f);
        }
        finally
        {
            window.Renderer.RenderScale = 1f;
        }

        // The fire button and a heart, opaque, are drawn at the window's size either way.
        Assert.Equal(0, Compare(whole, half, 1130, 580, 1200, 640).Differing);
        Assert.Equal(0, Compare(whole, half, 40, 135, 60, 152).Differing);
        // The world is the same place, its edges softer.
        var (differing, mean) = Compare(whole, half);
        Assert.InRange(mean, 0.5, 12.0);
        Assert.True(differing > 1000, $"only {differing} pixels differ");
    }

    private (Picture Picture, byte[] Png) PlayScreen(float scale)
    {
        window.Renderer.RenderScale = scale;
        var clock = new ManualClock();
        var data = Path.Combine(Path.GetTempPath(), "skyquarry-picture-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var session = new GameSession(new HostOptions { DataDir = data, Offline = true, Seed = 7 }, clock, new SilentAudioBackend(), firstScreen: GameScreens.PlayScreen, logToConsole: false);
            byte[] png = [];
            for (var i = 0; i < Frames; i++)
            {
                clock.Advance(1.0 / 60.0);
                Raylib.BeginDrawing();
                session.Step(window.Renderer.Render);
                if (i == Frames - 1) png = Screenshot.CapturePng();
                Raylib.EndDrawing();
            }
            return (new Picture(ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha)), png);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    private static (int Differing, double Mean) Compare(Picture a, Picture b, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        x1 = Math.Min(x1, a.Width);
        y1 = Math.Min(y1, a.Height);
        var differing = 0;
        long sum = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (p, q) = (a.At(x, y), b.At(x, y));
                var d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                sum += d;
                if (d > Tolerance) differing++;
            }
        }
        return (differing, sum / (double)((x1 - x0) * (y1 - y0)));
    }
}
