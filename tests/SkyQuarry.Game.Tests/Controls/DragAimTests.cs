using System.Numerics;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Rifle;
using SkyQuarry.Game.Tests.Replay;
using Xunit.Abstractions;

namespace SkyQuarry.Game.Tests.Controls;

public class DragAimTests(ITestOutputHelper output)
{
    /// <summary>Zoom level (-1 for none), window, drag in pixels (origin bottom left), frames it takes, drag
    /// sensitivity, pitch of the view in degrees.</summary>
    public static TheoryData<int, int, int, float, float, int, float, float> Grabs => new()
    {
        { -1, 1280, 720, 60, 0, 6, 1, 0 },
        { -1, 1280, 720, 0, -60, 6, 1, 0 },
        { -1, 1280, 720, 80, 50, 2, 1, 0 },
        { -1, 1920, 1080, 90, 40, 12, 1, 0 },
        { -1, 800, 600, -50, 30, 6, 1, 0 },
        { 0, 1280, 720, 60, 0, 6, 1, 0 },
        { 3, 1920, 1080, 0, 60, 6, 1, 0 },
        { 7, 1280, 720, -60, 20, 3, 1, 0 },
        { 7, 800, 600, 40, 0, 6, 1, 0 },
        { -1, 1280, 720, 40, 0, 6, 2, 0 },
        { 3, 1280, 720, 80, -40, 6, 0.25f, 0 },
        { -1, 1280, 720, 60, 0, 6, 1, 45 },
        { 3, 1280, 720, -60, 10, 6, 1, -40 },
    };

    [Theory]
    [MemberData(nameof(Grabs))]
    public void A_drag_keeps_the_landscape_under_the_pointer_at_every_zoom_window_size_and_pitch(int zoom, int width, int height, float dx, float dy, int frames, float sensitivity, float pitch)
    {
        var drag = new Vector2(dx, dy);
        var from = new Vector2(width / 2f, height / 2f) - (drag / 2);
        // The scope's hand tremor moves the view too; the same seed without the drag shows how far.
        var still = SceneMotion(zoom, width, height, from, Vector2.Zero, frames, sensitivity, pitch);
        var moved = SceneMotion(zoom, width, height, from, drag, frames, sensitivity, pitch) - still;
        var along = Vector2.Dot(moved, drag) / drag.LengthSquared();
        var across = MathF.Abs((moved.X * drag.Y) - (moved.Y * drag.X)) / drag.LengthSquared();
        output.WriteLine($"zoom {zoom}, {width}x{height}: a drag of {drag} moved the landscape by {moved}, {along:0.00} of the drag");
        Assert.InRange(along, 0.8f * sensitivity, 1.2f * sensitivity);
        Assert.InRange(across, 0f, 0.2f);
    }

    /// <summary>How far, in pixels, the landscape first under <paramref name="from"/> has moved once a drag by
    /// <paramref name="drag"/> (none for zero) has ended and the view has settled.</summary>
    private static Vector2 SceneMotion(int zoom, int width, int height, Vector2 from, Vector2 drag, int frames, float sensitivity, float pitch)
    {
        using var h = PlayScreen.Start();
        var look = h.Get<FPSController>();
        look.rotationY = look.rotationYtemp = pitch;
        h.Runtime.Screen.Width = width;
        h.Runtime.Screen.Height = height;
        ControlSettings.Use(h.Runtime, ControlSettings.Default.WithDragSensitivity(sensitivity));
        if (zoom >= 0)
        {
            h.Get<Gun>().IndexZoom = zoom;
            h.Get<FPSInputControllerMobile>().zoomButtonClick();
        }
        h.Seconds(3);
        var camera = look.FPSCamera!;
        var landmark = camera.ScreenToWorldPoint(new Vector3(from, 500));
        if (drag != Vector2.Zero) h.Drag(from, drag, frames);
        else h.Frames(frames + 2);
        h.Seconds(1.5);
        var now = camera.WorldToScreenPoint(landmark);
        return new Vector2(now.X, now.Y) - from;
    }

    /// <summary>
    /// A desktop player without mouse-look, played through input alone for five minutes of one seed: it drags
    /// the nearest bird beyond the launch ray under the crosshair in at most three drags, fires, and taps on
    /// through lost games. With the drag that grabs the landscape it kills at least half of the birds it fires
    /// at; with the phone's raw step, which turns the view about sixteen times as far the other way, it fails.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_player_who_drags_birds_under_the_crosshair_kills_at_least_half_of_them(bool grabWorld)
    {
        using var player = new InputPlayer(seed: 4242);
        var h = player.H;
        player.ToPlay();
        var end = h.Time.RealTime + 300;
        int fired = 0, killed = 0;
        while (h.Time.RealTime < end)
        {
            var ui = InputPlayer.UI;
            if (ui.gameOver || ui.totalLifes <= 0)
            {
                player.NextGame();
                continue;
            }
            h.Get<FPSInputControllerMobile>().grabWorld = grabWorld;
            var score = ui.score;
            var bird = player.DragShootAt();
            if (bird == null) continue;
            var camera = h.Get<FPSController>().FPSCamera!;
            if (Vector3.Distance(camera.Transform.Position, bird.Transform.Position) > InputPlayer.LaunchRay) fired++;
            else continue;
            h.Frames(2);
            h.Until(() => !(GameManager.instance?.actionCamera?.InAction ?? false), 3000, "the action camera to hand back");
            h.Seconds(1.2);
            if (ui.score > score) killed++;
        }
        output.WriteLine($"grab the world {grabWorld}: {killed} kills of {fired} birds fired at in five minutes");
        // The phone's step pins the view at its limits after the first drag, so hardly a bird comes into sight.
        Assert.Equal(grabWorld, fired >= 10 && killed * 2 >= fired);
    }
}
