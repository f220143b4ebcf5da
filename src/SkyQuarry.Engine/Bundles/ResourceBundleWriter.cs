using System.IO.Compression;
using System.Text.Json;
using SkyQuarry.Engine.IO;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Engine.Bundles;

/// <summary>
/// Makes <c>.respack</c> bundles (the format is described on <see cref="ResourceBundle"/>) from named
/// pictures. It refuses, by throwing, anything the loader would refuse, so a bundle it writes always loads.
/// </summary>
public sealed class ResourceBundleWriter
{
    // Fixed entry times make the same content give the same bytes.
    private static readonly DateTimeOffset EntryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly Dictionary<string, (byte[] Bytes, int Width, int Height)> pictures = new(StringComparer.Ordinal);
    private readonly List<(string Name, string File, Rect? Rect)> sprites = [];
    private readonly HashSet<string> names = new(StringComparer.OrdinalIgnoreCase);
    private long decoded;

    public int SpriteCount => sprites.Count;

    /// <summary>A sprite that is the whole of its own picture, stored as "<paramref name="name"/>.png".</summary>
    public ResourceBundleWriter AddSprite(string name, byte[] png) => AddPicture(name + ".png", png).AddSprite(name, name + ".png");

    /// <summary>A picture (PNG or JPEG bytes) that sprites can then name, whole or by a rectangle.</summary>
    public ResourceBundleWriter AddPicture(string file, byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (!ResourceBundle.IsSafeName(file) || file == ResourceBundle.ManifestName) throw new ArgumentException($"\"{file}\" cannot name a file in a bundle.", nameof(file));
        if (pictures.ContainsKey(file)) throw new ArgumentException($"The bundle holds \"{file}\" already.", nameof(file));
        if (image.Length > ResourceBundle.MaxEntryBytes) throw new ArgumentException($"\"{file}\" is larger than {ResourceBundle.MaxEntryBytes} bytes.", nameof(image));
        // The loader's own check: a bundle the writer makes always loads.
        if (!PictureCheck.TryCheck(image, ResourceBundle.PictureBudget, out var width, out var height, out var problem)) throw new ArgumentException($"\"{file}\": {problem}.", nameof(image));
        if (decoded + (4L * width * height) > ResourceBundle.MaxDecodedBytes)
        {
            throw new ArgumentException($"\"{file}\" ({width}x{height}) would take the bundle's pictures over {ResourceBundle.MaxDecodedBytes} bytes once decoded.", nameof(image));
        }
        decoded += 4L * width * height;
        pictures[file] = (image, width, height);
        return this;
    }

    /// <summary>A sprite of a picture added before: the whole of it, or <paramref name="rect"/> in whole
    /// pixels from its top left.</summary>
    public ResourceBundleWriter AddSprite(string name, string file, Rect? rect = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A sprite needs a name.", nameof(name));
        if (!pictures.TryGetValue(file, out var picture)) throw new ArgumentException($"No picture \"{file}\" was added.", nameof(file));
        if (names.Contains(name)) throw new ArgumentException($"A sprite named \"{name}\" was added already.", nameof(name));
        if (rect is { } r && (!Whole(r.X) || !Whole(r.Y) || !Whole(r.Width) || !Whole(r.Height) || r.Width <= 0 || r.Height <= 0
            || r.XMax > picture.Width || r.YMax > picture.Height))
        {
            throw new ArgumentOutOfRangeException(nameof(rect), $"The rect of \"{name}\" is not whole pixels inside \"{file}\".");
        }
        if (sprites.Count >= ResourceBundle.MaxEntries) throw new InvalidOperationException($"A bundle holds at most {ResourceBundle.MaxEntries} sprites.");
        names.Add(name);
        sprites.Add((name, file, rect));
        return this;
    }

    /// <summary>The bundle's bytes.</summary>
    public byte[] ToArray()
    {
        var manifest = Manifest();
        if (pictures.Count + 1 > ResourceBundle.MaxEntries) throw new InvalidOperationException($"A bundle holds at most {ResourceBundle.MaxEntries} entries.");
        var total = manifest.LongLength;
        foreach (var p in pictures.Values) total += p.Bytes.LongLength;
        if (manifest.LongLength > ResourceBundle.MaxEntryBytes || total > ResourceBundle.MaxTotalBytes)
        {
            throw new InvalidOperationException($"A bundle holds at most {ResourceBundle.MaxTotalBytes} bytes.");
        }
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, ResourceBundle.ManifestName, manifest, CompressionLevel.Optimal);
            // Pictures are compressed already; deflating them again gains nothing.
            foreach (var (file, picture) in pictures) Add(zip, file, picture.Bytes, CompressionLevel.NoCompression);
        }
        return output.ToArray();
    }

    /// <summary>Writes the bundle to a file, atomically: a crash leaves the old file or the new one.</summary>
    public void WriteFile(string path)
    {
        ReplacedFile.Write(path, ToArray());
    }

    private byte[] Manifest()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", ResourceBundle.FormatVersion);
            json.WriteStartArray("sprites");
            foreach (var (name, file, rect) in sprites)
            {
                json.WriteStartObject();
                json.WriteString("name", name);
                json.WriteString("file", file);
                if (rect is { } r)
                {
                    json.WriteStartArray("rect");
                    json.WriteNumberValue((int)r.X);
                    json.WriteNumberValue((int)r.Y);
                    json.WriteNumberValue((int)r.Width);
                    json.WriteNumberValue((int)r.Height);
                    json.WriteEndArray();
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }

    private static bool Whole(float v) => v >= 0 && v == MathF.Floor(v) && v <= int.MaxValue;
}
