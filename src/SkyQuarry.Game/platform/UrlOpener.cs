using System.ComponentModel;
using System.Diagnostics;
using SkyQuarry.Engine.Logging;

namespace SkyQuarry.Game.Platform;

/// <summary>
/// Opens links through the desktop's opener (<c>xdg-open</c>), never through a shell and only for the schemes
/// the game uses. A store link (<c>market://details?id=...</c>) has no handler on a desktop and opens as the
/// store's web page. The Twitter and Facebook apps' links (<c>twitter://user?user_id=N</c>, <c>fb://page/N</c>) go
/// to the opener as they are, in exactly those forms, for the apps' own handlers. Every link asked for is recorded; <see cref="Launch"/> off (tests, headless runs) only
/// records and logs. Where the opener is missing or fails (it exits with an error when nothing on the
/// machine opens the link), the player is told in a toast, given one.
/// </summary>
public sealed class UrlOpener(Log log, bool launch, IToasts? toasts = null) : IUrlOpener
{
    public const string StoreWebPage = "https://play.google.com/store/apps/details?id=";

    /// <summary>The toast of a link that nothing on this machine opened.</summary>
    public const string NotOpened = "The link could not be opened: no program here opens it";

    private static readonly string[] Schemes = ["market", "https", "http", "mailto", "twitter", "fb"];

    /// <summary>The one form of each app link the game opens, followed by a decimal id.</summary>
    private static readonly (string Scheme, string Prefix)[] AppLinks = [("twitter", "twitter://user?user_id="), ("fb", "fb://page/")];

    /// <summary>How many links of each kind are kept, the latest.</summary>
    public const int RecordLimit = 1000;

    /// <summary>Links accepted, as they were asked for.</summary>
    public List<string> Opened { get; } = [];

    /// <summary>Links refused for their scheme or form.</summary>
    public List<string> Refused { get; } = [];

    public bool Launch { get; set; } = launch;

    /// <summary>The program links are handed to, found on the PATH unless a path is given.</summary>
    public string Opener { get; set; } = "xdg-open";

    public bool Open(string url)
    {
        var target = ForDesktop(url);
        if (target == null)
        {
            Record(Refused, url ?? "");
            log.Warning($"Link refused: {Describe(url)} is not a link the game opens.");
            return false;
        }
        Record(Opened, url!);
        if (!Launch)
        {
            log.Info($"Link: {target}");
            return true;
        }
        try
        {
            // The opener's own output goes where the game's goes: a pipe nobody reads could fill and hold it.
            var start = new ProcessStartInfo(Opener) { UseShellExecute = false };
            start.ArgumentList.Add(target);
            var process = Process.Start(start);
            if (process == null)
            {
                toasts?.ShowLong(NotOpened);
                return false;
            }
            // The opener exits once it has handed the link on, with an error when nothing took it.
            _ = process.WaitForExitAsync().ContinueWith(_ =>
            {
                using (process)
                {
                    if (process.ExitCode == 0) return;
                    log.Warning($"Link {target} could not be opened: {Opener} failed (exit code {process.ExitCode}).");
                    toasts?.ShowLong(NotOpened);
                }
            }, TaskScheduler.Default);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"Link {target} could not be opened: no system opener ({e.Message}).");
            toasts?.ShowLong(NotOpened);
            return false;
        }
    }

    private static void Record(List<string> list, string url)
    {
        if (list.Count >= RecordLimit) list.RemoveAt(0);
        list.Add(url);
    }

    /// <summary>The address the desktop opens for a link, or null when the game does not open it.</summary>
    public static string? ForDesktop(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048 || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        foreach (var c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return null;
        }
        if (Array.IndexOf(Schemes, uri.Scheme) < 0) return null;
        if (uri.Scheme == "market")
        {
            const string prefix = "market://details?id=";
            if (!url.StartsWith(prefix, StringComparison.Ordinal)) return null;
            var id = url[prefix.Length..];
            return IsPackageId(id) ? StoreWebPage + id : null;
        }
        foreach (var (scheme, prefix) in AppLinks)
        {
            if (uri.Scheme != scheme) continue;
            return url.StartsWith(prefix, StringComparison.Ordinal) && IsDecimal(url.AsSpan(prefix.Length)) ? url : null;
        }
        // http(s) with a host; mailto with an address.
        return uri.Scheme == "mailto" ? url : (string.IsNullOrEmpty(uri.Host) ? null : uri.AbsoluteUri);
    }

    /// <summary>Letters, digits and underscores in dot-separated segments, as package ids are.</summary>
    public static bool IsPackageId(string id)
    {
        if (id.Length is 0 or > 255) return false;
        foreach (var segment in id.Split('.'))
        {
            if (segment.Length == 0) return false;
            foreach (var c in segment)
            {
                if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
            }
        }
        return true;
    }

    private static bool IsDecimal(ReadOnlySpan<char> id)
    {
        if (id.Length is 0 or > 32) return false;
        foreach (var c in id)
        {
            if (!char.IsAsciiDigit(c)) return false;
        }
        return true;
    }

    private static string Describe(string? url) => url == null ? "(none)" : url.Length > 120 ? $"\"{LogText.Shorten(url, 120)}...\"" : $"\"{url}\"";
}
