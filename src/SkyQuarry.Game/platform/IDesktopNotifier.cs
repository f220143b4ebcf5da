namespace SkyQuarry.Game.Platform;

/// <summary>Puts a notification in front of the player: the desktop's notification, or a toast in the window.</summary>
public interface IDesktopNotifier
{
    /// <param name="imagePath">A picture file to show with it, or null.</param>
    void Show(string title, string text, string? imagePath);
}
