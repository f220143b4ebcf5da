using System.Globalization;
using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Menu;

namespace SkyQuarry.Game.Controls;

/// <summary>
/// The controls panel, opened from the main menu and the pause panel: a row per action with its key (a
/// click on the key waits for the next key pressed, which becomes the action's; Escape stops waiting),
/// mouse-look sensitivity, vertical inversion, drag sensitivity and the interface size, Reset and Back. While it shows it
/// holds the keyboard, so the back key closes it and nothing under it (the menu's or the pause panel's
/// own back-key rules, the rifle's keys) sees a key until it has closed. Every change is saved at once.
/// </summary>
public class ControlsPanel : Behaviour
{
    public const string PressAKey = "Press a key…";

    /// <summary>Sensitivities the − and + buttons step through: fine near the default, coarser far from it.</summary>
    public static readonly float[] SensitivitySteps = [0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f, 1.2f, 1.4f, 1.6f, 1.8f, 2f, 2.5f, 3f, 3.5f, 4f, 4.5f, 5f];

    /// <summary>Drag sensitivities the − and + buttons step through, likewise.</summary>
    public static readonly float[] DragSensitivitySteps = [0.25f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f, 1.2f, 1.4f, 1.6f, 1.8f, 2f, 2.5f, 3f, 3.5f, 4f];

    /// <summary>The caption of each action's key button, in the order of <see cref="ControlSettings.Actions"/>.</summary>
    public List<Text> keyTexts = [];

    public Text? sensitivityText;

    public Text? invertText;

    public Text? dragSensitivityText;

    public Text? sizeText;

    /// <summary>What the panel has to say: which action waits for a key, what a key press did.</summary>
    public Text? statusText;

    private KeyCapture? keys;

    /// <summary>The size button the pointer pressed, while the panel keeps its size for it.</summary>
    private Button? heldOn;

    /// <summary>The window's size when the panel began to keep its size: a held size may not fit another.</summary>
    private (int Width, int Height) heldIn;

    /// <summary>The action whose new key the panel waits for.</summary>
    public ControlAction? Waiting { get; private set; }

    public bool IsOpen => GameObject.ActiveInHierarchy;

    public void Open() => GameObject.SetActive(true);

    public void Close() => GameObject.SetActive(false);

    protected override void OnEnable()
    {
        keys = Runtime.Input.CaptureKeys();
        Waiting = null;
        Say("");
        Refresh();
    }

    protected override void OnDisable()
    {
        // Given back from the next frame: the Escape that closes the panel is not read again under it.
        keys?.Dispose();
        keys = null;
        Waiting = null;
        ReleaseSize();
    }

    protected override void Update()
    {
        if (heldOn != null && (Runtime.Ui.ButtonAt(Pointer()) != heldOn || heldIn != (Runtime.Screen.Width, Runtime.Screen.Height))) ReleaseSize();
        if (keys == null) return;
        if (Waiting is not { } action)
        {
            if (keys.GetKeyDown(Key.Escape)) Close();
            return;
        }
        if (keys.GetKeyDown(Key.Escape))
        {
            Waiting = null;
            Say("");
            Refresh();
            return;
        }
        if (keys.GetKeyDown(Key.F11) || keys.GetKeyDown(Key.F12))
        {
            Say($"{(keys.GetKeyDown(Key.F11) ? "F11" : "F12")} is the window's own key; press another.");
            return;
        }
        foreach (var key in KeyNames.Bindable)
        {
            if (!keys.GetKeyDown(key)) continue;
            Bind(action, key);
            return;
        }
    }

    /// <summary>The next key pressed becomes <paramref name="action"/>'s.</summary>
    public void BeginRebind(ControlAction action)
    {
        Waiting = action;
        Say($"Press the key for {ControlSettings.CaptionOf(action)}. Esc cancels.");
        Refresh();
    }

    public void StepSensitivity(int direction)
    {
        var settings = ControlSettings.Of(Runtime);
        Change(settings.WithSensitivity(Step(SensitivitySteps, settings.Sensitivity, direction)));
    }

    public void StepDragSensitivity(int direction)
    {
        var settings = ControlSettings.Of(Runtime);
        Change(settings.WithDragSensitivity(Step(DragSensitivitySteps, settings.DragSensitivity, direction)));
    }

    /// <summary>The next of <paramref name="steps"/> above (<paramref name="direction"/> &gt; 0) or below
    /// <paramref name="now"/>; <paramref name="now"/> itself past the last. A value the file set between two
    /// steps goes to the neighbouring one.</summary>
    private static float Step(float[] steps, float now, int direction)
    {
        if (direction > 0)
        {
            foreach (var s in steps)
            {
                if (s > now + 0.001f) return s;
            }
            return now;
        }
        for (var i = steps.Length - 1; i >= 0; i--)
        {
            if (steps[i] < now - 0.001f) return steps[i];
        }
        return now;
    }

    public void ToggleInvert() => Change(ControlSettings.Of(Runtime).WithInvertVertical(!ControlSettings.Of(Runtime).InvertVertical));

    /// <summary>One step of the interface size. Pressed with the pointer, the panel keeps its size while the
    /// pointer stays on that button, so that pressing it again hits it again; it grows or shrinks as soon
    /// as the pointer leaves (everything behind it changes at once).</summary>
    public void StepInterfaceSize(int direction)
    {
        InterfaceScale.Set(Runtime, InterfaceScale.Percent(Runtime) + (direction * InterfaceScale.StepPercent));
        heldOn = Runtime.Ui.ButtonAt(Pointer());
        heldIn = (Runtime.Screen.Width, Runtime.Screen.Height);
        if (heldOn != null) GetComponent<PanelScaler>()?.Hold();
        Refresh();
    }

    /// <summary>The pointer, origin at the top left as the interface has it.</summary>
    private Vector2 Pointer() => new(Runtime.Input.PointerPosition.X, Runtime.Screen.Height - Runtime.Input.PointerPosition.Y);

    private void ReleaseSize()
    {
        heldOn = null;
        GetComponent<PanelScaler>()?.Release();
    }

    /// <summary>Every control back to its default, the interface size too.</summary>
    public void ResetAll()
    {
        Waiting = null;
        InterfaceScale.Set(Runtime, InterfaceScale.MinPercent);
        Change(ControlSettings.Default);
        Say("Every control is back to its default.");
    }

    private void Bind(ControlAction action, Key key)
    {
        var before = ControlSettings.Of(Runtime);
        var holder = before.ActionOf(key);
        Waiting = null;
        Change(before.WithKey(action, key));
        Say(holder is { } other && other != action
            ? $"{KeyNames.Caption(key)} is now {ControlSettings.CaptionOf(action)}; {ControlSettings.CaptionOf(other)} takes {KeyNames.Caption(before.KeyOf(action))}."
            : $"{KeyNames.Caption(key)} is now {ControlSettings.CaptionOf(action)}.");
    }

    private void Change(ControlSettings settings)
    {
        if (!settings.Equals(ControlSettings.Of(Runtime))) ControlsFile.Change(Runtime, settings);
        Refresh();
    }

    private void Say(string text)
    {
        if (statusText != null) statusText.Value = text;
    }

    private void Refresh()
    {
        var settings = ControlSettings.Of(Runtime);
        var actions = ControlSettings.Actions;
        for (var i = 0; i < actions.Length && i < keyTexts.Count; i++)
        {
            keyTexts[i].Value = Waiting == actions[i] ? PressAKey : KeyNames.Caption(settings.KeyOf(actions[i]));
        }
        if (sensitivityText != null) sensitivityText.Value = settings.Sensitivity.ToString("0.0#", CultureInfo.InvariantCulture);
        if (invertText != null) invertText.Value = settings.InvertVertical ? "On" : "Off";
        if (dragSensitivityText != null) dragSensitivityText.Value = settings.DragSensitivity.ToString("0.0#", CultureInfo.InvariantCulture) + "×";
        if (sizeText != null) sizeText.Value = InterfaceScale.Percent(Runtime).ToString(CultureInfo.InvariantCulture) + "%";
    }
}
