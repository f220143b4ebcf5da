using System.Globalization;

namespace SkyQuarry.Engine.Logging;

/// <summary>
/// Text as a log line can hold it. What the game logs often quotes a file or a server, so it may hold half of a
/// surrogate pair, which no encoder can write; and a quote cut at a fixed length must not split a character.
/// </summary>
public static class LogText
{
    /// <summary><paramref name="text"/> with every lone surrogate replaced by U+FFFD; the same string when it has none.</summary>
    public static string Clean(string text)
    {
        var bad = FirstLoneSurrogate(text);
        if (bad < 0) return text;
        return string.Create(text.Length, (text, bad), static (span, state) =>
        {
            var (source, from) = state;
            source.AsSpan().CopyTo(span);
            for (var i = from; i < span.Length; i++)
            {
                if (!char.IsSurrogate(span[i])) continue;
                if (char.IsHighSurrogate(span[i]) && i + 1 < span.Length && char.IsLowSurrogate(span[i + 1])) i++;
                else span[i] = '\uFFFD';
            }
        });
    }

    /// <summary>At most <paramref name="maxChars"/> UTF-16 units of <paramref name="text"/>, cut between text
    /// elements (an emoji, a letter with its accents), so that no character is cut in two.</summary>
    public static string Shorten(string text, int maxChars)
    {
        if (text.Length <= maxChars) return text;
        var end = 0;
        while (end < text.Length)
        {
            var next = StringInfo.GetNextTextElementLength(text, end);
            if (end + next > maxChars) break;
            end += next;
        }
        // One element longer than the whole allowance (a letter under hundreds of marks): cut inside it, but
        // never between the halves of a pair.
        if (end == 0)
        {
            end = maxChars;
            if (end > 0 && char.IsHighSurrogate(text[end - 1])) end--;
        }
        return text[..end];
    }

    private static int FirstLoneSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else return i;
        }
        return -1;
    }
}
