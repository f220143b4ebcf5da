namespace SkyQuarry.Game.Platform;

/// <summary>Shows a replay file to the player: on the desktop, the game's own replay playback in a window of
/// its own, beside the game (one process holds one game).</summary>
public interface IReplayViewer
{
    /// <summary>Starts showing the checked replay at <paramref name="path"/>; false, with why, when it cannot be shown.</summary>
    bool Show(string path, out string? problem);
}
