using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SkyQuarry.Game.Promo;

/// <summary>
/// The cross-promotion catalogue as the grid reads it, checked whole before anything trusts it: a JSON object
/// with an integer "Version", the lists "PackagesURL" and "PackagesNAME" (at least as many names as
/// packages) and, when it promotes videos, "VideoURL", "VideoPackageNAME" and "VideoTITLE" of one length.
/// Every list holds objects whose "name" is read through its text form, so a number and a string of digits
/// read alike; keys match exactly, case included. Reading never throws: what is wrong comes back as text.
/// </summary>
internal sealed class PromotionCatalogue
{
    /// <summary>A catalogue of ten thousand entries is a few megabytes; anything far beyond is no catalogue.</summary>
    public const long MaxBytes = 8L * 1024 * 1024;

    private const string VersionKey = "Version";

    private static readonly string[] VideoLists = ["VideoURL", "VideoPackageNAME", "VideoTITLE"];

    private PromotionCatalogue(int version, string[] packages, string[] names)
    {
        Version = version;
        Packages = packages;
        Names = names;
    }

    public int Version { get; }

    /// <summary>The package id of each promoted game, in display order.</summary>
    public IReadOnlyList<string> Packages { get; }

    /// <summary>The display name of the game at the same index (there may be more names than games).</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>Reads the cache file; a missing, unreadable or oversized file is an error like a bad catalogue.</summary>
    public static (PromotionCatalogue? Catalogue, string Error) ReadFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return (null, $"no catalogue file at {path}");
            if (info.Length > MaxBytes) return (null, $"the catalogue file is {info.Length} bytes, over the limit of {MaxBytes}");
            return Parse(File.ReadAllBytes(path));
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
        JsonNode? root;
        try
        {
            // The parser takes no byte order mark; servers and editors add one now and then.
            ReadOnlySpan<byte> text = json;
            if (text.StartsWith("\uFEFF"u8)) text = text[3..];
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return (null, $"the catalogue is not valid JSON: {e.Message}");
        }
        if (root is not JsonObject catalogue) return (null, "the catalogue is not a JSON object");
        try
        {
            return Read(catalogue);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A key given twice surfaces only when the object is first read.
            return (null, $"the catalogue is not a usable JSON object: {e.Message}");
        }
    }

    private static (PromotionCatalogue? Catalogue, string Error) Read(JsonObject catalogue)
    {
        if (!catalogue.TryGetPropertyValue(VersionKey, out var versionNode) || versionNode is null or JsonObject or JsonArray)
        {
            return (null, "the catalogue has no \"Version\"");
        }
        var versionText = versionNode.ToString();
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
            if (catalogue.ContainsKey(list)) present++;
        }
        if (present > 0)
        {
            var videos = -1;
            foreach (var list in VideoLists)
            {
                var entries = NamesOf(catalogue, list, out error);
                if (entries == null) return (null, error);
                if (videos >= 0 && entries.Length != videos) return (null, $"the catalogue's video lists differ in length ({videos}, and {entries.Length} in \"{list}\")");
                videos = entries.Length;
            }
        }
        return (new PromotionCatalogue(version, packages, names), "");
    }

    /// <summary>The text of member "name" of every element of a list, or null with the reason.</summary>
    private static string[]? NamesOf(JsonObject catalogue, string list, out string error)
    {
        error = "";
        if (!catalogue.TryGetPropertyValue(list, out var node) || node is not JsonArray array)
        {
            error = $"the catalogue has no list \"{list}\"";
            return null;
        }
        var names = new string[array.Count];
        for (var i = 0; i < names.Length; i++)
        {
            if (array[i] is not JsonObject item || !item.TryGetPropertyValue("name", out var name) || name is null or JsonObject or JsonArray)
            {
                error = $"element {i} of \"{list}\" has no \"name\"";
                return null;
            }
            names[i] = name.ToString();
        }
        return names;
    }

    private static string Quote(string text) => text.Length > 40 ? $"\"{text[..40]}...\"" : $"\"{text}\"";
}
