using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Clips;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Widgets;

namespace SkyQuarry.Game.Scenes;

/// <summary>The game-over panel's "Save kill-cam", where the host can make clips.</summary>
internal static class KillCamScene
{
    /// <summary>Where the three buttons stand across the box, and how wide each is, in units.</summary>
    private const float Spacing = 220, Width = 200;

    /// <summary>In the box's row of buttons, as the third beside <paramref name="replay"/> and
    /// <paramref name="home"/>, which move apart for it, so that it grows with the box at every interface
    /// size; none when clips are off, so that the panel is then exactly the game's own.</summary>
    public static Button? SaveButton(GameObject box, Button replay, Button home)
    {
        var rt = box.Runtime;
        if (Locator.Clips(rt) == null) return null;
        var row = replay.GameObject.Rect;
        var size = new Vector2(Width, row.SizeDelta.Y);
        row.AnchoredPosition = new Vector2(-Spacing, row.AnchoredPosition.Y);
        row.SizeDelta = size;
        home.GameObject.Rect.AnchoredPosition = new Vector2(0, row.AnchoredPosition.Y);
        home.GameObject.Rect.SizeDelta = size;
        var button = UiKit.TextButton(box, "SaveKillCamButton", "Save kill-cam", row.AnchorMin, new Vector2(Spacing, row.AnchoredPosition.Y), size, 25);
        button.OnClick.AddListener(() => KillCam.Save(rt));
        return button;
    }
}
