namespace SkyQuarry.Game.Platform;

/// <summary>
/// Where the host puts the player's display and sound preferences into effect: the window or full screen,
/// vertical sync, the render scale and the volumes. The game tells it what changed, never asks it; the desktop's window
/// registers its own before the first screen loads, and a run without one records what it was told.
/// </summary>
public interface IHostPreferences
{
    /// <summary>Full screen when true, a window otherwise.</summary>
    void SetFullscreen(bool fullscreen);

    void SetVerticalSync(bool verticalSync);

    /// <summary>The share of the window's pixels the world is drawn at, in percent; 0 lets the host choose it
    /// to hold its frame budget. The interface is drawn at the window's own size whatever it is.</summary>
    void SetRenderScale(int percent);

    /// <summary>Each 0 to 1: <paramref name="master"/> scales every sound the game makes, <paramref name="effects"/>
    /// also the sounds of play (the rifle, the birds, the hits), not the interface's clicks.</summary>
    void SetVolumes(float master, float effects);
}
