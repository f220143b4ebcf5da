using System.Globalization;
using System.Text.Json;
using SkyQuarry.Engine.IO;

namespace SkyQuarry.Game.Promo;

/// <summary>
/// The cross-promotion catalogue as the grid and the promotion popup read it. Only a catalogue that is not a
/// JSON object, or whose "Version" is missing or not an integer, is refused: the rest is read entry by entry,
/// and an entry that cannot be read (a list shorter than another, an element without "name") is skipped on
/// its own, so that one slip of the server's never empties the grid or keeps a catalogue from the cache.
/// "name" is read through its text form, so a number and a string of digits read alike; keys match exactly,
/// case included. A key given twice, or a string or key that cannot be read as text, makes the whole document
/// malformed, as text that is no JSON is. Reading never throws: a refusal comes back as text.
/// </summary>
/// <remarks>Read with <see cref="JsonDocument"/>, whose buffers are pooled, rather than as a tree of nodes: a
/// tree of a catalogue of ten thousand entries is tens of megabytes of small objects, and collecting them
/// stops the main thread too, however far from it they were made.</remarks>
internal sealed class PromotionCatalogue
{
    /// <summary>A catalogue of ten thousand entries is a few megabytes; anything far beyond is no catalogue.</summary>
    public const long MaxBytes = 8L * 1024 * 1024;

    private const string VersionKey = "Version";

    /// <summary>The catalogue nests three deep; anything far deeper is no catalogue.</summary>
    private const int MaxDepth = 16;

    private PromotionCatalogue(int version, Game[] games, Video?[] videos, string skipped)
    {
        Version = version;
        Games = games;
        Videos = videos;
        Skipped = skipped;
    }

    /// <summary>A promoted game of the grid: its package id and the name its button shows.</summary>
    public sealed record Game(string Package, string Name);

    /// <summary>One promotion video: its address, and the package id and title of the game it shows.</summary>
    public sealed record Video(string Url, string Package, string Title);

    public int Version { get; }

    /// <summary>The games of "PackagesURL" in display order, each with its name from "PackagesNAME" at the
    /// same position; an entry without a readable package id or name is left out.</summary>
    public IReadOnlyList<Game> Games { get; }

    /// <summary>One element per entry of "VideoURL", in rotation order, read side by side with "VideoPackageNAME"
    /// and "VideoTITLE"; null where the three cannot all be read. Empty without "VideoURL". Positions are kept,
    /// as the stored rotation index counts entries of "VideoURL".</summary>
    public IReadOnlyList<Video?> Videos { get; }

    /// <summary>What was skipped, for the log; empty when every entry was read.</summary>
    public string Skipped { get; }

    /// <summary>Reads the cache file; a missing, unreadable or oversized file, or one that is not a regular
    /// file (a FIFO would hold the reader for good), is an error like a bad catalogue.</summary>
    public static (PromotionCatalogue? Catalogue, string Error) ReadFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return (null, $"no catalogue file at {path}");
            var bytes = RegularFile.TryReadAll(path, MaxBytes, out var problem);
            return bytes == null ? (null, $"the catalogue file {path} is not read: {problem}") : Parse(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"the catalogue file {path} cannot be read: {e.Message}");
        }
    }

    public static (PromotionCatalogue? Catalogue, string Error) Parse(byte[] json)
    {
        if (json == null || json.Length == 0) return (null, "the catalogue is empty");
        if (json.Length > MaxBytes) return (null, $"the catalogue is {json.Length} bytes, over the limit of {MaxBytes}");
        var document = PromotionJson.Parse(json, MaxDepth, out var error);
        if (document == null) return (null, $"the catalogue is not valid JSON: {error}");
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) return (null, "the catalogue is not a JSON object");
            return Read(document.RootElement);
        }
    }

    private static (PromotionCatalogue? Catalogue, string Error) Read(JsonElement catalogue)
    {
        if (!catalogue.TryGetProperty(VersionKey, out var versionElement) || TextOf(versionElement) is not { } versionText)
        {
            return (null, "the catalogue has no \"Version\"");
        }
        if (!int.TryParse(versionText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var version))
        {
            return (null, $"the catalogue's \"Version\" is not an integer: {Quote(versionText)}");
        }
        var skipped = new List<string>();
        var packages = NamesOf(catalogue, "PackagesURL", skipped);
        var names = NamesOf(catalogue, "PackagesNAME", skipped);
        var games = new List<Game>(packages.Length);
        var gamesSkipped = 0;
        for (var i = 0; i < packages.Length; i++)
        {
            if (packages[i] is { } package && At(names, i) is { } name) games.Add(new Game(package, name));
            else gamesSkipped++;
        }
        var urls = NamesOf(catalogue, "VideoURL", skipped);
        var videoPackages = NamesOf(catalogue, "VideoPackageNAME", skipped);
        var titles = NamesOf(catalogue, "VideoTITLE", skipped);
        var videos = new Video?[urls.Length];
        var videosSkipped = 0;
        for (var i = 0; i < videos.Length; i++)
        {
            if (urls[i] is { } url && At(videoPackages, i) is { } package && At(titles, i) is { } title) videos[i] = new Video(url, package, title);
            else videosSkipped++;
        }
        var summary = gamesSkipped + videosSkipped == 0
            ? ""
            : $"{gamesSkipped} of {packages.Length} games and {videosSkipped} of {urls.Length} videos skipped ({string.Join("; ", skipped)})";
        return (new PromotionCatalogue(version, [.. games], videos, summary), "");
    }

    private static string? At(string?[] names, int i) => i < names.Length ? names[i] : null;

    /// <summary>The text of member "name" of every element of a list, null where it has none; no elements
    /// when the list is missing or not a list. The first problem of each list is noted in <paramref name="skipped"/>.</summary>
    private static string?[] NamesOf(JsonElement catalogue, string list, List<string> skipped)
    {
        if (!catalogue.TryGetProperty(list, out var array) || array.ValueKind != JsonValueKind.Array)
        {
            skipped.Add($"no list \"{list}\"");
            return [];
        }
        var names = new string?[array.GetArrayLength()];
        var i = 0;
        var noted = false;
        foreach (var item in array.EnumerateArray())
        {
            var name = item.ValueKind == JsonValueKind.Object && item.TryGetProperty("name", out var value) ? TextOf(value) : null;
            if (name == null && !noted)
            {
                skipped.Add($"element {i} of \"{list}\" has no \"name\"");
                noted = true;
            }
            names[i++] = name;
        }
        return names;
    }

    /// <summary>A string's or a number's text, as the catalogue's values are read; null for anything else.</summary>
    private static string? TextOf(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number => value.GetRawText(),
        _ => null,
    };

    private static string Quote(string text) => text.Length > 40 ? $"\"{text[..40]}...\"" : $"\"{text}\"";
}
