namespace SkyQuarry.ScoreServer.Players;

/// <summary>
/// A player's name: 3 to 16 letters, digits, spaces, '-' and '_', trimmed, and one name whatever its case.
/// Letters are the ASCII ones: two names that look alike on a board (a Cyrillic 'а' for a Latin 'a') would let
/// one player pass for another.
/// </summary>
internal static class PlayerName
{
    public const int MinLength = 3;
    public const int MaxLength = 16;

    /// <summary>The name as it is shown, trimmed; null when it breaks the rules.</summary>
    public static string? Clean(string? name)
    {
        var trimmed = name?.Trim(' ');
        if (trimmed is null || trimmed.Length is < MinLength or > MaxLength) return null;
        foreach (var c in trimmed)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_')) return null;
        }
        return trimmed;
    }

    /// <summary>What names are told apart by: two names with the same key are one.</summary>
    public static string Key(string name) => name.Trim(' ').ToLowerInvariant();
}
