using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Interface;
using SkyQuarry.Game.Clips;

namespace SkyQuarry.Game.Scenes;

/// <summary>The game-over panel's "Save kill-cam", where the host can make clips.</summary>
internal static class KillCamScene
{
    /// <summary>At the top right of the panel's backdrop, where the pause button stood during play, clear of
    /// the box; none when clips are off, so that the panel is then exactly the game's own. Narrow enough that
    /// the box, growing with the interface size, reaches the window's height before it reaches the button.</summary>
    public static Button? SaveButton(GameObject gameOverPanel)
    {
        var rt = gameOverPanel.Runtime;
        if (Platform.Platform.Clips(rt) == null) return null;
        var button = UiKit.TextButton(gameOverPanel, "SaveKillCamButton", "Save kill-cam", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(190, 56), 22);
        button.OnClick.AddListener(() => KillCam.Save(rt));
        return button;
    }
}
