using System.Numerics;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Ui;

namespace SkyQuarry.Engine.Tests.Ui;

public class TapTests
{
    private static (Button Under, Button Over, List<string> Clicks) Scene(Harness h)
    {
        var clicks = new List<string>();
        var (under, over) = h.Build(rt =>
        {
            var canvas = rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            Button Make(string name, Vector2 pos)
            {
                var o = rt.CreateObject(name, canvas.Transform);
                o.AddComponent<Image>();
                var b = o.AddComponent<Button>();
                o.Rect.Anchor(new Vector2(0.5f, 0.5f), pos, new Vector2(200, 100), new Vector2(0.5f, 0.5f));
                b.OnClick.AddListener(() => clicks.Add(name));
                return b;
            }
            return (Make("Under", Vector2.Zero), Make("Over", new Vector2(150, 0)));
        });
        h.Frames(1);
        return (under, over, clicks);
    }

    [Fact]
    public void A_tap_goes_to_the_topmost_button_and_a_hidden_one_takes_none()
    {
        using var h = new Harness();
        var (under, over, clicks) = Scene(h);
        h.Tap("Under");
        h.Tap("Over");
        Assert.Equal(["Under", "Over"], clicks);

        // Where the two overlap, the one drawn later is on top.
        var overlap = new Vector2((1280 / 2) + 75, 720 / 2);
        Assert.Same(over, h.Runtime.Ui.ButtonAt(overlap));

        over.GameObject.SetActive(false);
        h.Frames(1);
        Assert.Same(under, h.Runtime.Ui.ButtonAt(overlap));
        Assert.False(h.CanTap("Over"));
        Assert.Throws<InvalidOperationException>(() => h.Tap("Over"));
    }

    [Fact]
    public void A_button_stays_pressed_while_its_finger_is_down_and_a_finger_that_lifts_away_does_not_click_it()
    {
        using var h = new Harness();
        var (under, over, clicks) = Scene(h);
        var center = new Vector2(640, 360);
        h.Touch(1, center, Engine.Input.TouchPhase.Began).Frames(1);
        Assert.True(under.IsPressed);
        Assert.False(over.IsPressed);
        h.Touch(1, new Vector2(10, 10), Engine.Input.TouchPhase.Moved).Frames(1);
        Assert.True(under.IsPressed);
        h.Touch(1, new Vector2(10, 10), Engine.Input.TouchPhase.Ended).Frames(1);
        Assert.False(under.IsPressed);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Rectangles_scale_with_the_screen_height()
    {
        using var h = new Harness();
        var (under, _, _) = Scene(h);
        h.Runtime.Screen.Width = 2560;
        h.Runtime.Screen.Height = 1440;
        var r = under.GameObject.Rect.ScreenRect;
        Assert.Equal(new Rect(1280 - 200, 720 - 100, 400, 200), r);
        // The canvas itself always covers the screen, whatever its own rectangle was left at.
        Assert.Equal(new Rect(0, 0, 2560, 1440), under.GameObject.Transform.Parent!.GameObject.Rect.ScreenRect);
    }
}
