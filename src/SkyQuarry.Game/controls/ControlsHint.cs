using SkyQuarry.Engine;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Ui;

namespace SkyQuarry.Game.Controls;

/// <summary>A line of text that names the desktop's controls on the player's keys, kept up to date as they change.</summary>
public class ControlsHint : Behaviour
{
    private Text? text;
    private ControlSettings? shown;
    private string prefix = "";
    private string suffix = "";
    private bool twoLines;

    /// <summary>Written before the controls.</summary>
    public string Prefix
    {
        get => prefix;
        set
        {
            prefix = value;
            shown = null;
        }
    }

    /// <summary>The controls on two lines of about the same length (a narrow panel).</summary>
    public bool TwoLines
    {
        get => twoLines;
        set
        {
            twoLines = value;
            shown = null;
        }
    }

    /// <summary>Written after the controls.</summary>
    public string Suffix
    {
        get => suffix;
        set
        {
            suffix = value;
            shown = null;
        }
    }

    protected override void Awake() => text = GetComponent<Text>();

    // Also as it shows, so that a panel opened this frame never draws an empty line.
    protected override void OnEnable() => Show();

    protected override void Update() => Show();

    private void Show()
    {
        // The value is immutable: a change of controls is a new value.
        var settings = ControlSettings.Of(Runtime);
        if (ReferenceEquals(settings, shown) || text == null) return;
        shown = settings;
        text.Value = prefix + Summary(settings, twoLines) + suffix;
    }

    /// <summary>"Space fire · right button or Z scope · wheel, + / - zoom · M mouse-look" for the defaults;
    /// <paramref name="twoLines"/> breaks the line in the middle instead of wherever the width runs out.</summary>
    public static string Summary(ControlSettings settings, bool twoLines = false)
    {
        var fire = settings.KeyOf(ControlAction.Fire);
        var scope = settings.KeyOf(ControlAction.Scope);
        var zoomIn = settings.KeyOf(ControlAction.ZoomIn);
        var zoomOut = settings.KeyOf(ControlAction.ZoomOut);
        var look = settings.KeyOf(ControlAction.MouseLook);
        var parts = new List<string>(4);
        if (fire != Key.None) parts.Add($"{KeyNames.Caption(fire)} fire");
        parts.Add(scope != Key.None ? $"right button or {KeyNames.Caption(scope)} scope" : "right button scope");
        var steps = zoomIn != Key.None && zoomOut != Key.None ? $", {KeyNames.Caption(zoomIn)} / {KeyNames.Caption(zoomOut)}" : "";
        parts.Add($"wheel{steps} zoom");
        if (look != Key.None) parts.Add($"{KeyNames.Caption(look)} mouse-look");
        var half = (parts.Count + 1) / 2;
        return twoLines
            ? string.Join(" · ", parts.GetRange(0, half)) + "\n" + string.Join(" · ", parts.GetRange(half, parts.Count - half))
            : string.Join(" · ", parts);
    }
}
