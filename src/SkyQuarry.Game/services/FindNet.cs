using System.Collections;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Net;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Menu;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Game.Services;

/// <summary>
/// Tells whether the web answers by fetching the release's probe page, and when it does, raises the
/// more-games flag of the screen that is live. The request is waited for off the main thread; the flags are
/// set on it.
/// </summary>
public class FindNet : Behaviour
{
    /// <summary>How much of the page is read: enough to know it answered.</summary>
    public const int ReadChars = 80;

    public void checkNetConnection() => StartCoroutine(Probing());

    private IEnumerator Probing()
    {
        var request = Runtime.Web.GetText(Locator.Settings(Runtime).Connectivity.ProbeUrl);
        yield return request;
        if (HtmlOf(request).Length == 0) yield break;
        if (MainUI.instance is { IsDestroyed: false } menu) menu.morebuttonClicked = true;
        if (GameUI.instance is { IsDestroyed: false } && GameManager.instance is { IsDestroyed: false } manager) manager.moreGamesShow = true;
    }

    /// <summary>The first <see cref="ReadChars"/> characters of the page, NULs where it is shorter, when it
    /// answers with a status from 200 to 298; otherwise, and on any failure, the empty string.</summary>
    public async Task<string> GetHtmlFromUri(string resource)
    {
        var request = Runtime.Web.GetText(resource);
        await request.Completion.ConfigureAwait(false);
        return HtmlOf(request);
    }

    internal static string HtmlOf(WebRequest request)
    {
        // The web layer counts 299 as success; the probe does not.
        if (!request.Succeeded || request.ResponseCode < 200 || request.ResponseCode > 298) return "";
        var text = request.Text;
        var buffer = new char[ReadChars];
        text.AsSpan(0, Math.Min(text.Length, ReadChars)).CopyTo(buffer);
        return new string(buffer);
    }
}
