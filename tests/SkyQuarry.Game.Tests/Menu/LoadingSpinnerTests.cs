using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Menu;

namespace SkyQuarry.Game.Tests.Menu;

public class LoadingSpinnerTests
{
    /// <summary>A canvas with one spinner of each kind.</summary>
    private static (Harness H, UiRect Circle, UiRect Rotate) Spinners()
    {
        var h = new Harness();
        var (circle, rotate) = h.Build(rt =>
        {
            var canvas = rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var c = rt.CreateObject("Circle", canvas.Transform);
            c.AddComponent<LoadingCircle>();
            var r = rt.CreateObject("Rotate", canvas.Transform);
            r.AddComponent<LoadingRotate>();
            return (c.Rect, r.Rect);
        });
        return (h, circle, rotate);
    }

    [Fact]
    public void Spinners_turn_clockwise_at_their_speeds_in_game_time()
    {
        var (h, circle, rotate) = Spinners();
        using var _ = h;
        h.FrameTime = 0.05;
        h.Frames(1);
        // The fixed spinner also turns once when it starts, in its first frame.
        Assert.Equal(10f, circle.Rotation, 3);
        Assert.Equal(18f, rotate.Rotation, 3);
        h.Frames(9);
        Assert.Equal(100f, circle.Rotation, 3);
        Assert.Equal(99f, rotate.Rotation, 3);

        // Slow motion slows them; a time scale of 0 stops both, though frames go on.
        h.Time.TimeScale = 0.5f;
        h.Frames(2);
        Assert.Equal(110f, circle.Rotation, 3);
        Assert.Equal(108f, rotate.Rotation, 3);
        h.Time.TimeScale = 0;
        h.Frames(20);
        Assert.Equal(110f, circle.Rotation, 3);
        Assert.Equal(108f, rotate.Rotation, 3);

        // Angles stay within one turn however long they run.
        h.Time.TimeScale = 1;
        h.Frames(40);
        Assert.InRange(circle.Rotation, 0f, 360f);
        Assert.Equal((110f + 400f) % 360f, circle.Rotation, 3);
        Assert.Equal(108f, rotate.Rotation, 3);
    }

    [Fact]
    public void A_disabled_circle_holds_its_angle_and_turns_on_from_it_when_enabled()
    {
        var (h, circle, rotate) = Spinners();
        using var _ = h;
        h.FrameTime = 0.05;
        h.Frames(3);
        var spinner = h.Get<LoadingCircle>();
        spinner.Enabled = false;
        h.Frames(10);
        Assert.Equal(30f, circle.Rotation, 3);
        spinner.Enabled = true;
        h.Frames(1);
        Assert.Equal(40f, circle.Rotation, 3);

        // The fixed spinner turns only while its object is active.
        var angle = rotate.Rotation;
        h.Find("Rotate").SetActive(false);
        h.Frames(5);
        Assert.Equal(angle, rotate.Rotation);
    }
}
