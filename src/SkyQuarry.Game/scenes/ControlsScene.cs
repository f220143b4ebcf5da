using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Widgets;

namespace SkyQuarry.Game.Scenes;

/// <summary>
/// The controls panel in 1280x720 canvas units, over everything on its canvas: the actions and their keys
/// on the left, the mouse, the drag and the interface size on the right, what the panel has to say under them, and
/// Reset and Back along the bottom. Hidden until its button is pressed.
/// </summary>
internal static class ControlsScene
{
    private static readonly Vector2 TopLeft = new(0, 0);
    private static readonly Vector2 TopCenter = new(0.5f, 0);
    private static readonly Vector2 TopRight = new(1, 0);

    private const float RowTop = 112, RowStep = 66, RowHeight = 56;

    /// <summary>Builds the panel on <paramref name="canvas"/>; <paramref name="click"/> is called for every
    /// button pressed (the screen's click sound).</summary>
    public static ControlsPanel Panel(GameObject canvas, Action? click = null)
    {
        var (panelObject, box) = UiKit.Modal(canvas, "ControlsPanel", new Vector2(1040, 600), UiKit.Rounded, UiKit.SolidPanelColor);
        var panel = panelObject.AddComponent<ControlsPanel>();
        UiKit.Label(box, "ControlsTitle", "Controls", 52, TopCenter, new Vector2(0, 22), new Vector2(600, 66)).Bold = true;

        // The keys, one row per action.
        var actions = ControlSettings.Actions;
        for (var i = 0; i < actions.Length; i++)
        {
            var action = actions[i];
            var y = RowTop + (i * RowStep);
            RowLabel(box, "Controls" + action + "Label", ControlSettings.CaptionOf(action), new Vector2(48, y));
            var key = UiKit.TextButton(box, "Controls" + action + "Key", "", TopLeft, new Vector2(306, y), new Vector2(190, RowHeight), 28);
            panel.keyTexts.Add(UiKit.Caption(key));
            UiKit.OnClick(key, () => panel.BeginRebind(action), click);
        }

        // The mouse, the drag and the interface size.
        const float right = 540;
        RowLabel(box, "SensitivityLabel", "Mouse sensitivity", new Vector2(right, RowTop));
        panel.sensitivityText = Stepper(box, "Sensitivity", RowTop, panel.StepSensitivity, click);
        RowLabel(box, "InvertLabel", "Invert vertical", new Vector2(right, RowTop + RowStep));
        var invert = UiKit.TextButton(box, "InvertButton", "", TopRight, new Vector2(-48, RowTop + RowStep), new Vector2(206, RowHeight), 28);
        panel.invertText = UiKit.Caption(invert);
        UiKit.OnClick(invert, panel.ToggleInvert, click);
        RowLabel(box, "DragSensitivityLabel", "Drag sensitivity", new Vector2(right, RowTop + (2 * RowStep)));
        panel.dragSensitivityText = Stepper(box, "DragSensitivity", RowTop + (2 * RowStep), panel.StepDragSensitivity, click);
        RowLabel(box, "InterfaceSizeLabel", "Interface size", new Vector2(right, RowTop + (3 * RowStep)));
        panel.sizeText = Stepper(box, "InterfaceSize", RowTop + (3 * RowStep), panel.StepInterfaceSize, click);

        var help = UiKit.Label(box, "ControlsHelp", "Click a key, then press the one you want.\nEsc cancels; F3, F9, F11 and F12 are the window's.",
            20, TopLeft, new Vector2(right, RowTop + (4 * RowStep) + 2), new Vector2(440, 52));
        help.Alignment = TextAnchor.MiddleLeft;
        help.Color = UiKit.MutedTextColor;
        var status = UiKit.Label(box, "ControlsStatus", "", 22, TopLeft, new Vector2(right, RowTop + (5 * RowStep) - 4), new Vector2(440, 56));
        status.Alignment = TextAnchor.MiddleLeft;
        status.Color = new Color(1f, 0.84f, 0.35f);
        panel.statusText = status;

        var reset = UiKit.TextButton(box, "ControlsResetButton", "Reset", TopCenter, new Vector2(-140, 500), new Vector2(240, 70));
        var back = UiKit.TextButton(box, "ControlsBackButton", "Back", TopCenter, new Vector2(140, 500), new Vector2(240, 70));
        UiKit.OnClick(reset, panel.ResetAll, click);
        UiKit.OnClick(back, panel.Close, click);
        panelObject.SetActive(false);
        return panel;
    }

    private static void RowLabel(GameObject box, string name, string text, Vector2 position)
    {
        var label = UiKit.Label(box, name, text, 28, TopLeft, position, new Vector2(244, RowHeight));
        label.Alignment = TextAnchor.MiddleLeft;
    }

    /// <summary>– value + at the right of a row; gives the value's text.</summary>
    private static Text Stepper(GameObject box, string name, float y, Action<int> step, Action? click)
    {
        var down = UiKit.TextButton(box, name + "DownButton", "–", TopRight, new Vector2(-198, y), new Vector2(56, RowHeight), 34);
        var value = UiKit.Label(box, name + "Value", "", 28, TopRight, new Vector2(-106, y), new Vector2(90, RowHeight));
        value.Bold = true;
        var up = UiKit.TextButton(box, name + "UpButton", "+", TopRight, new Vector2(-48, y), new Vector2(56, RowHeight), 34);
        UiKit.OnClick(down, () => step(-1), click);
        UiKit.OnClick(up, () => step(1), click);
        return value;
    }
}
