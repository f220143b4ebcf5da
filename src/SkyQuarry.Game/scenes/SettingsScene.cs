using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Preferences;
using SkyQuarry.Game.Widgets;

namespace SkyQuarry.Game.Scenes;

/// <summary>
/// The settings panel in 1280x720 canvas units, over everything on its canvas: the two volumes, the display,
/// vertical sync and the render scale, one row each with its label on the left and its control on the right, a word on the
/// window's key and the sound switch under them, and Back at the bottom. Hidden until its button is pressed.
/// </summary>
internal static class SettingsScene
{
    private static readonly Vector2 TopLeft = new(0, 0);
    private static readonly Vector2 TopCenter = new(0.5f, 0);
    private static readonly Vector2 TopRight = new(1, 0);

    private const float RowTop = 112, RowStep = 66, RowHeight = 56;

    /// <summary>Builds the panel on <paramref name="canvas"/>; <paramref name="click"/> is called for every
    /// button pressed (the screen's click sound).</summary>
    public static SettingsPanel Panel(GameObject canvas, Action? click = null)
    {
        var (panelObject, box) = UiKit.Modal(canvas, "SettingsPanel", new Vector2(760, 560 + RowStep), UiKit.Rounded, UiKit.SolidPanelColor);
        var panel = panelObject.AddComponent<SettingsPanel>();
        UiKit.Label(box, "SettingsTitle", "Settings", 52, TopCenter, new Vector2(0, 22), new Vector2(600, 66)).Bold = true;

        RowLabel(box, "MasterVolumeLabel", "Master volume", RowTop);
        panel.masterText = Stepper(box, "MasterVolume", RowTop, panel.StepMaster, click);
        RowLabel(box, "EffectsVolumeLabel", "Effects volume", RowTop + RowStep);
        panel.effectsText = Stepper(box, "EffectsVolume", RowTop + RowStep, panel.StepEffects, click);
        RowLabel(box, "DisplayLabel", "Display", RowTop + (2 * RowStep));
        panel.displayText = Switch(box, "DisplayButton", RowTop + (2 * RowStep), panel.ToggleFullscreen, click);
        RowLabel(box, "VerticalSyncLabel", "Vertical sync", RowTop + (3 * RowStep));
        panel.vsyncText = Switch(box, "VerticalSyncButton", RowTop + (3 * RowStep), panel.ToggleVerticalSync, click);
        RowLabel(box, "RenderScaleLabel", "Render scale", RowTop + (4 * RowStep));
        panel.renderScaleText = Switch(box, "RenderScaleButton", RowTop + (4 * RowStep), panel.NextRenderScale, click);

        var note = UiKit.Label(box, "SettingsNote", "F11 switches full screen too.\nThe menu's sound switch silences every sound.",
            20, TopCenter, new Vector2(0, RowTop + (5 * RowStep) + 4), new Vector2(660, 56));
        note.Color = UiKit.MutedTextColor;

        var back = UiKit.TextButton(box, "SettingsBackButton", "Back", TopCenter, new Vector2(0, 460 + RowStep), new Vector2(240, 70));
        UiKit.OnClick(back, panel.Close, click);
        panelObject.SetActive(false);
        return panel;
    }

    private static void RowLabel(GameObject box, string name, string text, float y)
    {
        var label = UiKit.Label(box, name, text, 28, TopLeft, new Vector2(56, y), new Vector2(300, RowHeight));
        label.Alignment = TextAnchor.MiddleLeft;
    }

    /// <summary>– value + at the right of a row; gives the value's text.</summary>
    private static Text Stepper(GameObject box, string name, float y, Action<int> step, Action? click)
    {
        var down = UiKit.TextButton(box, name + "DownButton", "–", TopRight, new Vector2(-216, y), new Vector2(56, RowHeight), 34);
        var value = UiKit.Label(box, name + "Value", "", 28, TopRight, new Vector2(-112, y), new Vector2(100, RowHeight));
        value.Bold = true;
        var up = UiKit.TextButton(box, name + "UpButton", "+", TopRight, new Vector2(-56, y), new Vector2(56, RowHeight), 34);
        UiKit.OnClick(down, () => step(-1), click);
        UiKit.OnClick(up, () => step(1), click);
        return value;
    }

    /// <summary>A button at the right of a row whose caption is the state it shows; gives the caption.</summary>
    private static Text Switch(GameObject box, string name, float y, Action toggle, Action? click)
    {
        var button = UiKit.TextButton(box, name, "", TopRight, new Vector2(-56, y), new Vector2(216, RowHeight), 28);
        UiKit.OnClick(button, toggle, click);
        return UiKit.Caption(button);
    }
}
