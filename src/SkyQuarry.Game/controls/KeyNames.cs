using SkyQuarry.Engine.Input;

namespace SkyQuarry.Game.Controls;

/// <summary>
/// The keys a player can bind, by the names the controls file writes and reads and the captions the panel
/// shows, and the keys that are never anyone's to bind: Escape (the back key) and the window's own keys.
/// </summary>
public static class KeyNames
{
    /// <summary>What the controls file writes for an action with no key.</summary>
    public const string Unbound = "none";

    /// <summary>The window's own keys, read by the window before the game sees them (F3 the frame-time
    /// overlay, F9 a clip of the last kill, F11 full screen, F12 a screenshot).</summary>
    public static readonly string[] WindowKeys = ["F3", "F9", "F11", "F12"];

    private static readonly Key[] bindable = MakeBindable();

    private static readonly Dictionary<string, Key> byName = MakeNames();

    /// <summary>Every key an action can be bound to, in the enumeration's order.</summary>
    public static ReadOnlySpan<Key> Bindable => bindable;

    public static bool CanBind(Key key) => key is not (Key.None or Key.Escape or Key.F11 or Key.F12 or Key.MouseLeft) && Enum.IsDefined(key);

    /// <summary>The key's name in the controls file: the enumeration's, but a digit is itself.</summary>
    public static string Name(Key key) => key switch
    {
        Key.None => Unbound,
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        _ => key.ToString(),
    };

    /// <summary>The key as the panel and the hints show it.</summary>
    public static string Caption(Key key) => key switch
    {
        Key.None => "–",
        Key.Plus => "+",
        Key.Minus => "-",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        _ => Name(key),
    };

    /// <summary>Why <paramref name="name"/> names a key that is never bound, or null when it does not.</summary>
    public static string? Reserved(string name)
    {
        if (name.Equals("Escape", StringComparison.OrdinalIgnoreCase) || name.Equals("Esc", StringComparison.OrdinalIgnoreCase))
        {
            return "Escape is the back key and cannot be bound";
        }
        foreach (var w in WindowKeys)
        {
            if (name.Equals(w, StringComparison.OrdinalIgnoreCase)) return $"{w} is the window's own key and cannot be bound";
        }
        return null;
    }

    /// <summary>Reads a key's name, any case; "none" is <see cref="Key.None"/>. False for a name of no
    /// bindable key, reserved ones included.</summary>
    public static bool TryParse(string name, out Key key) => byName.TryGetValue(name, out key);

    private static Key[] MakeBindable()
    {
        var list = new List<Key>();
        foreach (var k in Enum.GetValues<Key>())
        {
            if (CanBind(k)) list.Add(k);
        }
        return [.. list];
    }

    private static Dictionary<string, Key> MakeNames()
    {
        var names = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase) { [Unbound] = Key.None };
        foreach (var k in bindable)
        {
            names[Name(k)] = k;
            names[k.ToString()] = k;
            names[Caption(k)] = k;
        }
        names["="] = Key.Plus;
        return names;
    }
}
