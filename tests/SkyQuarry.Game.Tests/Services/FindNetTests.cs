/*
 * Runs FindNet against a local HTTP server on the start and play screens. Start builds the
 * harness, points the connectivity probe at that server and loads a screen; it must come before
 * anything that uses h. Tests then await GetHtmlFromUri for its text, or call checkNetConnection
 * and watch the flags on MainUI and GameManager. Downloads run in real time, so Frames mixes game
 * frames with short real delays.
 */
using SkyQuarry.Engine.Net;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Tests.Net;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Menu;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Scenes;
using SkyQuarry.Game.Services;

namespace SkyQuarry.Game.Tests.Services;

public sealed class FindNetTests : IDisposable
{
    private const string Page = "/probe";

    private readonly TestHttpServer server = new();
    private Harness h = null!;

    public void Dispose()
    {
        // Start may not have run if a test failed early, hence the null check. The client side
        // goes before the server it talks to.
        h?.Dispose();
        server.Dispose();
    }

    private Harness Start(int screen, NetworkMode network = NetworkMode.ForceOnline, string? probe = null)
    {
        h = new Harness(GameScreens.Register, network: network);
        // Address and timeout are set before the screen loads, so its components never see the
        // defaults.
        Locator.Settings(h.Runtime).Connectivity.ProbeUrl = probe ?? server.Url(Page);
        h.Runtime.Web.Timeout = TimeSpan.FromSeconds(1);
        h.LoadScreen(screen).Frames(1);
        return h;
    }

    /// <summary>Frames until it holds, or a good while; downloads run in real time between frames.</summary>
    private async Task<bool> Frames(Func<bool> condition, int frames = 400)
    {
        // Each failed check waits at least 5 ms, so 400 frames give an answer two seconds or more,
        // and 60 frames at least 0.3.
        for (var i = 0; i < frames; i++)
        {
            h.Frames(1);
            if (condition()) return true;
            await Task.Delay(5);
        }
        return false;
    }

    /// <summary>
    /// Success reaches up to 298, since 299 is among the failures in the next theory. The last body
    /// is cut after eighty characters.
    /// </summary>
    [Theory]
    [InlineData(200, "0123456789", "0123456789")]
    [InlineData(298, "", "")]
    [InlineData(200, "A page of more than eighty characters, of which only the first eighty are read by the probe.",
        "A page of more than eighty characters, of which only the first eighty are read b")]
    public async Task A_success_gives_eighty_characters_with_NULs_for_what_was_not_read(int status, string body, string read)
    {
        server.On(Page, TestHttpServer.Reply(status, body));
        Start(GameScreens.StartScreen);

        var text = await h.Get<FindNet>().GetHtmlFromUri(server.Url(Page));

        // Ten characters read are followed by seventy NULs. An empty body therefore gives eighty
        // NULs rather than the empty string, which is how a caller tells it from a failure.
        Assert.Equal(read.PadRight(FindNet.ReadChars, '\0'), text);
    }

    [Theory]
    [InlineData(299)]
    [InlineData(404)]
    [InlineData(199)]
    [InlineData(500)]
    public async Task Another_status_gives_nothing_and_raises_no_flag(int status)
    {
        server.On(Page, TestHttpServer.Reply(status, "0123456789"));
        Start(GameScreens.StartScreen);
        var probe = h.Get<FindNet>();

        Assert.Equal("", await probe.GetHtmlFromUri(server.Url(Page)));
        probe.checkNetConnection();
        // The condition never holds, so all 60 frames run and a late answer has time to raise the
        // flag wrongly.
        await Frames(() => false, 60);
        Assert.False(MainUI.instance!.morebuttonClicked);
    }

    [Theory]
    [InlineData(NetworkMode.ForceOffline, null)]
    [InlineData(NetworkMode.ForceOnline, "http://127.0.0.1:1/probe")]
    [InlineData(NetworkMode.ForceOnline, "http://no-such-host.invalid/probe")]
    public async Task No_network_gives_nothing_raises_no_flag_and_nothing_surfaces(NetworkMode network, string? address)
    {
        Start(GameScreens.StartScreen, network, address);
        var probe = h.Get<FindNet>();

        // The three cases are a forced offline mode, a refused connection and a host name that
        // cannot resolve. With no address given, the running test server is used, so only the mode
        // can cause the failure.
        Assert.Equal("", await probe.GetHtmlFromUri(address ?? server.Url(Page)));
        probe.checkNetConnection();
        await Frames(() => false, 60);
        Assert.False(MainUI.instance!.morebuttonClicked);
    }

    [Fact]
    public async Task Online_raises_the_flag_of_the_live_screen_only_and_no_frame_waits_for_the_answer()
    {
        var answer = new TaskCompletionSource();
        server.On(Page, TestHttpServer.After(answer.Task, TestHttpServer.Reply(200, "ok")));
        Start(GameScreens.StartScreen);
        var menu = MainUI.instance!;

        h.Get<FindNet>().checkNetConnection();
        // The server holds its answer: frames go on meanwhile, and the flag waits for it.
        Assert.False(await Frames(() => menu.morebuttonClicked, 30));
        answer.SetResult();
        Assert.True(await Frames(() => menu.morebuttonClicked));

        // The play screen: the menu is gone, and only the game manager's flag goes up.
        h.LoadScreen(GameScreens.PlayScreen).Frames(1);
        Assert.True(menu.IsDestroyed);
        // The destroyed menu's object can still be read through this reference. Clearing its flag
        // makes a wrong write to the old menu visible below.
        menu.morebuttonClicked = false;
        h.Get<FindNet>().checkNetConnection();
        Assert.True(await Frames(() => GameManager.instance!.moreGamesShow));
        Assert.False(menu.morebuttonClicked);
    }
}
