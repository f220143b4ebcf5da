/*
 * Writes a catalogue and a sprite bundle into a temporary folder, opens the grid panel over them
 * without a window, and rebuilds the grid repeatedly. Measure does this once per catalogue size: a
 * first build is left out of the figures, then come the timed builds, idle frames of the finished
 * grid and direct reads of the catalogue. WaitBuilt drives the frames of each build and separates
 * the one that completes the buttons from those spent waiting. The times are sorted only at the
 * end, because Figures picks its values by position.
 */
using System.Diagnostics;
using System.Text;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Bundles;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Promo;
using SkyQuarry.Game.Scenes;
using SkyQuarry.Game.Tests.Promo;

namespace SkyQuarry.Bench;

/// <summary>
/// The grid of promoted games built from the cache, for a catalogue of a few games and one of 10,000: the
/// main thread's time over one whole build (the call, then every frame until the buttons show) and its
/// longest frame, against an idle frame of the same panel in the same run; beside them, what reading and
/// checking the catalogue costs, which the build does off the main thread.
/// </summary>
internal static class PromoGridBench
{
    private const int Builds = 60;

    public static void Run()
    {
        Console.WriteLine("Milliseconds, median / 99th percentile / worst of 60 builds (600 idle frames):");
        Console.WriteLine("                             the call            frame making buttons  longest frame waiting  idle frame (floor)    read+check (pool thread)");
        foreach (var entries in (ReadOnlySpan<int>)[3, 10_000]) Measure(entries);
    }

    private static void Measure(int entries)
    {
        // A fresh folder name for each call keeps runs apart; the finally block removes the folder
        // even when a build times out.
        var data = Path.Combine(Path.GetTempPath(), "skyquarry-gridbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "Resources"));
        var catalogue = Path.Combine(data, "Resources", "crosspromotion.json");
        File.WriteAllBytes(catalogue, Catalogue(entries));
        var bundle = new ResourceBundleWriter();
        // These are the same three names that Catalogue works into its package names.
        foreach (var name in (ReadOnlySpan<string>)["alpine", "harbor", "desert"]) bundle.AddSprite(name, Icon());
        bundle.WriteFile(Path.Combine(data, "Resources", "crosspromotionbundle.respack"));
        try
        {
            // Declared inside the try so that the harness is disposed before the finally block
            // deletes the folder it was given.
            using var h = new Harness(GameScreens.Register, dataPath: data);
            GameObject panel = null!;
            h.Build(rt =>
            {
                PromoScene.CrossPromotion(rt);
                var canvas = rt.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                canvas.Rect.Stretch();
                panel = PromoScene.GridPanel(canvas);
                return panel;
            });
            var ads = CrossPromotionAds.instance!;
            var content = h.Find("MoreGamesContent").Transform;
            // The number of buttons that means a build is complete: the catalogue's size, or
            // maxButtons when the catalogue is longer. WaitBuilt needs the exact number.
            var expected = Math.Min(entries, ads.maxButtons);
            panel.SetActive(true);
            // Showing the panel starts this build, and its times are discarded, so first-call
            // costs stay out of the figures.
            WaitBuilt(h, content, expected, out _, out _);

            // Read after the discarded build and again before the idle frames, so the collector's
            // figures cover the timed builds alone.
            var pausedBefore = GC.GetTotalPauseDuration();
            var gen2Before = GC.CollectionCount(2);
            var calls = new double[Builds];
            var building = new double[Builds];
            var waiting = new double[Builds];
            for (var i = 0; i < Builds; i++)
            {
                var start = Stopwatch.GetTimestamp();
                ads.ShowCrossPromoGames();
                calls[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                // The old buttons go at the end of this frame; the new ones come once the files are read.
                start = Stopwatch.GetTimestamp();
                // Timed apart from WaitBuilt because this frame also clears the old buttons; it
                // counts as waiting, not as the frame that made the new ones.
                h.Frames(1);
                var first = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                WaitBuilt(h, content, expected, out building[i], out waiting[i]);
                // Folds that first frame in: if it took 0.4 ms and the longest later wait 0.2 ms,
                // the build's longest wait is 0.4 ms.
                waiting[i] = Math.Max(waiting[i], first);
            }

            var paused = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
            var gen2 = GC.CollectionCount(2) - gen2Before;
            // Taken with the finished grid still showing, so the floor includes the cost of the
            // buttons themselves.
            var idle = new double[600];
            for (var i = 0; i < idle.Length; i++)
            {
                var start = Stopwatch.GetTimestamp();
                h.Frames(1);
                idle[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }

            var reads = new double[Builds];
            for (var i = 0; i < Builds; i++)
            {
                var start = Stopwatch.GetTimestamp();
                // Called directly on this thread with no frames running, so the figure is the
                // reading and checking alone. The result is dropped.
                _ = PromotionCatalogue.ReadFile(catalogue);
                reads[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            // Sorts the arrays in place, which is possible only now that each build's first frame
            // has been merged into its own waiting time.
            foreach (var times in (ReadOnlySpan<double[]>)[calls, building, waiting, idle, reads]) Array.Sort(times);
            Console.WriteLine($"{entries,6} entries, {expected,2} buttons  {Figures(calls)}  {Figures(building)}  {Figures(waiting)}  {Figures(idle)}  {Figures(reads)}   GC: {paused / Builds:0.00} ms paused a build, {gen2} full collections");
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>Frames until the grid shows <paramref name="expected"/> live buttons: the time of the frame that
    /// made them, and of the longest frame before it. Between frames the pool threads get the processor.</summary>
    private static void WaitBuilt(Harness h, Transform content, int expected, out double last, out double longest)
    {
        last = 0;
        // Stays zero when the very first frame completes the buttons, since that frame is reported
        // only through last.
        longest = 0;
        for (var i = 0; i < 1_000_000; i++)
        {
            var start = Stopwatch.GetTimestamp();
            h.Frames(1);
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // Tests for equality, so a count above the expected one, such as old and new buttons
            // together, does not pass for a finished build.
            if (Shown(content) == expected)
            {
                last = ms;
                return;
            }
            longest = Math.Max(longest, ms);
            // Lies outside the timed part, so time given to other threads is not counted as frame
            // time.
            Thread.Yield();
        }
        // Reached after a million frames without the right count, so a build that never completes
        // ends the run with an error instead of hanging it.
        throw new TimeoutException("the grid was never built");
    }

    /// <summary>
    /// Skips dead and inactive children, so buttons already destroyed are not taken for new ones.
    /// </summary>
    private static int Shown(Transform content)
    {
        var n = 0;
        foreach (var child in content.Children)
        {
            if (child.GameObject.IsAlive && child.GameObject.ActiveSelf) n++;
        }
        return n;
    }

    /// <summary>
    /// Builds five lists of equal length, each entry an object with a single name. Entry 4 is "Game
    /// 4" in the two title lists and, as 4 % 3 is 1, "com.maker.harbor.game4" in the two package
    /// lists that fall to the default case.
    /// </summary>
    private static byte[] Catalogue(int entries)
    {
        string[] icons = ["alpine", "harbor", "desert"];
        var json = new StringBuilder("{\"Version\":1");
        foreach (var list in (ReadOnlySpan<string>)["PackagesURL", "PackagesNAME", "VideoURL", "VideoPackageNAME", "VideoTITLE"])
        {
            json.Append(",\"").Append(list).Append("\":[");
            for (var i = 0; i < entries; i++)
            {
                if (i > 0) json.Append(',');
                var value = list switch
                {
                    "PackagesNAME" or "VideoTITLE" => $"Game {i}",
                    "VideoURL" => $"https://videos.example/game{i}.mp4",
                    _ => $"com.maker.{icons[i % 3]}.game{i}",
                };
                json.Append("{\"name\":\"").Append(value).Append("\"}");
            }
            json.Append(']');
        }
        return Encoding.UTF8.GetBytes(json.Append('}').ToString());
    }

    private static byte[] Icon() => Icons.Solid(64, 200, 160, 40);

    /// <summary>
    /// Needs a sorted, non-empty array. For 60 builds the 99th percentile falls on index 59, the
    /// last, so it repeats the worst; for 600 idle frames it is index 594.
    /// </summary>
    private static string Figures(double[] sorted) =>
        $"{sorted[sorted.Length / 2],6:0.000} {sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))],6:0.000} {sorted[^1],6:0.000}";
}
