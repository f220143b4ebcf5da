/*
 * Checks the game's icon twice: as files beside the built game, and as the property a running
 * window carries. The first test paints each size anew and compares it with the loaded file; the
 * second starts the game on an X server of its own and reads the window's icons with xprop.
 */
using System.Diagnostics;
using SkyQuarry.IconPainter;
using StbImageSharp;

namespace SkyQuarry.Desktop.Tests;

public sealed class GameIconTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "skyquarry-icon-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_icon_files_are_what_the_painter_paints_at_every_size_the_window_sets()
    {
        // Compared in order, so the loop over the painter's sizes covers the window's as well.
        Assert.Equal(GameIcon.Sizes, DesktopWindow.IconSizes);
        foreach (var size in GameIcon.Sizes)
        {
            // The build copies assets/icons beside the game, where the window loads them from.
            var path = DesktopWindow.IconPath(size);
            Assert.EndsWith(GameIcon.FileName(size), path.Replace('\\', '/'), StringComparison.Ordinal);
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((size, size), (image.Width, image.Height));
            // Every channel of every pixel must match, so a change to the painter fails here until
            // the files are painted again.
            Assert.True(GameIcon.Paint(size).AsSpan().SequenceEqual(image.Data),
                $"{GameIcon.FileName(size)} is not what the painter paints now: run dotnet run --project tools/SkyQuarry.IconPainter -- assets/icons");

            // Transparent corners, an opaque middle: a rounded square that sits on any panel.
            Assert.Equal(0, image.Data[3]);
            // Alpha is the fourth byte of a pixel. At size 16 the middle is pixel 8 * 16 + 8 =
            // 136, with its alpha at byte 547.
            Assert.Equal(255, image.Data[((size / 2 * size) + (size / 2)) * 4 + 3]);
        }
    }

    [PointerFact]
    public async Task The_window_carries_the_icon_at_each_size()
    {
        using var x = new Xvfb();
        Assert.Null(x.SkipReason);
        using var game = new PlayedGame(SmokeTests.Game(["--data-dir", folder, "--offline"], x.Display), x.Display!, Path.Combine(folder, "screenshots"));
        // The window is there before its icon is set; a drawn frame comes after.
        await game.Picture();

        var start = new ProcessStartInfo("xprop") { RedirectStandardOutput = true, UseShellExecute = false };
        // The large -len keeps xprop from cutting the property short, which could lose some of the
        // sizes.
        foreach (var word in new[] { "-len", "100000000", "-id", game.Window, "_NET_WM_ICON" }) start.ArgumentList.Add(word);
        start.Environment["DISPLAY"] = x.Display;
        using var xprop = Process.Start(start)!;
        var output = await xprop.StandardOutput.ReadToEndAsync();
        await xprop.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        // For an icon property xprop prints a heading with width and height above each image.
        foreach (var size in GameIcon.Sizes) Assert.Contains($"Icon ({size} x {size})", output, StringComparison.Ordinal);
    }
}
