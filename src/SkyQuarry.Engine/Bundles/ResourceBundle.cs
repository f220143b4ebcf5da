using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text.Json;
using SkyQuarry.Engine.IO;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Engine.Bundles;

/// <summary>
/// Named sprites packed in one file, the <c>.respack</c> format:
/// <list type="bullet">
/// <item>A zip archive (stored or deflated entries) with a <c>manifest.json</c> at its root and the pictures
/// (PNG or JPEG) the manifest names.</item>
/// <item>The manifest: <c>{ "format": 1, "sprites": [ { "name": "sniper", "file": "icons/sniper.png",
/// "rect": [x, y, width, height] } ] }</c>. "rect" is optional (the whole picture when absent), in whole
/// pixels with the origin at the picture's top left; several sprites may share one picture (an atlas).
/// Sprite names are unique and matched without regard to case.</item>
/// <item>Entry names are relative paths with "/" between folders: no "..", no leading "/", no "\", no
/// drive letter, no empty or control-character segments, no name twice.</item>
/// <item>Limits: <see cref="MaxEntries"/> entries and sprites, <see cref="MaxEntryBytes"/> per entry and
/// <see cref="MaxTotalBytes"/> in all once inflated, pictures up to <see cref="Texture2D.MaxDecodedPixels"/>,
/// each within <see cref="PictureBudget"/> to decode and all of them within <see cref="MaxDecodedBytes"/>
/// once decoded, both judged from the pictures' headers before any is decoded. Sizes are counted on the
/// bytes actually inflated; the sizes an archive declares are not believed.</item>
/// </list>
/// A bundle is checked whole when it loads (archive, manifest, and every picture, checked and decoded
/// then), so a loaded bundle holds no surprises and <see cref="LoadSprite"/> costs next to nothing. Loading
/// is the slow part, so it belongs off the main thread: <see cref="Net.WebRequests.GetBundle"/> loads a
/// download where it arrives, and <see cref="LoadFileInBackground"/> loads a file on a worker for a
/// coroutine to wait on. A loaded bundle is used from one thread.
/// </summary>
public sealed class ResourceBundle
{
    public const string ManifestName = "manifest.json";
    public const int FormatVersion = 1;
    public const int MaxEntries = 512;
    public const long MaxEntryBytes = 8L * 1024 * 1024;
    public const long MaxTotalBytes = 64L * 1024 * 1024;

    /// <summary>The most a bundle's pictures take once decoded, all together. A bundle holds the icons of
    /// promoted games, which the panels draw at about 128 px: this is 128 icons of 256x256, or two atlases
    /// of 2048x2048, where a few KB of blank 4096x4096 pictures would otherwise ask for gigabytes.</summary>
    public const long MaxDecodedBytes = 32L * 1024 * 1024;

    /// <summary>What decoding one picture of a bundle may take: a 2048x2048 atlas at 16 bits a sample.</summary>
    public static readonly PictureBudget PictureBudget = new(64L * 1024 * 1024);

    // An archive holds its entries' bytes plus headers; anything much larger than the inflated limit
    // cannot be a bundle that loads.
    private const long MaxArchiveBytes = MaxTotalBytes + (MaxEntries * 1024L);


    private readonly Dictionary<string, SpriteEntry> sprites;
    private readonly Dictionary<string, Texture2D> textures;
    private readonly Dictionary<string, Sprite> loaded = new(StringComparer.OrdinalIgnoreCase);

    private ResourceBundle(List<SpriteEntry> entries, Dictionary<string, Texture2D> textures)
    {
        sprites = new Dictionary<string, SpriteEntry>(StringComparer.OrdinalIgnoreCase);
        var names = new List<string>(entries.Count);
        foreach (var e in entries)
        {
            sprites[e.Name] = e;
            names.Add(e.Name);
        }
        Names = names;
        this.textures = textures;
    }

    /// <summary>The sprites' names, in the manifest's order.</summary>
    public IReadOnlyList<string> Names { get; }

    public bool Contains(string name) => name != null && sprites.ContainsKey(name);

    /// <summary>The named sprite, or null when the bundle has none of that name. Its picture was decoded
    /// when the bundle loaded; each sprite is made once and then shared, and sprites of one picture share
    /// its texture.</summary>
    public Sprite? LoadSprite(string name)
    {
        if (name == null || !sprites.TryGetValue(name, out var entry)) return null;
        if (loaded.TryGetValue(entry.Name, out var sprite)) return sprite;
        var texture = textures[entry.File];
        var rect = entry.Rect ?? new Rect(0, 0, texture.Width, texture.Height);
        sprite = new Sprite(texture, rect, entry.Name);
        loaded[entry.Name] = sprite;
        return sprite;
    }

    /// <summary>Reads a bundle file and decodes its pictures, on the calling thread; never throws.</summary>
    public static ResourceBundleResult LoadFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return Refuse($"no bundle file at {path}");
            var bytes = RegularFile.TryReadAll(path, MaxArchiveBytes, out var problem);
            return bytes == null ? Refuse($"the bundle file {path} cannot be read: {problem}") : Load(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Refuse($"the bundle file {path} cannot be read: {e.Message}");
        }
    }

    /// <summary>Reads a bundle file on a worker thread; a coroutine can <c>yield return</c> the load
    /// to wait for it.</summary>
    public static BackgroundWork<ResourceBundleResult> LoadFileInBackground(string path) => new(() => LoadFile(path));

    /// <summary>Checks a bundle from its bytes and decodes its pictures, on the calling thread; never throws.</summary>
    public static ResourceBundleResult Load(byte[] data)
    {
        try
        {
            return LoadChecked(data);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return Refuse($"damaged archive: {e.Message}");
        }
    }

    private static ResourceBundleResult LoadChecked(byte[] data)
    {
        if (data == null || data.Length == 0) return Refuse("no data");
        if (data.Length > MaxArchiveBytes) return Refuse($"the archive is {data.Length} bytes, over the limit of {MaxArchiveBytes}");

        // The archive's own entry count is read before the archive is opened: opening it builds an object
        // per entry the central directory lists, however many that claims.
        var declaredEntries = DeclaredEntryCount(data);
        if (declaredEntries < 0) return Refuse("not a zip archive, or a truncated one");
        if (declaredEntries > MaxEntries) return Refuse($"too many entries ({declaredEntries}, at most {MaxEntries})");

        using var zip = new ZipArchive(new MemoryStream(data, false), ZipArchiveMode.Read);
        var entries = zip.Entries;
        if (entries.Count > MaxEntries) return Refuse($"too many entries ({entries.Count}, at most {MaxEntries})");

        var contents = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var left = MaxTotalBytes;
        // One buffer for every entry: hundreds of small entries need no buffer each.
        var buffer = new byte[81920];
        foreach (var entry in entries)
        {
            var name = entry.FullName;
            if (name.EndsWith('/') && entry.Length == 0 && IsSafeName(name.TrimEnd('/'))) continue;
            if (!IsSafeName(name)) return Refuse($"unsafe entry name \"{name}\"");
            if (contents.ContainsKey(name)) return Refuse($"entry \"{name}\" appears twice");
            if (entry.Length > MaxEntryBytes) return Refuse($"entry \"{name}\" is larger than {MaxEntryBytes} bytes");
            var bytes = Inflate(entry, buffer, ref left, out var problem);
            if (bytes == null) return Refuse(problem);
            contents[name] = bytes;
        }

        if (!contents.TryGetValue(ManifestName, out var manifest)) return Refuse($"no {ManifestName}");
        var sprites = ReadManifest(manifest, contents, out var manifestProblem);
        if (sprites == null) return Refuse(manifestProblem);

        // What the pictures take once decoded is known from their headers: a bundle over its budget is
        // refused before any picture is inflated or decoded.
        var measured = new HashSet<string>(StringComparer.Ordinal);
        long decoded = 0;
        foreach (var sprite in sprites)
        {
            if (!measured.Add(sprite.File)) continue;
            if (!PictureCheck.TryMeasure(contents[sprite.File], PictureBudget, out var w, out var h, out var problem)) return Refuse($"picture \"{sprite.File}\": {problem}");
            decoded += 4L * w * h;
            if (decoded > MaxDecodedBytes)
            {
                return Refuse($"the pictures take more than {PictureCheck.Mebibytes(MaxDecodedBytes)} once decoded, the budget of a bundle (\"{sprite.File}\" is {w}x{h})");
            }
        }
        // Every picture is checked before any is decoded, so a bundle with one bad picture costs no decoding.
        foreach (var sprite in sprites)
        {
            if (!PictureCheck.TryCheck(contents[sprite.File], PictureBudget, out var w, out var h, out var problem)) return Refuse($"picture \"{sprite.File}\": {problem}");
            if (sprite.Rect is { } r && (r.XMax > w || r.YMax > h))
            {
                return Refuse($"sprite \"{sprite.Name}\" lies outside its picture \"{sprite.File}\" ({w}x{h})");
            }
        }
        var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        foreach (var sprite in sprites)
        {
            if (textures.ContainsKey(sprite.File)) continue;
            var texture = Texture2D.FromImageBytes(contents[sprite.File], sprite.File, PictureBudget, out var problem);
            if (texture == null) return Refuse($"picture \"{sprite.File}\": {problem}");
            textures[sprite.File] = texture;
        }
        return new ResourceBundleResult(new ResourceBundle(sprites, textures), "");
    }

    /// <summary>Inflates one entry, counting every byte against the entry's and the bundle's limits.</summary>
    private static byte[]? Inflate(ZipArchiveEntry entry, byte[] buffer, ref long left, out string problem)
    {
        problem = "";
        var limit = Math.Min(MaxEntryBytes, left);
        using var input = entry.Open();
        using var output = new MemoryStream((int)Math.Min(Math.Max(entry.Length, 0), Math.Min(limit, 1024 * 1024)));
        while (true)
        {
            // One byte past the limit is enough to know the entry is too large.
            var room = (int)Math.Min(buffer.Length, limit - output.Length + 1);
            var n = input.Read(buffer, 0, room);
            if (n == 0) break;
            output.Write(buffer, 0, n);
            if (output.Length > limit)
            {
                problem = limit < MaxEntryBytes
                    ? $"the bundle inflates to more than {MaxTotalBytes} bytes"
                    : $"entry \"{entry.FullName}\" inflates to more than {MaxEntryBytes} bytes";
                return null;
            }
        }
        var bytes = output.ToArray();
        // The zip reader stops at the size an entry declares, so a lying size would pass as a short entry:
        // the checksum over what was inflated tells.
        if (Crc32.HashToUInt32(bytes) != entry.Crc32)
        {
            problem = $"entry \"{entry.FullName}\" is damaged: its checksum does not match";
            return null;
        }
        left -= bytes.Length;
        return bytes;
    }

    private static List<SpriteEntry>? ReadManifest(byte[] manifest, Dictionary<string, byte[]> contents, out string problem)
    {
        problem = "";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(manifest, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            problem = $"{ManifestName} is not valid JSON: {e.Message}";
            return null;
        }
        using var parsed = doc;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            problem = $"{ManifestName} is not a JSON object";
            return null;
        }
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
            || !format.TryGetInt32(out var version) || version != FormatVersion)
        {
            problem = $"{ManifestName} is not of format {FormatVersion}";
            return null;
        }
        if (!root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            problem = $"{ManifestName} has no \"sprites\" list";
            return null;
        }
        if (list.GetArrayLength() > MaxEntries)
        {
            problem = $"too many sprites ({list.GetArrayLength()}, at most {MaxEntries})";
            return null;
        }
        var sprites = new List<SpriteEntry>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String
                || !item.TryGetProperty("file", out var fileElement) || fileElement.ValueKind != JsonValueKind.String)
            {
                problem = "a sprite lacks its \"name\" or \"file\"";
                return null;
            }
            var name = nameElement.GetString()!;
            var file = fileElement.GetString()!;
            if (name.Length == 0 || !names.Add(name))
            {
                problem = name.Length == 0 ? "a sprite has an empty name" : $"sprite \"{name}\" appears twice";
                return null;
            }
            if (!contents.ContainsKey(file) || file == ManifestName)
            {
                problem = $"sprite \"{name}\" names \"{file}\", which the bundle does not hold";
                return null;
            }
            Rect? rect = null;
            if (item.TryGetProperty("rect", out var rectElement) && rectElement.ValueKind != JsonValueKind.Null)
            {
                rect = ReadRect(rectElement);
                if (rect == null)
                {
                    problem = $"sprite \"{name}\" has a rect that is not four whole numbers with a positive size";
                    return null;
                }
            }
            sprites.Add(new SpriteEntry(name, file, rect));
        }
        return sprites;
    }

    private static Rect? ReadRect(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 4) return null;
        Span<int> v = stackalloc int[4];
        for (var i = 0; i < 4; i++)
        {
            var item = e[i];
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out v[i]) || v[i] < 0) return null;
        }
        if (v[2] == 0 || v[3] == 0) return null;
        return new Rect(v[0], v[1], v[2], v[3]);
    }

    /// <summary>A relative path with "/" separators that cannot climb out of, or hide inside, a folder.</summary>
    internal static bool IsSafeName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 260 || name[0] == '/' || name.Contains('\\') || name.Contains(':')) return false;
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
            foreach (var c in segment)
            {
                if (char.IsControl(c)) return false;
            }
        }
        return true;
    }

    /// <summary>The entry count of the archive's end record, or -1 when there is no end record.</summary>
    private static int DeclaredEntryCount(byte[] data)
    {
        const int recordSize = 22;
        const uint signature = 0x06054b50;
        // The end record sits at the very end, followed only by a comment of the length it states.
        var lowest = Math.Max(0, data.Length - recordSize - ushort.MaxValue);
        for (var i = data.Length - recordSize; i >= lowest; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(i)) != signature) continue;
            var commentLength = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(i + 20));
            if (i + recordSize + commentLength != data.Length) continue;
            // 0xFFFF hands the count to a zip64 record: only archives far beyond the limits need one.
            return BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(i + 10));
        }
        return -1;
    }

    private static ResourceBundleResult Refuse(string error) => new(null, error);

    private sealed record SpriteEntry(string Name, string File, Rect? Rect);
}
