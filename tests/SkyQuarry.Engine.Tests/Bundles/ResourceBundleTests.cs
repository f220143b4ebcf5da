/*
 * Tests the resource bundle format from both sides: what ResourceBundleWriter produces must load
 * through ResourceBundle, and damaged or oversized input must come back as an error result, not as
 * an exception or a partial bundle. Good bundles come from Written, while bad ones are built by
 * Hostile, which either assembles a zip by hand with Zip and WithManifest or patches bytes of a
 * finished one. The patching helpers work at fixed offsets in the zip records. Further tests cover
 * files on disk, loading on a worker while a coroutine waits, and the decoded-size budgets that
 * the writer and the loader both enforce.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using SkyQuarry.Engine.Bundles;
using SkyQuarry.Engine.Tests.Rendering;

namespace SkyQuarry.Engine.Tests.Bundles;

public class ResourceBundleTests
{
    /// <summary>
    /// The 4x3 size matters beyond this field: the sniper sprite's rect and the out-of-bounds rect
    /// case are both worked out from it.
    /// </summary>
    private static readonly byte[] Red = TestPng.Solid(4, 3, 255, 0, 0);

    /// <summary>An 8x8 atlas: the left half blue, the right half green.</summary>
    private static readonly byte[] Atlas = TestPng.Make(8, 8, (x, _) => x < 4 ? ((byte)0, (byte)0, (byte)255, (byte)255) : ((byte)0, (byte)255, (byte)0, (byte)255));

    /// <summary>
    /// Gives three sprites but two pictures: "sniper" brings its own, while "left" and "right" cut
    /// halves out of one atlas. The order of the calls is the order the test expects from Names.
    /// </summary>
    private static byte[] Written() => new ResourceBundleWriter()
        .AddSprite("sniper", Red)
        .AddPicture("atlas/icons.png", Atlas)
        .AddSprite("left", "atlas/icons.png", new Rect(0, 0, 4, 8))
        .AddSprite("right", "atlas/icons.png", new Rect(4, 0, 4, 8))
        .ToArray();

    [Fact]
    public void A_bundle_made_by_the_writer_loads_back_with_its_sprites()
    {
        var result = ResourceBundle.Load(Written());

        Assert.True(result.Succeeded, result.Error);
        var bundle = result.Bundle!;
        // The atlas is a picture and not a sprite, so its name must be absent here.
        Assert.Equal(["sniper", "left", "right"], bundle.Names);
        Assert.True(bundle.Contains("sniper"));
        Assert.True(bundle.Contains("SNIPER"));
        Assert.False(bundle.Contains("falcon"));
        Assert.Null(bundle.LoadSprite("falcon"));

        var sniper = bundle.LoadSprite("sniper")!;
        Assert.Equal((4, 3), (sniper.Texture.Width, sniper.Texture.Height));
        Assert.Equal(new Rect(0, 0, 4, 3), sniper.Rect);
        Assert.Equal(Color.FromBytes(255, 0, 0, 255), sniper.Texture.GetPixel(3, 2));
        // A second request must give the same object, not a newly decoded copy.
        Assert.Same(sniper, bundle.LoadSprite("sniper"));

        var left = bundle.LoadSprite("left")!;
        var right = bundle.LoadSprite("right")!;
        // Sprites cut from one picture share its texture and differ just in their rects, so pixels
        // must be looked up from the rect's own origin: x = 0 is blue for "left" and x = 4 is
        // green for "right".
        Assert.Same(left.Texture, right.Texture);
        Assert.Equal(new Rect(4, 0, 4, 8), right.Rect);
        Assert.Equal(Color.FromBytes(0, 0, 255, 255), left.Texture.GetPixel((int)left.Rect.X, 0));
        Assert.Equal(Color.FromBytes(0, 255, 0, 255), right.Texture.GetPixel((int)right.Rect.X, 7));
    }

    [Fact]
    public void A_bundle_file_loads_and_a_missing_or_unreadable_one_gives_an_error()
    {
        var dir = Directory.CreateTempSubdirectory("skyquarry-bundle-");
        try
        {
            // The Resources folder does not exist yet, so WriteFile has to create it.
            var path = Path.Combine(dir.FullName, "Resources", "crosspromotionbundle.respack");
            new ResourceBundleWriter().AddSprite("sniper", Red).WriteFile(path);

            var loaded = ResourceBundle.LoadFile(path);
            var missing = ResourceBundle.LoadFile(Path.Combine(dir.FullName, "nothing.respack"));
            var folder = ResourceBundle.LoadFile(dir.FullName);

            Assert.True(loaded.Succeeded, loaded.Error);
            Assert.NotNull(loaded.Bundle!.LoadSprite("sniper"));
            // No temporary file may be left beside the finished bundle after a write.
            Assert.False(File.Exists(path + ".tmp"));
            Assert.Null(missing.Bundle);
            Assert.Contains("no bundle file", missing.Error);
            Assert.Null(folder.Bundle);
            Assert.NotEmpty(folder.Error);

            // A link to a device is never read: /dev/zero would never end.
            var device = Path.Combine(dir.FullName, "zero.respack");
            // The link carries a normal bundle name, so the loader has to look at what it points
            // to. Creating it needs a system that has /dev/zero.
            File.CreateSymbolicLink(device, "/dev/zero");
            Assert.Contains("not a regular file", ResourceBundle.LoadFile(device).Error);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Runs the load from inside a coroutine and keeps both the pending work and its result, so
    /// that the test can wait for the first and inspect the second. Path must be set before Start
    /// runs, because Start begins the load at once.
    /// </summary>
    private sealed class BundleWaiter : Behaviour
    {
        public string Path = "";
        public BackgroundWork<ResourceBundleResult>? Load;
        public ResourceBundleResult? Seen;

        protected internal override void Start() => StartCoroutine(Wait());

        private System.Collections.IEnumerator Wait()
        {
            Load = ResourceBundle.LoadFileInBackground(Path);
            // Yielding the work suspends the coroutine until the load is done, so reading Result
            // on the next line finds it complete.
            yield return Load;
            Seen = Load.Result;
        }
    }

    [Fact]
    public async Task A_timed_sequence_waits_for_a_bundle_file_loaded_and_decoded_on_a_worker()
    {
        var dir = Directory.CreateTempSubdirectory("skyquarry-bundle-");
        try
        {
            var path = Path.Combine(dir.FullName, "crosspromotionbundle.respack");
            new ResourceBundleWriter().AddSprite("sniper", Red).WriteFile(path);
            using var h = new SkyQuarry.Engine.Testing.Harness();
            var waiter = h.Build(rt =>
            {
                var w = rt.CreateObject("Waiter").AddComponent<BundleWaiter>();
                w.Path = path;
                return w;
            });

            // The order of these three steps matters. The first frame runs Start, which sets Load.
            // The worker runs in real time and not in harness frames, so the test then awaits its
            // completion, with a limit of 30 seconds. The last frame lets the coroutine resume and
            // fill Seen.
            h.Frames(1);
            await waiter.Load!.Completion.WaitAsync(TimeSpan.FromSeconds(30));
            h.Frames(1);

            Assert.True(waiter.Seen!.Succeeded, waiter.Seen.Error);
            Assert.Equal(Color.FromBytes(255, 0, 0, 255), waiter.Seen.Bundle!.LoadSprite("sniper")!.Texture.GetPixel(0, 0));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// The first value of a case selects an archive in Hostile and must match one of its names
    /// exactly, or Hostile throws. The second is a fragment of the expected error, which shows that
    /// the archive was refused for the intended reason and not for some other damage.
    /// </summary>
    [Theory]
    [InlineData("empty", "no data")]
    [InlineData("random bytes", "not a zip")]
    [InlineData("first half of a bundle", "not a zip")]
    [InlineData("last byte cut", "not a zip")]
    [InlineData("central directory moved", "damaged archive")]
    [InlineData("no manifest", "no manifest.json")]
    [InlineData("manifest not JSON", "not valid JSON")]
    [InlineData("manifest a list", "not a JSON object")]
    [InlineData("manifest of another format", "not of format 1")]
    [InlineData("sprite names a file not there", "does not hold")]
    [InlineData("sprite names itself twice", "appears twice")]
    [InlineData("rect outside the picture", "outside its picture")]
    [InlineData("rect of zero size", "positive size")]
    [InlineData("sprite file not a picture", "not a PNG or JPEG")]
    [InlineData("picture too large", "too large")]
    [InlineData("sprite whose picture's chunk lengths lie", "picture \"liar.png\": a PNG chunk declares 268435456 bytes")]
    [InlineData("sprite whose picture is a gif", "picture \"a.gif\": not a PNG or JPEG")]
    [InlineData("entry ../escape.png", "unsafe entry name")]
    [InlineData("entry /etc/escape.png", "unsafe entry name")]
    [InlineData("entry with a backslash", "unsafe entry name")]
    [InlineData("entry C:escape.png", "unsafe entry name")]
    [InlineData("entry twice", "appears twice")]
    [InlineData("513 entries", "too many entries")]
    [InlineData("end record claiming 60000 entries", "too many entries")]
    [InlineData("9 MiB entry", "larger than")]
    [InlineData("zip bomb with a small declared size", "is damaged")]
    [InlineData("picture bytes flipped", "is damaged")]
    [InlineData("small entry declaring 4 GiB", "larger than")]
    [InlineData("70 MiB in all", "inflates to more than 67108864")]
    public void Damaged_and_hostile_archives_are_refused_with_an_error(string archive, string error)
    {
        var result = ResourceBundle.Load(Hostile(archive));

        Assert.Null(result.Bundle);
        Assert.False(result.Succeeded);
        Assert.Contains(error, result.Error);
    }

    /// <summary>Bundles whose every picture is a real one, a few KB of PNG for a great many blank pixels.</summary>
    [Theory]
    [InlineData("24 blank 4096x4096 pictures", 24, 4096, 1, 0, "picture \"p0.png\": the picture (4096x4096) would take 128 MiB to decode, over the budget of 64 MiB")]
    [InlineData("511 blank 1024x1024 pictures, at the entry limit", 511, 1024, 8, 6, "more than 32 MiB once decoded, the budget of a bundle (\"p8.png\" is 1024x1024)")]
    [InlineData("three 16-bit 2048x2048 atlases", 3, 2048, 16, 6, "more than 32 MiB once decoded, the budget of a bundle (\"p2.png\" is 2048x2048)")]
    public void A_bundle_over_its_budget_is_refused_from_its_pictures_headers_before_any_is_decoded(string what, int count, int size, byte depth, byte colour, string error)
    {
        var blank = TestPng.Blank(size, size, depth, colour);
        // The bundle is put together by hand because the writer itself refuses pictures over the
        // budget. With 511 pictures the manifest makes 512 entries, one fewer than the 513 refused
        // elsewhere as too many, so the budget is what stops it.
        var manifest = "{ \"format\": 1, \"sprites\": [" + string.Join(", ", Enumerable.Range(0, count).Select(i => $"{{ \"name\": \"s{i}\", \"file\": \"p{i}.png\" }}")) + "] }";
        var bundle = Zip([("manifest.json", Encoding.UTF8.GetBytes(manifest)), .. Enumerable.Range(0, count).Select(i => ($"p{i}.png", blank))]);
        // This unmeasured load takes the one-time allocations, such as static initialisation, out
        // of the measurement that follows.
        Assert.Null(ResourceBundle.Load(bundle).Bundle);

        ResourceBundleResult result = null!;
        // The counter covers the current thread alone, so tests running in parallel do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        result = ResourceBundle.Load(bundle);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(result.Bundle);
        // At 4 bytes a pixel a 1024x1024 picture takes 4 MiB, so p0 to p7 fill the 32 MiB and p8
        // goes over. A 2048x2048 one takes 16 MiB, so p2 is the first too many, and its 16-bit
        // depth does not change that. The 4096x4096 case fails at p0, on the separate budget for
        // decoding a single picture.
        Assert.Contains(error, result.Error);
        // What the archive holds is read (as it always is); the pictures are neither inflated nor decoded.
        Assert.True(allocated < (3L * count * blank.Length) + (1 << 20), $"{what}: {bundle.Length} bytes of bundle allocated {allocated} bytes to refuse");
    }

    [Fact]
    public void A_bundle_at_its_budget_loads_and_one_picture_more_is_refused_by_the_writer_and_the_loader()
    {
        // Eight 1024x1024 pictures take 32 MiB decoded, the whole budget.
        var blank = TestPng.Blank(1024, 1024);
        var writer = new ResourceBundleWriter();
        for (var i = 0; i < 8; i++) writer.AddSprite($"s{i}", blank);
        // Taking the bytes does not end the writer's use: it still holds its eight pictures, and
        // the refusal of "s8" further down depends on that.
        var full = writer.ToArray();
        var manifest = "{ \"format\": 1, \"sprites\": [" + string.Join(", ", Enumerable.Range(0, 9).Select(i => $"{{ \"name\": \"s{i}\", \"file\": \"p{i}.png\" }}")) + "] }";
        // Nine pictures have to be zipped by hand, since the writer would not accept the ninth.
        var over = Zip([("manifest.json", Encoding.UTF8.GetBytes(manifest)), .. Enumerable.Range(0, 9).Select(i => ($"p{i}.png", blank))]);

        var loaded = ResourceBundle.Load(full);

        Assert.True(loaded.Succeeded, loaded.Error);
        Assert.Equal((1024, 1024), (loaded.Bundle!.LoadSprite("s7")!.Texture.Width, loaded.Bundle.LoadSprite("s7")!.Texture.Height));
        Assert.Contains("the budget of a bundle", ResourceBundle.Load(over).Error);
        Assert.Contains("once decoded", Assert.Throws<ArgumentException>(() => writer.AddSprite("s8", blank)).Message);
        // A new writer is used so that the eight pictures already added cannot cause the refusal:
        // this picture is too costly to decode on its own.
        Assert.Contains("over the budget of 64 MiB", Assert.Throws<ArgumentException>(() => new ResourceBundleWriter().AddSprite("huge", TestPng.Blank(4096, 4096, 1, 0))).Message);
    }

    /// <summary>
    /// The first three are unsafe as entry names. The last is a harmless name, but the bundle's own
    /// manifest already uses it.
    /// </summary>
    [Theory]
    [InlineData("../escape.png")]
    [InlineData("/abs.png")]
    [InlineData("a\\b.png")]
    [InlineData("manifest.json")]
    public void The_writer_refuses_names_the_loader_would_refuse(string file)
    {
        Assert.Throws<ArgumentException>(() => new ResourceBundleWriter().AddPicture(file, Red));
    }

    [Fact]
    public void The_writer_refuses_pictures_the_loader_would_refuse()
    {
        byte[] gif = [.. "GIF89a"u8, 1, 0, 1, 0, 0x80, 0, 0, 255, 0, 0, 0, 0, 0, 0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0, 2, 2, 0x44, 1, 0, 0x3B];
        Assert.Contains("not a PNG or JPEG", Assert.Throws<ArgumentException>(() => new ResourceBundleWriter().AddPicture("a.gif", gif)).Message);
        // 0x1000_0000 is 268435456, far more than the few bytes of this picture, and it is the
        // number quoted in the loader's error for the same damage.
        Assert.Contains("more than the file holds", Assert.Throws<ArgumentException>(() => new ResourceBundleWriter().AddSprite("liar", TestPng.LyingLength(Red, 1, 0x1000_0000))).Message);
    }

    /// <summary>
    /// Cutting the tail breaks the end record, so those archives no longer count as zips. Names
    /// clash without regard to case, as "Icon" and "icon" show. The rect [2, 0, 4, 3] ends at x = 6
    /// in a picture 4 wide. "entry twice" relies on WithManifest having added a.png already. The
    /// 513 entries include no manifest, so the count has to be checked before the manifest is
    /// looked for. Ten entries of 7 MiB each stay below the refused 9 MiB, yet their 70 MiB pass
    /// the total of 67108864 bytes, which is 64 MiB.
    /// </summary>
    private static byte[] Hostile(string archive) => archive switch
    {
        "empty" => [],
        "random bytes" => Enumerable.Range(0, 1000).Select(i => (byte)(i * 37)).ToArray(),
        "first half of a bundle" => Written()[..(Written().Length / 2)],
        "last byte cut" => Written()[..^1],
        "central directory moved" => MoveCentralDirectory(Written()),
        "no manifest" => Zip(("sniper.png", Red)),
        "manifest not JSON" => Zip(("manifest.json", "{ \"format\": 1, \"sprites\": ["u8.ToArray())),
        "manifest a list" => Zip(("manifest.json", "[1, 2, 3]"u8.ToArray())),
        "manifest of another format" => WithManifest("""{ "format": 2, "sprites": [] }"""),
        "sprite names a file not there" => WithManifest("""{ "format": 1, "sprites": [ { "name": "a", "file": "ghost.png" } ] }"""),
        "sprite names itself twice" => WithManifest("""{ "format": 1, "sprites": [ { "name": "Icon", "file": "a.png" }, { "name": "icon", "file": "a.png" } ] }"""),
        "rect outside the picture" => WithManifest("""{ "format": 1, "sprites": [ { "name": "a", "file": "a.png", "rect": [2, 0, 4, 3] } ] }"""),
        "rect of zero size" => WithManifest("""{ "format": 1, "sprites": [ { "name": "a", "file": "a.png", "rect": [0, 0, 0, 3] } ] }"""),
        "sprite file not a picture" => WithManifest("""{ "format": 1, "sprites": [ { "name": "a", "file": "notes.txt" } ] }""", ("notes.txt", "hello"u8.ToArray())),
        "sprite whose picture's chunk lengths lie" => WithManifest("""{ "format": 1, "sprites": [ { "name": "a", "file": "a.png" }, { "name": "liar", "file": "liar.png" } ] }""",
            ("liar.png", TestPng.LyingLength(Red, 1, 0x1000_0000))),
        "sprite whose picture is a gif" => WithManifest("""{ "format": 1, "sprites": [ { "name": "a", "file": "a.gif" } ] }""",
            ("a.gif", [.. "GIF89a"u8, 1, 0, 1, 0, 0x80, 0, 0, 255, 0, 0, 0, 0, 0, 0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0, 2, 2, 0x44, 1, 0, 0x3B])),
        "picture too large" => WithManifest("""{ "format": 1, "sprites": [ { "name": "a", "file": "huge.png" } ] }""", ("huge.png", TestPng.ClaimingSize(Red, 5000, 5000))),
        "entry ../escape.png" => WithManifest(Manifest("../escape.png"), ("../escape.png", Red)),
        "entry /etc/escape.png" => WithManifest(Manifest("/etc/escape.png"), ("/etc/escape.png", Red)),
        "entry with a backslash" => WithManifest(Manifest("icons\\escape.png"), ("icons\\escape.png", Red)),
        "entry C:escape.png" => WithManifest(Manifest("C:escape.png"), ("C:escape.png", Red)),
        "entry twice" => WithManifest(Manifest("a.png"), ("a.png", Red)),
        "513 entries" => Zip([.. Enumerable.Range(0, 513).Select(i => ($"e{i}.bin", new byte[1]))]),
        "end record claiming 60000 entries" => ClaimEntries(Written(), 60000),
        "9 MiB entry" => WithManifest(Manifest("a.png"), ("zeros.bin", new byte[9 * 1024 * 1024])),
        "zip bomb with a small declared size" => DeclareSize(WithManifest(Manifest("a.png"), ("zeros.bin", new byte[9 * 1024 * 1024])), "zeros.bin", 100),
        "picture bytes flipped" => FlipLastByteOf(Written(), "sniper.png"),
        "small entry declaring 4 GiB" => DeclareSize(Written(), "sniper.png", 0xFFFFFFF0),
        "70 MiB in all" => WithManifest(Manifest("a.png"), [.. Enumerable.Range(0, 10).Select(i => ($"zeros{i}.bin", new byte[7 * 1024 * 1024]))]),
        _ => throw new ArgumentException(archive),
    };

    /// <summary>
    /// Serialising the name escapes it for JSON. Without that, the backslash in icons\escape.png
    /// would change the name or spoil the manifest, and the entry name would not be what gets
    /// refused.
    /// </summary>
    private static string Manifest(string file) => $$"""{ "format": 1, "sprites": [ { "name": "a", "file": {{System.Text.Json.JsonSerializer.Serialize(file)}} } ] }""";

    /// <summary>A manifest, a 4x3 picture "a.png" and any further entries.</summary>
    private static byte[] WithManifest(string manifest, params (string Name, byte[] Data)[] more) =>
        Zip([("manifest.json", Encoding.UTF8.GetBytes(manifest)), ("a.png", Red), .. more]);

    /// <summary>
    /// Writes the entries in the order given and checks nothing, so it can produce the duplicate
    /// and unsafe names that the tests need.
    /// </summary>
    private static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var output = new MemoryStream();
        // Disposing the archive writes the central directory and the end record, so the bytes may
        // be taken only after this block.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                // The entry's stream closes at the end of each pass, because an archive in Create
                // mode allows just one open entry at a time.
                using var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
                s.Write(data);
            }
        }
        return output.ToArray();
    }

    /// <summary>
    /// Signatures that open the three kinds of zip record. They are read as little-endian numbers,
    /// so 0x04034b50 stands in the file as the bytes 50 4B 03 04.
    /// </summary>
    private const uint LocalHeader = 0x04034b50;
    private const uint CentralHeader = 0x02014b50;
    private const uint EndRecord = 0x06054b50;

    /// <summary>Rewrites the uncompressed size an entry declares, in its local and its central header.</summary>
    private static byte[] DeclareSize(byte[] zip, string entry, uint size)
    {
        // Works on a copy and leaves the compressed size and the data as they were, so the entry
        // can still be found and read while its declared size is false. Declaring 100 bytes for 9
        // MiB of zeros gets past a check of the header and has to be caught while inflating. The
        // other caller's 0xFFFFFFF0 stays below 0xFFFFFFFF, which zip reserves to mark a Zip64
        // size.
        var copy = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entry);
        // Tries every byte position, since records have no fixed alignment. 46 is the length of a
        // central header before its name.
        for (var i = 0; i + 46 < copy.Length; i++)
        {
            var sig = BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(i));
            if (sig == LocalHeader && copy.AsSpan(i + 30, name.Length).SequenceEqual(name))
            {
                // In a local header the uncompressed size is at offset 22 and the name at 30.
                BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(i + 22), size);
            }
            else if (sig == CentralHeader && copy.AsSpan(i + 46, name.Length).SequenceEqual(name))
            {
                // A central header has further fields in front, which puts the size at 24 and the
                // name at 46.
                BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(i + 24), size);
            }
        }
        return copy;
    }

    /// <summary>Flips the last data byte of an entry stored without compression.</summary>
    private static byte[] FlipLastByteOf(byte[] zip, string entry)
    {
        // The headers stay untouched, so the stored checksum no longer fits the data. That is the
        // damage the loader has to notice.
        var copy = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entry);
        for (var i = 0; i + 30 < copy.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(i)) != LocalHeader || !copy.AsSpan(i + 30, name.Length).SequenceEqual(name)) continue;
            // This is the compressed size, which must be filled in here in the local header: with
            // a zero the flipped byte would fall before the data.
            var size = BinaryPrimitives.ReadInt32LittleEndian(copy.AsSpan(i + 18));
            var extra = BinaryPrimitives.ReadUInt16LittleEndian(copy.AsSpan(i + 28));
            // The data follows the 30 fixed bytes, the name and the extra field. For a header at
            // 0, a 10-byte name, no extra field and 90 bytes of data, the last byte is at 0 + 30 +
            // 10 + 0 + 90 - 1 = 129. XOR with 0xFF inverts every bit, so the byte is sure to
            // change.
            copy[i + 30 + name.Length + extra + size - 1] ^= 0xFF;
            return copy;
        }
        // Failing here keeps a misspelt entry name from passing an undamaged bundle to the test.
        throw new ArgumentException(entry);
    }

    private static int EndRecordAt(byte[] zip)
    {
        // The end record is the last one in a zip and takes at least 22 bytes, so the search
        // starts there and moves towards the front, past a trailing comment if there is one. An
        // array shorter than 22 bytes skips the loop and throws.
        for (var i = zip.Length - 22; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i)) == EndRecord) return i;
        }
        throw new ArgumentException("no end record");
    }

    private static byte[] ClaimEntries(byte[] zip, ushort count)
    {
        var copy = (byte[])zip.Clone();
        var end = EndRecordAt(copy);
        // The end record holds the number of entries twice, for this disk at offset 8 and in total
        // at 10. Both are set, so they agree with each other and contradict just the real
        // directory.
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(end + 8), count);
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(end + 10), count);
        return copy;
    }

    /// <summary>Points the end record at the wrong place for the central directory.</summary>
    private static byte[] MoveCentralDirectory(byte[] zip)
    {
        var copy = (byte[])zip.Clone();
        var end = EndRecordAt(copy);
        // Offset 16 holds the start of the central directory. Moving it back by 7 makes it point
        // into the bytes before the directory, while the end record itself stays readable. The
        // expected error is therefore a damaged archive and not "not a zip".
        var offset = BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(end + 16));
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(end + 16), offset - 7);
        return copy;
    }
}
