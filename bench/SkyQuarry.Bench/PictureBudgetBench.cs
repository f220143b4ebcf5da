using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using SkyQuarry.Engine.Bundles;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Tests.Rendering;
using SkyQuarry.Game.Promo;

namespace SkyQuarry.Bench;

/// <summary>
/// What hostile pictures from the promotion server cost now that they are judged from their headers: the
/// time and the process's peak memory (resident, native decoder buffers included) of refusing each, against
/// the floor of loading an ordinary bundle and decoding an ordinary icon in the same run, and against one
/// hostile icon decoded without a budget, as every one of them was before. Linux only (peak from /proc).
/// </summary>
internal static class PictureBudgetBench
{
    private const int Runs = 5;

    public static void Run()
    {
        var icon = TestPng.Make(256, 256, (x, y) => ((byte)x, (byte)y, (byte)(x ^ y), 255));
        var ordinary = new ResourceBundleWriter();
        foreach (var name in (ReadOnlySpan<string>)["alpine", "harbor", "desert", "pantry"]) ordinary.AddSprite(name, icon);
        var demo = ordinary.ToArray();
        var storeIcon = TestPng.Make(1024, 1024, (x, y) => ((byte)x, (byte)y, 90, 255));
        var huge = TestPng.Blank(4096, 4096, depth: 16);
        var blank24 = Bundle(24, TestPng.Blank(4096, 4096, depth: 1, colour: 0));
        var blank511 = Bundle(511, TestPng.Blank(1024, 1024));

        Console.WriteLine("Median of 5 runs: milliseconds, and growth of the process's peak resident memory in MiB");
        Measure("floor: bundle of four 256x256 icons loads", () => Expect(ResourceBundle.Load(demo).Succeeded));
        Measure("floor: a 256x256 icon decodes", () => Expect(Texture2D.FromImageBytes(icon, "icon", CrossPromotionNew.IconBudget, out _) != null));
        Measure("a 1024x1024 store icon decodes, kept at 256", () => Expect(Texture2D.FromImageBytes(storeIcon, "icon", CrossPromotionNew.IconBudget, out _)?.Width == 256));
        Measure($"bundle of 24 blank 4096x4096 ({blank24.Length / 1024} KB) refused", () => Expect(!ResourceBundle.Load(blank24).Succeeded));
        Measure($"bundle of 511 blank 1024x1024 ({blank511.Length / 1024} KB) refused", () => Expect(!ResourceBundle.Load(blank511).Succeeded));
        Measure($"ten 16-bit 4096x4096 icons ({huge.Length / 1024} KB each) refused", () =>
        {
            for (var i = 0; i < 10; i++) Expect(Texture2D.FromImageBytes(huge, "icon", CrossPromotionNew.IconBudget, out _) == null);
        });
        Measure("reference: one of those icons decoded without a budget", () => Expect(Texture2D.FromImageBytes(huge, "icon") != null));
    }

    private static void Measure(string what, Action action)
    {
        action();
        var times = new double[Runs];
        var peaks = new double[Runs];
        for (var r = 0; r < Runs; r++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            // Resets the peak resident size to the current one.
            File.WriteAllText("/proc/self/clear_refs", "5");
            var resident = Status("VmRSS:");
            var clock = Stopwatch.StartNew();
            action();
            times[r] = clock.Elapsed.TotalMilliseconds;
            peaks[r] = (Status("VmHWM:") - resident) / (1024.0 * 1024.0);
        }
        Array.Sort(times);
        Array.Sort(peaks);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {what,-58} {times[Runs / 2],9:0.000} ms {peaks[Runs / 2],8:0.0} MiB"));
    }

    private static long Status(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(field, StringComparison.Ordinal)) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        throw new InvalidOperationException($"No {field} in /proc/self/status.");
    }

    private static void Expect(bool held)
    {
        if (!held) throw new InvalidOperationException("The case did not end as it should.");
    }

    /// <summary>A bundle of <paramref name="count"/> copies of one picture, as a hostile server would make it.</summary>
    private static byte[] Bundle(int count, byte[] picture)
    {
        using var bytes = new MemoryStream();
        using (var zip = new ZipArchive(bytes, ZipArchiveMode.Create, leaveOpen: true))
        {
            var sprites = string.Join(", ", Enumerable.Range(0, count).Select(i => $"{{ \"name\": \"s{i}\", \"file\": \"p{i}.png\" }}"));
            using (var s = zip.CreateEntry(ResourceBundle.ManifestName).Open()) s.Write(Encoding.UTF8.GetBytes($"{{ \"format\": 1, \"sprites\": [{sprites}] }}"));
            for (var i = 0; i < count; i++)
            {
                using var s = zip.CreateEntry($"p{i}.png").Open();
                s.Write(picture);
            }
        }
        return bytes.ToArray();
    }
}
