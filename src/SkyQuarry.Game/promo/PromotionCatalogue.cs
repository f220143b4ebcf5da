using System.Globalization;
using System.Text.Json;
using SkyQuarry.Engine.Services;

namespace SkyQuarry.Game.Promo;

/// <summary>
/// The cross-promotion catalogue as the grid reads it, checked whole before anything trusts it: a JSON object
/// with an integer "Version", the lists "PackagesURL" and "PackagesNAME" (at least as many names as
/// packages) and, when it promotes videos, "VideoURL", "VideoPackageNAME" and "VideoTITLE" of one length.
/// Every list holds objects whose "name" is read through its text form, so a number and a string of digits
/// read alike; keys match exactly, case included, and a key given twice or a string that cannot be read as
/// text makes the whole document malformed. Reading never throws: what is wrong comes back as text.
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

    private static readonly string[] VideoLists = ["VideoURL", "VideoPackageNAME", "VideoTITLE"];

    private PromotionCatalogue(int version, string[] packages, string[] names, Video[]? videos)
    {
        Version = version;
        Packages = packages;
        Names = names;
        Videos = videos;
    }

    /// <summary>One promotion video: its address, and the package id and title of the game it shows.</summary>
    public sealed record Video(string Url, string Package, string Title);

    public int Version { get; }

    /// <summary>The package id of each promoted game, in display order.</summary>
    public IReadOnlyList<string> Packages { get; }

    /// <summary>The display name of the game at the same index (there may be more names than games).</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>The promotion videos in rotation order, from the three video lists read side by side; null
    /// when the catalogue promotes no videos.</summary>
    public IReadOnlyList<Video>? Videos { get; }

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
        var packages = NamesOf(catalogue, "PackagesURL", out var error);
        if (packages == null) return (null, error);
        var names = NamesOf(catalogue, "PackagesNAME", out error);
        if (names == null) return (null, error);
        if (names.Length < packages.Length)
        {
            return (null, $"the catalogue names {names.Length} games in \"PackagesNAME\" for the {packages.Length} of \"PackagesURL\"");
        }
        // The popup reads the three video lists side by side: all or none, and of one length.
        var present = 0;
        foreach (var list in VideoLists)
        {
            if (catalogue.TryGetProperty(list, out _)) present++;
        }
        Video[]? videos = null;
        if (present > 0)
        {
            var lists = new string[VideoLists.Length][];
            for (var l = 0; l < VideoLists.Length; l++)
            {
                var list = VideoLists[l];
                if (NamesOf(catalogue, list, out error) is not { } column) return (null, error);
                lists[l] = column;
                if (l > 0 && column.Length != lists[0].Length) return (null, $"the catalogue's video lists differ in length ({lists[0].Length}, and {column.Length} in \"{list}\")");
            }
            videos = new Video[lists[0].Length];
            for (var i = 0; i < videos.Length; i++) videos[i] = new Video(lists[0][i], lists[1][i], lists[2][i]);
        }
        return (new PromotionCatalogue(version, packages, names, videos), "");
    }

    /// <summary>The text of member "name" of every element of a list, or null with the reason.</summary>
    private static string[]? NamesOf(JsonElement catalogue, string list, out string error)
    {
        error = "";
        if (!catalogue.TryGetProperty(list, out var array) || array.ValueKind != JsonValueKind.Array)
        {
            error = $"the catalogue has no list \"{list}\"";
            return null;
        }
        var names = new string[array.GetArrayLength()];
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("name", out var name) || name.ValueKind is not (JsonValueKind.String or JsonValueKind.Number))
            {
                error = $"element {i} of \"{list}\" has no \"name\"";
                return null;
            }
            names[i] = TextOf(name)!;
            i++;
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
