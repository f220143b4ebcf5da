using SkyQuarry.Engine;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Desktop;

/// <summary>F12: the frame into the data folder's <c>screenshots/</c>, and a toast that names the file (or says
/// why there is none), so the player knows the key did something and where to look.</summary>
internal static class ScreenshotKey
{
    /// <summary>Screenshot toasts replace one another: F12 pressed again and again leaves one, the latest.</summary>
    public const string ToastKind = "screenshot";

    /// <summary>Writes <paramref name="capture"/>'s picture under a new name; the path written, or null.</summary>
    public static string? Save(Runtime rt, Func<byte[]> capture, DateTime now)
    {
        try
        {
            var folder = Path.Combine(rt.Application.DataPath, "screenshots");
            Directory.CreateDirectory(folder);
            var path = Rendering.Screenshot.NextPath(folder, now);
            Rendering.Screenshot.Write(path, capture());
            rt.Log.Info($"Screenshot saved: {path}");
            Toast(rt, "Screenshot saved: " + Shown(path));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Error($"Screenshot not saved: {e.Message}");
            Toast(rt, "Screenshot not saved: " + e.Message);
            return null;
        }
    }

    private static void Toast(Runtime rt, string text)
    {
        var toasts = Locator.Toasts(rt);
        if (toasts is WindowToasts window) window.ShowLatest(text, ToastKind);
        else toasts.ShowLong(text);
    }

    /// <summary>The path as the player would type it: the home folder as "~".</summary>
    private static string Shown(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 1 && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }
}
