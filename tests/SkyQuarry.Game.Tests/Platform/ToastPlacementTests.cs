/*
 * Checks that a toast stays inside the window and clear of the buttons a player can tap. Screens
 * maps each case name to the screen it starts on and the steps that bring up the toast; the theory
 * passes only names and looks the steps up. Each case is measured at two window sizes and two
 * interface scales, with the same toast showing throughout.
 */
using SkyQuarry.Engine;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Menu;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Tests.Menu;

namespace SkyQuarry.Game.Tests.Platform;

public class ToastPlacementTests
{
    private const string LongToast = "Saved clips/killcam-2026-12-24-03-15-42.mp4 to the data folder";

    /// <summary>Where the game shows a toast, brought about as a player does (the harness is offline).</summary>
    private static readonly Dictionary<string, (bool Play, Action<Harness> Open)> Screens = new()
    {
        ["menu, a video asked for offline"] = (false, h => h.Tap("WatchVideoButton")),
        ["shop, not enough coins"] = (false, h => h.Tap("ShopButton").Tap("BuyButton")),
        ["coin panel, a video asked for offline"] = (false, h => h.Tap("ShopButton").Tap("GetCoinsButton").Tap("CoinVideoButton")),
        ["help, a long message"] = (false, h => h.Tap("HelpButton").Toast(LongToast)),
        ["play, a long message"] = (true, h => h.Toast(LongToast)),
        ["pause, a long message"] = (true, h => h.Tap("PauseButton").Toast(LongToast)),
        ["continue offer, a video asked for offline"] = (false, AskForTheContinueVideo),
    };

    /// <summary>From the menu, where the rewarded video's controller starts.</summary>
    private static void AskForTheContinueVideo(Harness h)
    {
        // The play screen needs a couple of frames to come up before lives can be lost, and the
        // continue offer with its video button follows from losing them.
        h.Tap("PlayButton").Frames(2);
        h.LoseAllLives();
        h.Tap("WatchNow");
    }

    public static TheoryData<string> ScreenNames => [.. Screens.Keys];

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void A_toast_never_covers_a_button_a_tap_reaches(string name)
    {
        var (play, open) = Screens[name];
        using var h = play ? PlayScreen.Start() : StartScreen.Start();
        if (!play) h.Find("LoadingCanvas").SetActive(false);
        h.Seconds(StartScreen.ButtonsInPlace);
        open(h);
        // Found once and reused. The four combinations take only eight frames, so the toast does
        // not run out between them.
        var toast = h.Find("Toast");

        foreach (var (width, height) in new[] { (1280, 720), (1920, 1080) })
        {
            foreach (var size in new[] { 100, 200 })
            {
                h.Runtime.Screen.Width = width;
                h.Runtime.Screen.Height = height;
                InterfaceScale.Set(h.Runtime, size);
                // The new size and scale need frames to reach the layout before any rectangle is
                // read.
                h.Frames(2);
                var at = $"{name} at {width}x{height} and {size}%";
                Assert.True(toast.ActiveInHierarchy, $"{at}: no toast shows");
                var pill = toast.Rect.ScreenRect;
                Assert.True(pill.Y >= 0 && pill.YMax <= height && pill.X >= 0 && pill.XMax <= width, $"{at}: the toast at {pill} leaves the window");
                var live = Tappable(h);
                // With no tappable button the loop below would check nothing and pass.
                Assert.NotEmpty(live);
                foreach (var button in live)
                {
                    var r = button.GameObject.Rect.ScreenRect;
                    Assert.False(Overlap(pill, r), $"{at}: the toast at {pill} covers {button.Name} at {r}");
                }
            }
        }
    }

    [Fact]
    public void With_nothing_in_its_way_a_toast_rests_near_the_bottom_and_comes_back_there()
    {
        using var h = PlayScreen.Start();
        h.Toast("Check your internet connection").Frames(1);
        var toast = h.Find("Toast");
        var resting = toast.Rect.ScreenRect;
        // Screen Y runs down from the top, so the resting height is subtracted from the 720-pixel
        // window to get the toast's lower edge.
        Assert.Equal(720 - ToastOverlay.RestingHeight, resting.YMax, 1);

        // The pause panel's buttons come down to where it rests: it moves clear of them, and back on resume.
        h.Tap("PauseButton").Frames(1);
        var moved = toast.Rect.ScreenRect;
        Assert.NotEqual(resting, moved);
        Assert.False(Overlap(moved, h.Find("PauseControlsButton").Rect.ScreenRect));
        h.Tap("ResumeButton").Frames(1);
        // Compared exactly, because the toast must return to the same place and not merely to a
        // clear one.
        Assert.Equal(resting, toast.Rect.ScreenRect);
    }

    /// <summary>
    /// A button counts only when a tap at its centre would reach it, which leaves out those hidden
    /// under a panel.
    /// </summary>
    private static List<Button> Tappable(Harness h) =>
        [.. h.FindAll<Button>().Where(b => b.IsActiveAndEnabled && b.Interactable && h.Runtime.Ui.ButtonAt(b.GameObject.Rect.ScreenRect.Center) == b)];

    /// <summary>
    /// Rectangles that merely touch do not overlap, and the 0.01 margin absorbs rounding: a right
    /// edge at 100.005 beside a left edge at 100 still counts as clear.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.XMax - 0.01f && b.X < a.XMax - 0.01f && a.Y < b.YMax - 0.01f && b.Y < a.YMax - 0.01f;
}
