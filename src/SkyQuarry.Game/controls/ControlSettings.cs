using System.Globalization;
using System.Text;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Input;
using static SkyQuarry.Engine.Settings.PlayerTextFile;

namespace SkyQuarry.Game.Controls;

/// <summary>
/// The player's controls: mouse-look sensitivity, vertical inversion, drag sensitivity and the key of each action. One
/// immutable value; the current one is kept in the runtime's services, so that every behaviour reads the
/// same and a replay can put the one it was recorded with in place. Its text form (<see cref="ToText"/>,
/// <see cref="Parse"/>) is the controls file's and holds everything the value does, in a fixed order, so
/// equal values give equal texts.
/// </summary>
public sealed class ControlSettings : IEquatable<ControlSettings>
{
    public const float MinSensitivity = 0.1f;
    public const float MaxSensitivity = 5f;
    public const float DefaultSensitivity = 1f;

    public const float MinDragSensitivity = 0.25f;
    public const float MaxDragSensitivity = 4f;
    public const float DefaultDragSensitivity = 1f;

    public const string SensitivityName = "mouse_sensitivity";
    public const string InvertName = "invert_vertical";
    public const string DragSensitivityName = "drag_sensitivity";

    /// <summary>The defaults, which are the controls the game always had.</summary>
    public static readonly ControlSettings Default = new(DefaultSensitivity, false, DefaultDragSensitivity, [Key.Space, Key.Plus, Key.Minus, Key.M, Key.Z]);

    private static readonly ControlAction[] actions = Enum.GetValues<ControlAction>();

    private readonly Key[] keys;

    private ControlSettings(float sensitivity, bool invertVertical, float dragSensitivity, Key[] keys)
    {
        Sensitivity = sensitivity;
        InvertVertical = invertVertical;
        DragSensitivity = dragSensitivity;
        this.keys = keys;
    }

    /// <summary>Mouse-look's motion is multiplied by this, <see cref="MinSensitivity"/> to
    /// <see cref="MaxSensitivity"/>, in hundredths.</summary>
    public float Sensitivity { get; }

    /// <summary>Mouse-look turns the view down as the mouse moves up.</summary>
    public bool InvertVertical { get; }

    /// <summary>A drag of the left button (a finger) turns the view this many times as far as the landscape
    /// it grabs, <see cref="MinDragSensitivity"/> to <see cref="MaxDragSensitivity"/>, in hundredths.</summary>
    public float DragSensitivity { get; }

    public static ReadOnlySpan<ControlAction> Actions => actions;

    /// <summary>The current controls of <paramref name="rt"/>; the defaults when none are in place.</summary>
    public static ControlSettings Of(Runtime rt) => rt.Services.TryGet<ControlSettings>() ?? Default;

    /// <summary>Puts <paramref name="settings"/> in place for <paramref name="rt"/>, without writing them anywhere.</summary>
    public static void Use(Runtime rt, ControlSettings settings) => rt.Services.Set(settings);

    /// <summary>The key of <paramref name="action"/>; <see cref="Key.None"/> when it has none.</summary>
    public Key KeyOf(ControlAction action) => keys[(int)action];

    /// <summary>The action's key went down this frame.</summary>
    public bool Pressed(InputState input, ControlAction action)
    {
        var key = keys[(int)action];
        return key != Key.None && input.GetKeyDown(key);
    }

    /// <summary>The action bound to <paramref name="key"/>, if any.</summary>
    public ControlAction? ActionOf(Key key)
    {
        if (key == Key.None) return null;
        var i = Array.IndexOf(keys, key);
        return i < 0 ? null : (ControlAction)i;
    }

    /// <summary>The nearest allowed sensitivity, in hundredths, so that the text form gives back the same value.</summary>
    public static float Normalize(float sensitivity) =>
        float.IsFinite(sensitivity) ? MathF.Round(Math.Clamp(sensitivity, MinSensitivity, MaxSensitivity) * 100) / 100 : DefaultSensitivity;

    /// <summary>The nearest allowed drag sensitivity, in hundredths.</summary>
    public static float NormalizeDrag(float sensitivity) =>
        float.IsFinite(sensitivity) ? MathF.Round(Math.Clamp(sensitivity, MinDragSensitivity, MaxDragSensitivity) * 100) / 100 : DefaultDragSensitivity;

    public ControlSettings WithSensitivity(float sensitivity) => new(Normalize(sensitivity), InvertVertical, DragSensitivity, keys);

    public ControlSettings WithInvertVertical(bool invert) => new(Sensitivity, invert, DragSensitivity, keys);

    public ControlSettings WithDragSensitivity(float sensitivity) => new(Sensitivity, InvertVertical, NormalizeDrag(sensitivity), keys);

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/>. An action that had the key takes the old
    /// key of <paramref name="action"/> in exchange, so no key ever stands for two actions and no action
    /// is left without a key by another's change. <see cref="Key.None"/> unbinds the action.
    /// </summary>
    public ControlSettings WithKey(ControlAction action, Key key)
    {
        if (key != Key.None && !KeyNames.CanBind(key)) throw new ArgumentException($"{key} cannot be bound.", nameof(key));
        var next = (Key[])keys.Clone();
        if (ActionOf(key) is { } holder) next[(int)holder] = keys[(int)action];
        next[(int)action] = key;
        return new ControlSettings(Sensitivity, InvertVertical, DragSensitivity, next);
    }

    /// <summary>The action's name in the controls file.</summary>
    public static string NameOf(ControlAction action) => action switch
    {
        ControlAction.Fire => "fire",
        ControlAction.ZoomIn => "zoom_in",
        ControlAction.ZoomOut => "zoom_out",
        ControlAction.MouseLook => "mouse_look",
        ControlAction.Scope => "scope",
        _ => throw new ArgumentOutOfRangeException(nameof(action)),
    };

    /// <summary>The action as the panel shows it.</summary>
    public static string CaptionOf(ControlAction action) => action switch
    {
        ControlAction.Fire => "Fire",
        ControlAction.ZoomIn => "Zoom in",
        ControlAction.ZoomOut => "Zoom out",
        ControlAction.MouseLook => "Mouse-look on/off",
        ControlAction.Scope => "Scope on/off",
        _ => throw new ArgumentOutOfRangeException(nameof(action)),
    };

    /// <summary>The controls file's text: a comment header that explains the format, then one line per setting.</summary>
    public string ToText()
    {
        var b = new StringBuilder();
        b.Append("# Sky Quarry controls. One \"name = value\" a line; a line starting with # is a comment.\n");
        b.Append("# The game writes this file when you change a control in the game; you may also edit it while the game is closed.\n");
        b.Append(CultureInfo.InvariantCulture, $"# {SensitivityName}: mouse-look speed, {MinSensitivity:0.0#} to {MaxSensitivity:0.0#} (default {DefaultSensitivity:0.0#}).\n");
        b.Append(CultureInfo.InvariantCulture, $"# {InvertName}: on or off.\n");
        b.Append(CultureInfo.InvariantCulture, $"# {DragSensitivityName}: how far a drag turns the view, {MinDragSensitivity:0.0#} to {MaxDragSensitivity:0.0#} (default {DefaultDragSensitivity:0.0#}: the landscape stays under the pointer).\n");
        b.Append("# Keys: A to Z, 0 to 9, Space, Enter, Tab, Backspace, Shift, Control, Alt, Plus, Minus, Comma, Period,\n");
        b.Append("#   Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Up, Down, Left, Right, or none.\n");
        b.Append("#   Escape (the back key), F3, F9, F11 and F12 (the window's own) cannot be bound; one key serves one action.\n");
        b.Append(CultureInfo.InvariantCulture, $"{SensitivityName} = {Sensitivity.ToString("0.0#", CultureInfo.InvariantCulture)}\n");
        b.Append(CultureInfo.InvariantCulture, $"{InvertName} = {(InvertVertical ? "on" : "off")}\n");
        b.Append(CultureInfo.InvariantCulture, $"{DragSensitivityName} = {DragSensitivity.ToString("0.0#", CultureInfo.InvariantCulture)}\n");
        foreach (var action in actions) b.Append(CultureInfo.InvariantCulture, $"{NameOf(action)} = {KeyNames.Name(KeyOf(action))}\n");
        return b.ToString();
    }

    /// <summary>
    /// Reads the controls file's text. What cannot be used is told to <paramref name="warn"/>, one line
    /// each, and falls back to its default: a line that is no "name = value", an unknown name, a repeated
    /// name (the first counts), a value that does not fit, and a key that cannot be bound (Escape, the
    /// window's keys). Where two actions name one key the first keeps it and the later gets its own
    /// default key, or none when that is taken too. Never throws for any text.
    /// </summary>
    public static ControlSettings Parse(string text, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(warn);
        // Told in the order of the file's lines; what concerns no line comes last.
        var notes = new List<(int Line, string Text)>();
        var settings = Read(text, notes);
        foreach (var (_, note) in notes.OrderBy(n => n.Line)) warn(note);
        return settings;
    }

    private static ControlSettings Read(string text, List<(int Line, string Text)> notes)
    {
        var sensitivity = DefaultSensitivity;
        var invert = false;
        var drag = DefaultDragSensitivity;
        var keys = new Key[actions.Length];
        var named = new bool[actions.Length];
        // Why a named key could not be used, told once the action's fallback is known.
        var problems = new (int Line, string Text)?[actions.Length];
        foreach (var (lineNumber, name, value) in Entries(text, (line, note) => notes.Add((line, note))))
        {
            if (name.Equals(SensitivityName, StringComparison.OrdinalIgnoreCase))
            {
                if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s) && s >= MinSensitivity && s <= MaxSensitivity)
                {
                    sensitivity = Normalize(s);
                }
                else
                {
                    notes.Add((lineNumber, $"line {lineNumber}: {SensitivityName} {Quote(value)} is not a number from {MinSensitivity:0.0#} to {MaxSensitivity:0.0#}; it stays {DefaultSensitivity:0.0#}"));
                }
            }
            else if (name.Equals(DragSensitivityName, StringComparison.OrdinalIgnoreCase))
            {
                if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s) && s >= MinDragSensitivity && s <= MaxDragSensitivity)
                {
                    drag = NormalizeDrag(s);
                }
                else
                {
                    notes.Add((lineNumber, $"line {lineNumber}: {DragSensitivityName} {Quote(value)} is not a number from {MinDragSensitivity:0.0#} to {MaxDragSensitivity:0.0#}; it stays {DefaultDragSensitivity:0.0#}"));
                }
            }
            else if (name.Equals(InvertName, StringComparison.OrdinalIgnoreCase))
            {
                if (TryParseSwitch(value, out var on)) invert = on;
                else notes.Add((lineNumber, $"line {lineNumber}: {InvertName} {Quote(value)} is neither on nor off; it stays off"));
            }
            else if (ActionNamed(name) is { } action)
            {
                var i = (int)action;
                if (ReadKey(value, keys, named, out var key) is { } problem)
                {
                    problems[i] = (lineNumber, $"line {lineNumber}: {NameOf(action)} = {Quote(value)}: {problem}");
                    continue;
                }
                keys[i] = key;
                named[i] = true;
            }
            else
            {
                notes.Add((lineNumber, $"line {lineNumber}: there is no setting {Quote(name)}; it is ignored"));
            }
        }

        // The actions the file leaves out, or whose key could not be used, take their defaults where still free.
        foreach (var action in actions)
        {
            var i = (int)action;
            if (named[i]) continue;
            var wanted = Default.KeyOf(action);
            var holder = Array.IndexOf(keys, wanted);
            keys[i] = holder < 0 ? wanted : Key.None;
            var outcome = holder < 0
                ? $"{NameOf(action)} keeps {KeyNames.Name(wanted)}"
                : $"{NameOf(action)} has no key, as its default {KeyNames.Name(wanted)} is bound to {NameOf((ControlAction)holder)}";
            if (problems[i] is { } p) notes.Add((p.Line, $"{p.Text}; {outcome}"));
            else if (holder >= 0) notes.Add((int.MaxValue, outcome));
        }
        return new ControlSettings(sensitivity, invert, drag, keys);
    }

    /// <summary>The key <paramref name="value"/> names, or why it cannot be used: a reserved key, no key at
    /// all, or one an earlier line has bound already.</summary>
    private static string? ReadKey(string value, Key[] keys, bool[] named, out Key key)
    {
        if (KeyNames.Reserved(value) is { } why)
        {
            key = Key.None;
            return why;
        }
        if (!KeyNames.TryParse(value, out key)) return "no key of that name";
        if (key == Key.None) return null;
        for (var other = 0; other < keys.Length; other++)
        {
            if (named[other] && keys[other] == key) return $"{KeyNames.Name(key)} is bound to {NameOf((ControlAction)other)} already";
        }
        return null;
    }

    private static ControlAction? ActionNamed(string name)
    {
        foreach (var action in actions)
        {
            if (NameOf(action).Equals(name, StringComparison.OrdinalIgnoreCase)) return action;
        }
        return null;
    }

    public bool Equals(ControlSettings? other) =>
        other is not null && Sensitivity.Equals(other.Sensitivity) && InvertVertical == other.InvertVertical && DragSensitivity.Equals(other.DragSensitivity) && keys.AsSpan().SequenceEqual(other.keys);

    public override bool Equals(object? obj) => Equals(obj as ControlSettings);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        hash.Add(Sensitivity);
        hash.Add(InvertVertical);
        hash.Add(DragSensitivity);
        foreach (var k in keys) hash.Add(k);
        return hash.ToHashCode();
    }

    public override string ToString() => ToText();
}
