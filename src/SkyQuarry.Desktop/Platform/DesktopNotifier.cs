using System.ComponentModel;
using System.Diagnostics;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Desktop.Platform;

/// <summary>
/// Shows a notification through the desktop's <c>notify-send</c> (arguments as a list, never a shell), or as a
/// toast in the game's window where there is none or it fails. <see cref="Launch"/> off only toasts. Every
/// notification asked for is recorded.
/// </summary>
public sealed class DesktopNotifier(Log log, IToasts toasts, bool launch, string appName = "Sky Quarry") : IDesktopNotifier
{
    private const int RecordLimit = 1000;

    private readonly List<(string Title, string Text, string? ImagePath)> shown = [];

    // The window's toast says the same as a run without desktop notifications shows.
    private readonly ToastNotifier inWindow = new(toasts);

    // Once the program is found missing it is not looked for again in this process.
    private volatile bool notifySendMissing;

    public bool Launch { get; set; } = launch;

    /// <summary>The program that shows desktop notifications.</summary>
    public string Program { get; init; } = "notify-send";

    /// <summary>The notifications asked for, oldest first (the last thousand).</summary>
    public IReadOnlyList<(string Title, string Text, string? ImagePath)> Shown
    {
        get
        {
            lock (shown) return [.. shown];
        }
    }

    public void Show(string title, string text, string? imagePath)
    {
        title ??= "";
        text ??= "";
        lock (shown)
        {
            if (shown.Count >= RecordLimit) shown.RemoveAt(0);
            shown.Add((title, text, imagePath));
        }
        if (!Launch || notifySendMissing || !TryNotifySend(title, text, imagePath)) Toast(title, text);
    }

    private bool TryNotifySend(string title, string text, string? imagePath)
    {
        var start = new ProcessStartInfo(Program) { UseShellExecute = false };
        start.ArgumentList.Add("--app-name=" + appName);
        if (imagePath != null && File.Exists(imagePath)) start.ArgumentList.Add("--icon=" + imagePath);
        // Everything after "--" is text, even a title that starts with a dash.
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(title);
        start.ArgumentList.Add(text);
        try
        {
            var process = Process.Start(start);
            if (process == null) return false;
            // Without a notification service it exits with an error: the window shows the toast instead.
            _ = process.WaitForExitAsync().ContinueWith(_ =>
            {
                using (process)
                {
                    if (process.ExitCode == 0) return;
                    log.Warning($"{Program} failed (exit code {process.ExitCode}); the notification shows in the window.");
                    Toast(title, text);
                }
            }, TaskScheduler.Default);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            notifySendMissing = true;
            log.Warning($"No desktop notifications ({Program}: {e.Message}); notifications show in the window.");
            return false;
        }
    }

    private void Toast(string title, string text) => inWindow.Show(title, text, null);
}
