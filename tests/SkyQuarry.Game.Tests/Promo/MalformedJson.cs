namespace SkyQuarry.Game.Tests.Promo;

/// <summary>
/// Documents that parse as JSON text but cannot be read as one: half of a UTF-16 surrogate pair written as an
/// escape, in a key or in a string, and a key given twice; each at the top level and inside an entry.
/// </summary>
internal static class MalformedJson
{
    /// <summary>How every case's description begins.</summary>
    public const string Prefix = "malformed: ";

    /// <summary>Spoils <paramref name="json"/> at the first occurrence of each member given, written exactly as
    /// in the text (such as <c>"Version":2</c>): <paramref name="top"/> a member of the document,
    /// <paramref name="entry"/> one of an entry in a list.</summary>
    public static IEnumerable<(string What, string Json)> Cases(string json, string top, string entry)
    {
        foreach (var (where, member) in new[] { ("at the top level", top), ("in an entry", entry) })
        {
            var key = member[..member.IndexOf(':', StringComparison.Ordinal)];
            yield return ($"{Prefix}a lone high surrogate in a key {where}", Spoil(json, member, "\"\\uD83D\":1," + member));
            yield return ($"{Prefix}a lone low surrogate in a string {where}", Spoil(json, member, key + ":\"x\\uDFAA\""));
            yield return ($"{Prefix}a key given twice {where}", Spoil(json, member, member + "," + member));
        }
    }

    private static string Spoil(string json, string member, string with)
    {
        var at = json.IndexOf(member, StringComparison.Ordinal);
        if (at < 0) throw new ArgumentException($"No {member} in {json}", nameof(member));
        return string.Concat(json.AsSpan(0, at), with, json.AsSpan(at + member.Length));
    }
}
