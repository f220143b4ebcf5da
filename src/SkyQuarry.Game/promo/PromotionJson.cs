using System.Text;
using System.Text.Json;

namespace SkyQuarry.Game.Promo;

/// <summary>
/// Reads the JSON documents the promotion server hands the game (the catalogue, whether downloaded or cached,
/// and the more-games list), refusing as malformed what the parser lets through but no reader can use: a key
/// given twice (which of the two would count?) and a string or key holding half of a UTF-16 surrogate pair
/// written as an escape, such as "\uD800", which has no text to read. Either would otherwise throw later, from
/// whichever reader touched it first, and stop the panel that asked.
/// </summary>
internal static class PromotionJson
{
    /// <summary>Strict UTF-8: a text that holds half of a surrogate pair has no encoding to parse.</summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The document, every string and key of it checked; or null and why not. The caller disposes it.</summary>
    public static JsonDocument? Parse(ReadOnlyMemory<byte> json, int maxDepth, out string error)
    {
        // The parser takes no byte order mark; servers and editors add one now and then.
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = maxDepth, AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
        catch (InvalidOperationException e)
        {
            // Looking for a key given twice reads every key, and a key with half a surrogate pair throws there.
            error = HalfAPair(e);
            return null;
        }
        try
        {
            CheckStrings(document.RootElement);
        }
        catch (InvalidOperationException e)
        {
            document.Dispose();
            error = HalfAPair(e);
            return null;
        }
        error = "";
        return document;
    }

    /// <summary>The same, for a document already decoded to text.</summary>
    public static JsonDocument? Parse(string json, int maxDepth, out string error)
    {
        byte[] bytes;
        try
        {
            bytes = Utf8.GetBytes(json);
        }
        catch (EncoderFallbackException e)
        {
            error = "the text holds half of a surrogate pair: " + e.Message;
            return null;
        }
        return Parse(bytes, maxDepth, out error);
    }

    private static string HalfAPair(InvalidOperationException e) => "a key or string holds half of a surrogate pair: " + e.Message;

    /// <summary>Reads every key and string as text, which throws <see cref="InvalidOperationException"/> at the
    /// first that has none. The depth is bounded by the parser's own limit.</summary>
    private static void CheckStrings(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                _ = element.GetString();
                break;
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    _ = member.Name;
                    CheckStrings(member.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) CheckStrings(item);
                break;
        }
    }
}
