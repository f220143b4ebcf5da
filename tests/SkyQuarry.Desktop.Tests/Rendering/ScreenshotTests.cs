/*
 * Checks how a screenshot gets its file name, reaches the disk and is reported to the player. Two
 * tests call Screenshot directly with paths in a temp folder; the other two go through
 * ScreenshotKey.Save on a harness runtime and read the toasts that it raised. xUnit makes a new
 * instance per test and disposes it afterwards, so the folder is never shared between tests.
 */
using SkyQuarry.Desktop.Rendering;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Desktop.Tests.Rendering;

public sealed class ScreenshotTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "skyquarry-shots-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_screenshot_goes_into_a_new_file_named_after_the_time_and_never_over_an_old_one()
    {
        var now = new DateTime(2026, 3, 4, 5, 6, 7);
        var first = Screenshot.NextPath(folder, now);
        Assert.Equal(Path.Combine(folder, "skyquarry-20260304-050607.png"), first);

        // Two in the same second: the second gets a number, and a missing folder is made.
        Screenshot.Write(first, [1, 2, 3]);
        // The same time is asked for again only after the first file is on disk, since that file
        // is what forces the number.
        var second = Screenshot.NextPath(folder, now);
        Assert.Equal(Path.Combine(folder, "skyquarry-20260304-050607-2.png"), second);
        Screenshot.Write(second, [4]);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(first));
        Assert.Equal(2, Directory.GetFiles(folder).Length);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_leaves_no_part_behind()
    {
        Directory.CreateDirectory(folder);
        // A folder where the file should go makes the final rename fail.
        var blocked = Path.Combine(folder, "shot.png");
        Directory.CreateDirectory(blocked);
        // ThrowsAny also accepts types derived from IOException, which Throws would reject.
        Assert.ThrowsAny<IOException>(() => Screenshot.Write(blocked, [1, 2, 3]));
        Assert.False(File.Exists(blocked + ".part"));
    }

    [Fact]
    public void F12_confirms_each_screenshot_in_a_toast_naming_the_file_and_a_quick_second_one_replaces_the_first()
    {
        using var h = new Harness();
        var toasts = (WindowToasts)Locator.Toasts(h.Runtime);
        var now = new DateTime(2026, 3, 4, 5, 6, 7);

        // Both saves get the same time, so their contents survive side by side only if the second
        // path differs.
        var first = ScreenshotKey.Save(h.Runtime, () => [1], now)!;
        h.Frames(1);
        var second = ScreenshotKey.Save(h.Runtime, () => [2], now)!;
        h.Frames(1);

        Assert.Equal([1], File.ReadAllBytes(first));
        Assert.Equal([2], File.ReadAllBytes(second));
        // Texts keeps both messages, although Showing has only the latest.
        Assert.Equal(2, toasts.Texts.Count);
        Assert.All(toasts.Texts, t => Assert.StartsWith("Screenshot saved: ", t, StringComparison.Ordinal));
        Assert.EndsWith(Path.GetFileName(second), toasts.Showing, StringComparison.Ordinal);
        // The first is not shown again once the latest has had its time.
        h.Seconds(WindowToasts.LongSeconds + 0.1);
        Assert.Null(toasts.Showing);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_saved_says_why_in_the_toast()
    {
        using var h = new Harness();
        var toasts = (WindowToasts)Locator.Toasts(h.Runtime);

        // The picture callback throws here, so Save has to turn the exception into a null path and
        // a toast.
        Assert.Null(ScreenshotKey.Save(h.Runtime, () => throw new IOException("the frame could not be encoded as PNG"), DateTime.UnixEpoch));

        Assert.Equal(["Screenshot not saved: the frame could not be encoded as PNG"], toasts.Texts);
    }

    public void Dispose()
    {
        // Not every test creates the folder, and deleting a missing one would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }
}
