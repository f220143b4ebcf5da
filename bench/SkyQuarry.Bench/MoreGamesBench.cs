/*
 * Runs a local list server and a headless panel in one process and times frames by hand with
 * Stopwatch. Run first fills the panel repeatedly at its default button count, then raises the
 * count to 100 and collects each frame while icons arrive, and last times idle frames with the
 * panel still showing. Fill and Frames both hide the panel, show it again and run frames until
 * Shown reaches the wanted count. Frames also adds to the shared Making list, which Run reads only
 * after its five fills.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Net;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Tests.Net;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Promo;
using SkyQuarry.Game.Scenes;
using SkyQuarry.Game.Tests.Promo;
using SkyQuarry.Game.Widgets;

namespace SkyQuarry.Bench;

/// <summary>
/// The more-games panel over a list server on 127.0.0.1: for a list of 10,000 games, the main thread's time
/// from showing the panel until its buttons are made (the enable call, then every frame); and the frames
/// while 100 icons arrive, against idle frames of the same panel in the same run.
/// </summary>
internal static class MoreGamesBench
{
    private const int Fills = 30;

    public static void Run()
    {
        using var server = new TestHttpServer();
        var icon = Icons.Solid(128, 200, 160, 40);
        var games = Enumerable.Range(0, 10_000).Select(i => "game" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        server.On(CrossPromotionNew.MoreGamesPath, TestHttpServer.Reply(200, List(server, games), "application/json"));
        // Only the first 100 games have an icon to serve, which matches the largest button count
        // set below.
        foreach (var g in games.AsSpan(0, 100)) server.On("/icons/" + g + ".png", TestHttpServer.Reply(200, icon, "image/png"));

        using var h = new Harness(GameScreens.Register, network: NetworkMode.ForceOnline);
        // Must be set before the panel is first shown, because showing it is what starts a fill.
        Locator.Settings(h.Runtime).Promotion.BaseUrl = server.Url("");
        GameObject panel = null!;
        h.Build(rt =>
        {
            var canvas = rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.Rect.Stretch();
            var (p, box) = UiKit.Modal(canvas, "ExitPanel", new System.Numerics.Vector2(700, 520), UiKit.Rounded);
            MoreGamesScene.Strip(p, "gamequit", box, 104);
            // Hidden while the scene is built, so that the first fill starts inside Fill rather
            // than here.
            p.SetActive(false);
            panel = p;
            return p;
        });
        var content = h.Find("MoreGamesList").Transform;
        var strip = panel.GetComponent<CrossPromotionNew>()!;

        Console.WriteLine("Milliseconds, median / 99th percentile / worst:");
        var (main, longest) = Fill(h, panel, content, strip.maxGames);
        Console.WriteLine($"10,000-entry list, {strip.maxGames} buttons, {Fills} fills: all frames of a fill summed (idle spins included) {Figures(main)}, longest frame of a fill {Figures(longest)}");

        // Raised only after Fill has finished, since its figures and the line printed above belong
        // to the default count.
        strip.maxGames = 100;
        var arriving = new List<double>();
        for (var f = 0; f < 5; f++) arriving.AddRange(Frames(h, panel, content, 100));
        var idle = new double[600];
        for (var i = 0; i < idle.Length; i++) idle[i] = Timed(h);
        // The statistics need sorted values, so a copy is sorted; the count of slow frames further
        // down works on the unsorted list just as well.
        var frames = arriving.ToArray();
        Array.Sort(frames);
        Array.Sort(idle);
        var median = frames[frames.Length / 2];
        var making = Making.ToArray();
        Array.Sort(making);
        Console.WriteLine($"100 icons arriving, 5 fills, {frames.Length} frames: {Figures(frames)}; worst / median {frames[^1] / median:0.00}");
        var over = arriving.Count(ms => ms > 2 * median);
        Console.WriteLine($"  frames over twice the median: {over}; the five longest: {string.Join(", ", frames[^5..].Select(ms => ms.ToString("0.000", CultureInfo.InvariantCulture)))}");
        Console.WriteLine($"  of them the {making.Length} frames that made buttons: {Figures(making)}; idle frame (floor) {Figures(idle)}");
    }

    private static (double[] Main, double[] Longest) Fill(Harness h, GameObject panel, Transform content, int expected)
    {
        var main = new double[Fills];
        var longest = new double[Fills];
        // Starts at -3 so that three whole fills run without being recorded, leaving exactly Fills
        // values in each array.
        for (var i = -3; i < Fills; i++)
        {
            panel.SetActive(false);
            // This frame runs before the clock starts, so work that hiding the panel leaves for
            // the next frame is not charged to the fill.
            h.Frames(1);
            var start = Stopwatch.GetTimestamp();
            panel.SetActive(true);
            // The enabling call counts as the first piece of the fill: it opens the total and is
            // the first candidate for the longest frame.
            var total = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var worst = total;
            while (Shown(content) < expected)
            {
                var ms = Timed(h);
                total += ms;
                worst = Math.Max(worst, ms);
                // Gives up the processor outside the timed part, so other threads can make
                // progress without their turn being added to the frame's time.
                Thread.Yield();
            }
            // The first fills warm the compiler and the connections.
            if (i < 0) continue;
            main[i] = total;
            longest[i] = worst;
        }
        // Each array is sorted by itself, so the same index in the two no longer means the same
        // fill.
        Array.Sort(main);
        Array.Sort(longest);
        return (main, longest);
    }

    /// <summary>Every frame from showing the panel until <paramref name="expected"/> icons made their buttons.</summary>
    private static List<double> Frames(Harness h, GameObject panel, Transform content, int expected)
    {
        panel.SetActive(false);
        h.Frames(1);
        panel.SetActive(true);
        var frames = new List<double>();
        var shown = 0;
        while (shown < expected)
        {
            var ms = Timed(h);
            var now = Shown(content);
            // A rise in the count marks the frame as one that made buttons. Going from 3 to 5 adds
            // one time, not two, and the same time also goes into the list of all frames.
            if (now > shown) Making.Add(ms);
            shown = now;
            frames.Add(ms);
            Thread.Yield();
        }
        return frames;
    }

    /// <summary>Frames that made at least one button.</summary>
    private static readonly List<double> Making = [];

    private static double Timed(Harness h)
    {
        var start = Stopwatch.GetTimestamp();
        h.Frames(1);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// Counts children that are both alive and active, so destroyed buttons and hidden children do
    /// not end a wait too early.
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
    /// Writes the JSON by hand, which works because the names are plain letters and digits that
    /// need no escaping. Entry 0 becomes "Game 0" with package "com.maker.game0". Only the quit
    /// list is filled; the other stays empty.
    /// </summary>
    private static string List(TestHttpServer server, string[] games)
    {
        var json = new StringBuilder("{\"game_quit_games\":[");
        for (var i = 0; i < games.Length; i++)
        {
            if (i > 0) json.Append(',');
            json.Append("{\"app_name\":\"Game ").Append(i).Append("\",\"app_package\":\"com.maker.").Append(games[i])
                .Append("\",\"icon_url\":\"").Append(server.Url("/icons/" + games[i] + ".png")).Append("\"}");
        }
        return json.Append("],\"game_over_games\":[]}").ToString();
    }

    /// <summary>
    /// Expects a non-empty array in ascending order. With 600 values the 99th percentile is index
    /// 594; with 30 it is index 29, the last, so it equals the worst.
    /// </summary>
    private static string Figures(double[] sorted) =>
        $"{sorted[sorted.Length / 2],6:0.000} {sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))],6:0.000} {sorted[^1],6:0.000}";
}
