namespace SkyQuarry.Game.Platform;

/// <summary>Shows a notification as a toast in the game's window: where a run has no desktop notifications, and
/// where the desktop's fail.</summary>
public sealed class ToastNotifier(IToasts toasts) : IDesktopNotifier
{
    public void Show(string title, string text, string? imagePath)
    {
        title ??= "";
        text ??= "";
        toasts.ShowLong(title.Length == 0 ? text : text.Length == 0 ? title : $"{title}: {text}");
    }
}
