/*
 * Tests the bundle packer, and the repository's demo content against what the game asks of it.
 * PackTests runs the pack command on scratch folders and loads the result back. DemoContentTests
 * ties the demo files together through the catalogue, whose package ids name the sprites and whose
 * addresses name the clips. It reads them from disk, except in one case that takes the catalogue
 * from a running server and hands a clip's address to ffprobe. FfprobeFactAttribute skips that
 * case where the tool is missing.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Bundles;

namespace SkyQuarry.PromoServer.Tests;

public sealed class PackTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test packs in an empty folder
    /// of its own.
    /// </summary>
    private readonly TempFolder folder = new();

    [Fact]
    public async Task Pack_makes_a_bundle_that_loads_with_a_sprite_per_picture_named_after_its_file()
    {
        foreach (var icon in Directory.GetFiles(DemoContent.File("icons"), "*.png").Take(3))
        {
            // The renamed copy has capitals and an underscore, which lets the check on
            // "Lantern_Reef" show that names are kept as written.
            folder.Write(Path.Combine("in", Path.GetFileName(icon).Replace("lanternreef", "Lantern_Reef", StringComparison.Ordinal)), File.ReadAllBytes(icon));
        }
        // A file that is not a PNG must be passed over without failing the pack.
        folder.Write("in/notes.txt", "not a picture"u8.ToArray());
        // Nothing has made the "out" folder yet, so the pack succeeds only if it creates the
        // folder itself.
        var output = Path.Combine(folder.Path, "out", "icons.respack");

        Assert.Equal(Program.ExitOk, await Program.Main(["pack", Path.Combine(folder.Path, "in"), output]));

        var loaded = ResourceBundle.Load(File.ReadAllBytes(output));
        Assert.True(loaded.Succeeded, loaded.Error);
        var bundle = loaded.Bundle!;
        // The comparison below minds the order, so the bundle has to list its names in ordinal
        // order, where capitals come before small letters.
        var expected = Directory.GetFiles(Path.Combine(folder.Path, "in"), "*.png").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
        Assert.Equal(expected, bundle.Names);
        Assert.Contains("Lantern_Reef", bundle.Names);
        Assert.DoesNotContain("notes", bundle.Names);
        foreach (var name in bundle.Names)
        {
            var sprite = bundle.LoadSprite(name);
            Assert.NotNull(sprite);
            Assert.Equal((256f, 256f), (sprite.Rect.Width, sprite.Rect.Height));
        }
    }

    [Fact]
    public async Task Pack_refuses_what_cannot_go_into_a_bundle_and_writes_nothing()
    {
        var output = Path.Combine(folder.Path, "out.respack");
        folder.Write("empty/readme.txt", "no pictures here"u8.ToArray());
        // A good picture sits beside the broken one, so the refusal shows that one bad file stops
        // the whole pack and is not just left out.
        folder.Write("broken/good.png", File.ReadAllBytes(Directory.GetFiles(DemoContent.File("icons"), "*.png")[0]));
        folder.Write("broken/broken.png", "\x89PNG but not really"u8.ToArray());

        Assert.Equal(Program.ExitFailure, await Program.Main(["pack", Path.Combine(folder.Path, "missing"), output]));
        Assert.Equal(Program.ExitFailure, await Program.Main(["pack", Path.Combine(folder.Path, "empty"), output]));
        // Calls the packer directly, because Main would give only an exit code and the message has
        // to name the file at fault.
        var refused = Assert.Throws<InvalidDataException>(() => BundlePacker.Pack(Path.Combine(folder.Path, "broken"), output));
        Assert.Contains("broken.png", refused.Message, StringComparison.Ordinal);
        // .NET adds "(Parameter '...')" to the message of an argument exception; such text must
        // not reach the user.
        Assert.DoesNotContain("Parameter", refused.Message, StringComparison.Ordinal);
        // With the output path missing, the command line itself is wrong, which has an exit code
        // different from that of a failed pack.
        Assert.Equal(Program.ExitBadOption, await Program.Main(["pack", folder.Path]));
        // The three attempts that name an output share this path, so one check covers them.
        Assert.False(File.Exists(output));
    }

    public void Dispose() => folder.Dispose();
}

public sealed class DemoContentTests
{
    /// <summary>
    /// Parallel lists: the entries at one index describe the same game, so they must all have the
    /// same length.
    /// </summary>
    private static readonly string[] Lists = ["PackagesURL", "PackagesNAME", "VideoURL", "VideoPackageNAME", "VideoTITLE"];

    /// <summary>
    /// Reads the file as stored, where addresses still begin with the base placeholder that the
    /// server replaces when it answers.
    /// </summary>
    private static JsonNode Catalogue() => JsonNode.Parse(File.ReadAllText(DemoContent.File(PromotionServer.CatalogueFile)))!;

    /// <summary>
    /// Each list holds objects, and the text is under their "name" key. The order is kept, which
    /// the comparisons by position rely on.
    /// </summary>
    private static List<string> Names(JsonNode catalogue, string list) =>
        [.. catalogue[list]!.AsArray().Select(e => (string)e!["name"]!)];

    [Fact]
    public void The_catalogue_has_every_list_of_one_length_and_promotes_the_default_game_last()
    {
        var catalogue = Catalogue();
        Assert.True((int)catalogue["Version"]! >= 1);
        var count = Names(catalogue, "PackagesURL").Count;
        Assert.InRange(count, 4, 5);
        foreach (var list in Lists) Assert.Equal(count, Names(catalogue, list).Count);

        var packages = Names(catalogue, "PackagesURL");
        Assert.Equal(packages, Names(catalogue, "VideoPackageNAME"));
        Assert.Equal(Names(catalogue, "PackagesNAME"), Names(catalogue, "VideoTITLE"));
        // Exactly three parts with small letters in the last, so that splitting at the dots and
        // taking index 2 gives a usable sprite name.
        Assert.All(packages, p => Assert.Matches(@"^com\.quillmere\.[a-z]+$", p));
        Assert.Equal(packages.Count, packages.Distinct().Count());
        Assert.Equal("com.quillmere.pantryrush", packages[^1]);
        Assert.Equal("Pantry Rush", Names(catalogue, "VideoTITLE")[^1]);
    }

    [Fact]
    public void Every_game_has_its_sprite_in_the_bundle_and_its_clip_and_the_game_its_banner()
    {
        var loaded = ResourceBundle.LoadFile(DemoContent.File(PromotionServer.BundleFile));
        Assert.True(loaded.Succeeded, loaded.Error);
        var catalogue = Catalogue();
        foreach (var package in Names(catalogue, "PackagesURL"))
        {
            var sprite = package.Split('.')[2];
            Assert.True(loaded.Bundle!.Contains(sprite), $"no sprite {sprite} for {package}");
            Assert.NotNull(loaded.Bundle.LoadSprite(sprite));
        }
        foreach (var url in Names(catalogue, "VideoURL"))
        {
            Assert.StartsWith(PromotionServer.BasePlaceholder + PromotionServer.ClipPrefix, url, StringComparison.Ordinal);
            // Cuts the placeholder and the clip prefix off the address; what remains is the file's
            // path within the clip folder.
            var clip = new FileInfo(DemoContent.File(PromotionServer.ClipFolder, url[(PromotionServer.BasePlaceholder + PromotionServer.ClipPrefix).Length..]));
            Assert.True(clip.Exists, $"no clip for {url}");
            // Bounds in bytes: a nearly empty file fails, and so does one over a megabyte.
            Assert.InRange(clip.Length, 10_000, 1_000_000);
        }
        // The banner is asked for under the id the game reports for itself.
        Assert.True(File.Exists(DemoContent.File(PromotionServer.BannerFolder, ApplicationIdentity.Default.Identifier + ".webp")));
    }

    [Fact]
    public void The_bundle_is_the_icons_as_they_are_now()
    {
        using var folder = new TempFolder();
        var fresh = Path.Combine(folder.Path, "fresh.respack");
        BundlePacker.Pack(DemoContent.File("icons"), fresh);
        // Compares byte for byte, so this relies on the packer giving the same bytes for the same
        // icons. After any change to the icons or to the packed form, the stored bundle must be
        // made again.
        Assert.True(File.ReadAllBytes(fresh).AsSpan().SequenceEqual(File.ReadAllBytes(DemoContent.File(PromotionServer.BundleFile))),
            "the bundle is older than the icons: run assets/promo/make-content.sh");
    }

    [FfprobeFact]
    public async Task Ffmpeg_reads_a_demo_clip_over_http_from_the_server()
    {
        await using var server = await PromotionServer.StartAsync(new ServerOptions { Port = 0, ContentPath = DemoContent.Folder }, TextWriter.Null);
        using var http = new HttpClient();
        var catalogue = JsonNode.Parse(await http.GetStringAsync(server.BaseUrl + PromotionServer.CataloguePath))!;
        // Taken from the served catalogue, not the one on disk, since ffprobe needs a real address
        // in place of the placeholder.
        var url = Names(catalogue, "VideoURL")[0];

        var probe = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true };
        // These options make ffprobe print bare key=value lines, which the checks below search.
        foreach (var arg in new[] { "-v", "error", "-show_entries", "stream=codec_name,width,height:format=duration", "-of", "default=noprint_wrappers=1", url })
        {
            probe.ArgumentList.Add(arg);
        }
        using var process = Process.Start(probe)!;
        // Output is read to its end before waiting for the exit, as a process blocked on a full
        // pipe would not finish.
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(30)).Token);
        Assert.Equal(0, process.ExitCode);
        Assert.Contains("codec_name=h264", output, StringComparison.Ordinal);
        Assert.Contains("width=640", output, StringComparison.Ordinal);
        Assert.Contains("height=360", output, StringComparison.Ordinal);
        // The slice skips the nine characters of "duration=", so "duration=8.5" gives 8.5. The
        // invariant culture reads the point as a decimal sign whatever the machine's settings.
        var duration = double.Parse(output.Split('\n').Single(l => l.StartsWith("duration=", StringComparison.Ordinal))[9..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(duration, 6, 10);
    }
}

/// <summary>A test that runs ffprobe: skipped, with the reason, where ffmpeg is not installed.</summary>
public sealed class FfprobeFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip in the constructor is enough, since xUnit reads it from the attribute before
    /// running the test.
    /// </summary>
    public FfprobeFactAttribute()
    {
        // Looks through PATH, split at colons as on Unix. Empty entries are left out, as they
        // would make the check look in the current folder; an unset PATH counts as not found.
        var found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "ffprobe")));
        if (!found) Skip = "ffprobe is not installed (Debian package ffmpeg).";
    }
}
