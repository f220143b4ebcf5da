/*
 * Checks that the interface grows with the player's chosen size without leaving the window,
 * colliding with itself or losing taps. Tests open a menu or play screen through a harness, set a
 * percentage with InterfaceScale, run frames so that layout catches up, and then compare screen
 * rectangles or PanelScaler factors with those at 100%. A factor is how far a panel really grew,
 * which may be less than the percentage asks for. The rectangle helpers allow a hundredth of a
 * unit for rounding.
 */
using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Menu;
using SkyQuarry.Game.Platform;
using Xunit.Abstractions;

namespace SkyQuarry.Game.Tests.Menu;

public class InterfaceSizeTests(ITestOutputHelper output)
{
    /// <summary>
    /// Both windows are 16:9, so they differ in resolution but not in shape.
    /// </summary>
    private static readonly (int Width, int Height)[] Windows = [(1280, 720), (1920, 1080)];

    /// <summary>
    /// Starts at 100 so that setting the designed size is itself checked to move nothing.
    /// </summary>
    private static readonly int[] Sizes = [100, 125, 150, 175, 200];

    private const string LongToast = "Saved clips/killcam-2026-12-24-03-15-42.mp4 to the data folder";

    /// <summary>Each panel of each screen, opened as the game opens it (or shown directly where the game
    /// would need a network or a lost game): the object whose tree is checked, and how to bring it up.</summary>
    private static readonly Dictionary<string, (bool Play, string Root, Action<Harness> Open)> Panels = new()
    {
        ["menu"] = (false, "MenuCanvas", h => h.Seconds(StartScreen.ButtonsInPlace)),
        ["shop"] = (false, "ShopPannel", h => h.Tap("ShopButton")),
        ["coin panel"] = (false, "ShopPannel", h => h.Tap("ShopButton").Tap("GetCoinsButton")),
        ["help"] = (false, "HelpOption", h => h.Tap("HelpButton")),
        ["controls from the menu"] = (false, "ControlsPanel", h => h.Seconds(StartScreen.ButtonsInPlace).Tap("ControlsButton")),
        ["exit with its games"] = (false, "ExitPanel", h => h.Show("ExitPanel").Until(() => h.Find("MoreGamesList").Transform.Children.Count > 0)),
        ["more games"] = (false, "MoreGamesPanel", h => h.Show("MoreGamesPanel")),
        ["loading"] = (false, "LoadingCanvas", h => h.Show("LoadingCanvas")),
        ["interstitial"] = (false, "HouseAds", h => h.Show("AdBackdrop").Show("AdInterstitial")),
        ["rewarded video"] = (false, "HouseAds", h => h.Show("AdBackdrop").Show("AdRewarded")),
        ["toast"] = (false, "Toasts", h => h.Seconds(StartScreen.ButtonsInPlace).Toast(LongToast)),
        ["play, scope up, a message shown"] = (true, "PlayCanvas", h => h.Tap("ZoomButton").Show("ShootText").Find("ShootText").GetComponent<Text>()!.Value = "One shot, one bird!"),
        ["pause"] = (true, "PausePanel", h => h.Tap("PauseButton")),
        ["controls from pause"] = (true, "ControlsPanel", h => h.Tap("PauseButton").Tap("PauseControlsButton")),
        ["game over with its games"] = (true, "GameOverPanel", h => h.Show("GameOverPanel").Until(() => h.Find("MoreGamesList").Transform.Children.Count > 0)),
        ["error"] = (true, "ErrorPopUp", h => h.Show("ErrorPopUp")),
        ["continue popup"] = (true, "WatchVideoPanel", h => h.LoseAllLives()),
    };

    /// <summary>
    /// Only the names go to xUnit; the test looks up the rest, so a failing case is reported by a
    /// readable name and not by a delegate.
    /// </summary>
    public static TheoryData<string> PanelNames => [.. Panels.Keys];

    [Theory]
    [MemberData(nameof(PanelNames))]
    public void Every_panel_grows_with_the_interface_size_and_stays_inside_the_window_and_clear_of_itself(string name)
    {
        var (play, rootName, open) = Panels[name];
        using var h = play ? PlayScreen.Start() : StartScreen.Start();
        // The loading canvas is put away before the panel opens, except in the case that checks
        // the loading canvas itself.
        if (!play && name != "loading") h.Find("LoadingCanvas").SetActive(false);
        open(h);
        var root = h.Find(rootName);
        // With a hidden root, Shown would find no graphics and the loops below would pass without
        // comparing anything.
        Assert.True(root.ActiveInHierarchy, $"{name}: {rootName} is not showing");

        foreach (var (width, height) in Windows)
        {
            h.Runtime.Screen.Width = width;
            h.Runtime.Screen.Height = height;
            var window = new Rect(0, 0, width, height);
            // The baseline for this window, valid only while the size is 100%: the screen starts
            // that way and the end of each round restores it.
            var designed = Shown(h, root);
            var line = $"{name} at {width}x{height}:";
            foreach (var size in Sizes)
            {
                InterfaceScale.Set(h.Runtime, size);
                var shown = Shown(h, root);
                var factor = root.GetComponentInParent<PanelScaler>()!.Factor;
                line += $" {size}% {factor:0.00}";
                var at = $"{name} at {width}x{height} and {size}%";
                // The same graphics must show in the same order at each size. One that vanished or
                // appeared fails here, before designed[g] is looked up below.
                Assert.Equal(designed.Keys, shown.Keys);
                foreach (var (g, rect) in shown)
                {
                    var before = designed[g];
                    if (size == 100) Assert.Equal(before, rect);
                    // Only graphics that fitted at the designed size must still fit. One that
                    // overhangs the window by design is left out.
                    if (Inside(before, window)) Assert.True(Inside(rect, window), $"{at}: {g.GameObject.Name} at {rect} leaves the window");
                }
                // Graphics that overlap by design, such as a label on its button, are not in these
                // pairs; only a new collision fails.
                foreach (var (a, b) in ApartPairs(designed))
                {
                    Assert.False(Overlap(shown[a], shown[b]), $"{at}: {a.GameObject.Name} runs into {b.GameObject.Name}");
                }
            }
            output.WriteLine(line);
            // Without this the next window would take its baseline at 200%.
            InterfaceScale.Set(h.Runtime, 100);
        }
        // Nothing grew where there was room for nothing.
        InterfaceScale.Set(h.Runtime, 200);
        h.Runtime.Screen.Width = 1280;
        h.Runtime.Screen.Height = 720;
        h.Frames(1);
        // The checks above would also pass if the size had no effect at all, so some growth is
        // demanded. The bar is low because a full panel has little room.
        Assert.True(root.GetComponentInParent<PanelScaler>()!.Factor > 1.04f, $"{name} did not grow at 200%");
    }

    [Fact]
    public void At_the_designed_size_the_menu_is_where_it_always_was()
    {
        using var h = StartScreen.Start();
        // The rectangles are read only once the buttons have had time to reach their resting
        // places.
        h.Seconds(StartScreen.ButtonsInPlace);
        // Centred in a 1280-wide window: 480 plus half of 320 is 640.
        Assert.Equal(new Rect(480, 270, 320, 100), h.Find("PlayButton").Rect.ScreenRect);
        // The bottom row's buttons rest where they did before they were put in a row of their own.
        Assert.Equal(new Rect(395, 586, 100, 100), Rounded(h.Find("SoundButton").Rect.ScreenRect));
        Assert.Equal(new Rect(785, 586, 100, 100), Rounded(h.Find("ShopButton").Rect.ScreenRect));
        Assert.Equal(new Rect(24, 20, 230, 76), h.Find("CoinBalance").Rect.ScreenRect);
        // The loading screen's title, spinner and line, now grouped, at their fractions of the height.
        Assert.Equal(new Rect(190, 220.4f, 900, 140), Rounded(h.Find("LoadingTitle").Rect.ScreenRect));
        Assert.Equal(new Rect(592, 361.92f, 96, 96), Rounded(h.Find("LoadingSpinner").Rect.ScreenRect));
        // Positions taken as fractions of the height carry float error, so they are rounded to two
        // decimals before comparing.
        Assert.Equal(new Rect(440, 489.6f, 400, 40), Rounded(h.Find("LoadingText").Rect.ScreenRect));
    }

    [Fact]
    public void A_new_size_shows_in_the_next_frame_and_taps_land_on_the_buttons_where_they_are_drawn()
    {
        using var h = StartScreen.Start();
        h.Find("LoadingCanvas").SetActive(false);
        h.Tap("HelpButton");
        var close = h.Find("HelpCloseButton");
        var before = close.Rect.ScreenRect;

        InterfaceScale.Set(h.Runtime, 150);
        // The new size reaches the layout when a frame runs; reading the rectangle before that
        // would give the old one.
        h.Frames(1);

        var after = close.Rect.ScreenRect;
        Assert.True(after.Width > before.Width * 1.3f, $"{before} -> {after}");
        // A point of the grown button that the button did not cover before.
        var corner = new Vector2(after.X + 3, after.YMax - 3);
        // If the old button had covered this point too, the hit below would not show that taps
        // follow the new layout.
        Assert.False(before.Contains(corner));
        Assert.Same(close.GetComponent<Button>(), h.Runtime.Ui.ButtonAt(corner));
        h.Tap("HelpCloseButton");
        Assert.False(h.Showing("HelpOption"));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Clicks_on_a_size_button_under_a_still_pointer_keep_hitting_it_and_the_panel_grows_when_the_pointer_leaves(int width, int height)
    {
        using var h = StartScreen.Start();
        h.Runtime.Screen.Width = width;
        h.Runtime.Screen.Height = height;
        h.Find("LoadingCanvas").SetActive(false);
        h.Seconds(StartScreen.ButtonsInPlace).Tap("ControlsButton");
        var panel = h.Find("ControlsPanel").GetComponent<PanelScaler>()!;
        var plus = h.FindButton("InterfaceSizeUpButton");
        var centre = plus.GameObject.Rect.ScreenRect.Center;
        // Pointer Y runs from the opposite edge to ScreenRect's Y, so it is flipped: in a window
        // 720 high, a centre at Y 200 becomes a pointer at 520. ButtonAt takes the unflipped
        // point.
        var pointer = new Vector2(centre.X, height - centre.Y);
        // The panel holds its size while the pointer rests on the button, so the pointer must be
        // placed there before the first click.
        h.Runtime.Input.FeedPointer(pointer);

        // A mouse held still over "+", clicked four times: 125%, 150%, 175%, 200%.
        for (var click = 1; click <= 4; click++)
        {
            Assert.Same(plus, h.Runtime.Ui.ButtonAt(centre));
            // Press and release fall in separate frames to make a click, and the two frames after
            // it give the panel the chance to move if it were not held.
            h.Touch(0, pointer, TouchPhase.Began).Frames(1).Touch(0, pointer, TouchPhase.Ended).Frames(2);
            Assert.Equal(100 + (25 * click), InterfaceScale.Percent(h.Runtime));
        }
        Assert.Same(plus, h.Runtime.Ui.ButtonAt(centre));
        // The setting is 200% by now, yet the panel is still at its designed size, which is what
        // keeps "+" under the pointer.
        Assert.Equal(1f, panel.Factor);
        // Behind it the menu has grown already.
        Assert.True(h.Find("MenuCanvas").GetComponent<PanelScaler>()!.Factor > 1.05f);

        // The window's centre is off the button, which ends the hold and lets the panel take on
        // the 200% at once.
        h.Runtime.Input.FeedPointer(new Vector2(width / 2f, height / 2f));
        h.Frames(2);
        Assert.True(panel.Factor > 1.15f, $"the controls panel grew only to {panel.Factor}");
        // The growth has moved "+" away from its old centre, which is the miss that holding the
        // panel prevents.
        Assert.NotSame(plus, h.Runtime.Ui.ButtonAt(centre));

        // Back on "+" (where it is now) and clicked, it stays at its size: 200% is the most.
        var grown = plus.GameObject.Rect.ScreenRect.Center;
        h.Runtime.Input.FeedPointer(new Vector2(grown.X, height - grown.Y));
        h.Tap("InterfaceSizeUpButton").Frames(1);
        Assert.Same(plus, h.Runtime.Ui.ButtonAt(grown));
        Assert.True(panel.IsHeld);
        // A window of another size lets go: the size kept may not fit it.
        h.Runtime.Screen.Width = width / 2;
        // Only the width is halved, for example 1280 to 640, and the pointer has not moved, so the
        // change of window alone must end the hold.
        h.Frames(2);
        Assert.False(panel.IsHeld);
    }

    /// <summary>
    /// The panel theory compares only graphics under the same PanelScaler, so these two are named
    /// and compared directly.
    /// </summary>
    [Fact]
    public void The_coin_balance_drawn_over_the_shop_stays_clear_of_its_box()
    {
        using var h = StartScreen.Start();
        h.Find("LoadingCanvas").SetActive(false);
        h.Seconds(StartScreen.ButtonsInPlace).Tap("ShopButton");
        InterfaceScale.Set(h.Runtime, 200);
        h.Frames(1);
        Assert.False(Overlap(h.Find("CoinBalance").Rect.ScreenRect, h.Find("ShopMainPannel").Rect.ScreenRect));
        // Shows that the shop really grew, so staying clear is not just the designed layout left
        // as it was.
        Assert.True(h.Find("ShopPannel").GetComponent<PanelScaler>()!.Factor > 1.1f);
    }

    /// <summary>
    /// Maps each visible graphic under the root to its current screen rectangle. Inactive and empty
    /// ones are dropped, since they can neither collide nor leave the window. The rectangles are
    /// values, so an earlier map keeps the old layout after the size changes.
    /// </summary>
    private static Dictionary<Graphic, Rect> Shown(Harness h, GameObject root)
    {
        // Two frames: a toast keeps clear of the buttons as the frame before laid them out.
        h.Frames(2);
        var shown = new Dictionary<Graphic, Rect>();
        foreach (var g in root.GetComponentsInChildren<Graphic>())
        {
            var r = g.Rect.ScreenRect;
            if (g.IsActiveAndEnabled && r.Width > 0 && r.Height > 0) shown[g] = r;
        }
        return shown;
    }

    [Fact]
    public void The_zoom_knob_grows_with_the_play_controls()
    {
        using var h = PlayScreen.Start();
        var knob = h.Find("ZoomKnob");
        // Measured before the size is changed, as the base for the product below.
        var designed = knob.GetComponent<BoxCollider>()!.Bounds.Size;

        InterfaceScale.Set(h.Runtime, 200);
        h.Frames(2);

        var factor = h.Find("PlayCanvas").GetComponent<PanelScaler>()!.Factor;
        Assert.True(factor > 1.05f, $"the play controls grew only to {factor}");
        Assert.Equal(factor, knob.Transform.LocalScale.X, 3);
        // The collider must grow with the drawn knob, or touches near its edge would miss. A knob
        // 2 wide at a factor of 1.2 needs a collider 2.4 wide, compared to three decimals.
        Assert.Equal(designed.X * factor, knob.GetComponent<BoxCollider>()!.Bounds.Size.X, 3);
    }

    /// <summary>Graphics of one panel that are apart at the designed size.</summary>
    private static IEnumerable<(Graphic, Graphic)> ApartPairs(Dictionary<Graphic, Rect> designed)
    {
        var all = designed.Keys.ToList();
        for (var i = 0; i < all.Count; i++)
        {
            // Starting after i gives each pair once and never pairs a graphic with itself: three
            // graphics give (0,1), (0,2) and (1,2).
            for (var j = i + 1; j < all.Count; j++)
            {
                var (a, b) = (all[i], all[j]);
                // Graphics under different scalers grow by separate factors, so their distance at
                // the designed size promises nothing.
                if (a.GameObject.GetComponentInParent<PanelScaler>() != b.GameObject.GetComponentInParent<PanelScaler>()) continue;
                if (!Overlap(designed[a], designed[b])) yield return (a, b);
            }
        }
    }

    /// <summary>
    /// Edges that only touch do not count: with one rectangle ending at 100 and the next starting
    /// there, 100 &lt; 99.99 is false. They must intrude by more than 0.01 on both axes.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.XMax - 0.01f && b.X < a.XMax - 0.01f && a.Y < b.YMax - 0.01f && b.Y < a.YMax - 0.01f;

    /// <summary>
    /// The tolerance points outward here: in a window 1280 wide, a right edge at 1280.005 is inside
    /// and one at 1280.02 is not.
    /// </summary>
    private static bool Inside(Rect r, Rect window) =>
        r.X >= window.X - 0.01f && r.Y >= window.Y - 0.01f && r.XMax <= window.XMax + 0.01f && r.YMax <= window.YMax + 0.01f;

    private static Rect Rounded(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}

/// <summary>
/// Steps for the panel table that return the harness, so they chain with its own calls.
/// </summary>
internal static class PanelOpening
{
    /// <summary>
    /// Activates the object directly, skipping whatever in the game would normally open it, and
    /// runs a frame so that it is laid out before the next step.
    /// </summary>
    public static Harness Show(this Harness h, string name)
    {
        h.Find(name).SetActive(true);
        return h.Frames(1);
    }

    public static Harness Toast(this Harness h, string text)
    {
        Locator.Toasts(h.Runtime).ShowLong(text);
        return h.Frames(1);
    }
}
