namespace SkyQuarry.Game.Leaderboard;

/// <summary>The rules of a name on the boards: 3 to 16 letters, digits, spaces, '-' or '_', trimmed.</summary>
public static class PlayerName
{
    public const int MinLength = 3;
    public const int MaxLength = 16;

    /// <summary>What is wrong with <paramref name="name"/> once trimmed, in words for the player; null when it is a name.</summary>
    public static string? Problem(string name)
    {
        var trimmed = name.Trim();
        if (trimmed.Length < MinLength) return $"A name has at least {MinLength} characters.";
        if (trimmed.Length > MaxLength) return $"A name has at most {MaxLength} characters.";
        foreach (var c in trimmed)
        {
            if (!Allowed(c)) return "A name has only letters, digits, spaces, '-' and '_'.";
        }
        return null;
    }

    /// <summary>Letters and digits of any script, as the server counts them.</summary>
    public static bool Allowed(char c) => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_';
}
