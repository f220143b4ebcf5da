/*
 * Checks the more-games strip of a panel against an HTTP server run by the test. In most tests
 * ServeList or a hand-written reply sets the server's answers, Launch builds a hidden panel
 * pointed at that server, and Open shows it, which sets off the list request. Settle then waits
 * for a condition, and Linger runs on so that an unwanted extra button or request has time to turn
 * up. Results are read from the button hierarchy, the captured log and the queue of requested
 * paths. Launch has to precede Open and anything else that uses the harness or the panel. The last
 * two tests start whole screens instead and leave the panel field unset.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Engine.Net;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Tests.Net;
using SkyQuarry.Engine.Tests.Rendering;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Promo;
using SkyQuarry.Game.Scenes;
using SkyQuarry.Game.Widgets;

namespace SkyQuarry.Game.Tests.Promo;

public sealed class MoreGamesTests : IDisposable
{
    /// <summary>
    /// Kept in the declared order, because the tests compare it with the buttons' order and not
    /// just their set.
    /// </summary>
    private static readonly string[] DefaultNames = [.. MoreGamesScene.DefaultGames.Select(g => g.Title)];

    private readonly TestHttpServer server = new();
    /// <summary>
    /// Paths in the order their handlers ran, repeats included, so a count tells how often
    /// something was fetched. It is a concurrent queue so that a handler can add to it while a test
    /// is reading.
    /// </summary>
    private readonly ConcurrentQueue<string> asked = new();
    /// <summary>
    /// Null until Launch, or a test that starts a whole screen, assigns it; a test that fails
    /// before then still gets through Dispose.
    /// </summary>
    private Harness h = null!;
    private GameObject panel = null!;

    public void Dispose()
    {
        // The harness goes before the server, so the runtime is shut down while the address it
        // calls still exists.
        h?.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Looked up on the panel at each use, so it works only after Launch.
    /// </summary>
    private CrossPromotionNew Games => panel.GetComponent<CrossPromotionNew>()!;

    /// <summary>A panel with the more-games strip, as the exit confirmation carries it, under <paramref name="tag"/>.</summary>
    private void Launch(string tag = "gamequit", bool online = true, params string[] installed)
    {
        h = new Harness(GameScreens.Register, network: online ? NetworkMode.ForceOnline : NetworkMode.ForceOffline);
        // The address and the installed packages are set before the panel exists, so no showing
        // can start with other values.
        Locator.Settings(h.Runtime).Promotion.BaseUrl = server.Url("");
        Locator.Settings(h.Runtime).Packages.Installed = installed;
        h.Runtime.Web.Timeout = TimeSpan.FromSeconds(2);
        h.Build(rt =>
        {
            var canvas = rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.Rect.Stretch();
            var (p, box) = UiKit.Modal(canvas, "ExitPanel", new System.Numerics.Vector2(700, 520), UiKit.Rounded);
            MoreGamesScene.Strip(p, tag, box, 104);
            // Left hidden so that Open, and not the build, starts the showing; a test can take a
            // measurement in between.
            p.SetActive(false);
            panel = p;
            return p;
        });
        h.CaptureLog();
    }

    /// <summary>
    /// Can be called again after hiding the panel, for a second showing. The order matters: a log
    /// enabled before the panel shows would be switched off again.
    /// </summary>
    private void Open()
    {
        panel.SetActive(true);
        // The panel silences the log as it shows; the tests read what it would have said.
        h.Runtime.Log.Enabled = true;
    }

    /// <summary>
    /// The same string serves as the server's route, the tail of the icon's address and the entry
    /// in the request queue, so the three can be compared directly.
    /// </summary>
    private static string Icon(string package) => "/icons/" + package + ".png";

    /// <summary>
    /// For example, "alpine" gives ("Alpine", "com.maker.alpine"). The name must not be empty,
    /// since its first character is read.
    /// </summary>
    private static (string Name, string Package) Game(string package) => (char.ToUpperInvariant(package[0]) + package[1..], "com.maker." + package);

    /// <summary>Serves a list under both keys, and each game's icon (released when its gate opens, if it has one).</summary>
    private void ServeList(string[] quit, string[] over, Dictionary<string, Task>? gates = null, Func<string, byte[]>? icon = null)
    {
        JsonArray List(string[] games) => [.. games.Select(g => (JsonNode)new JsonObject
        {
            ["app_name"] = Game(g).Name,
            ["app_package"] = Game(g).Package,
            ["icon_url"] = server.Url(Icon(g)),
        })];
        // Both keys are written even when a list is empty, so an empty argument means an empty
        // array and not a missing key.
        var list = new JsonObject { ["game_quit_games"] = List(quit), ["game_over_games"] = List(over) }.ToJsonString();
        server.On(CrossPromotionNew.MoreGamesPath, Record(CrossPromotionNew.MoreGamesPath, TestHttpServer.Reply(200, list, "application/json")));
        // A game named in both lists has one icon route, so it is registered once.
        foreach (var g in quit.Concat(over).Distinct())
        {
            var answer = TestHttpServer.Reply(200, icon?.Invoke(g) ?? Icons.Solid(8, 200, 40, 40), "image/png");
            // The gate wraps the reply and Record wraps the gate, so a held icon counts as
            // requested before it is released.
            if (gates != null && gates.TryGetValue(g, out var gate)) answer = TestHttpServer.After(gate, answer);
            server.On(Icon(g), Record(Icon(g), answer));
        }
    }

    /// <summary>
    /// Notes the path before answering, so a request whose answer is delayed or fails is still
    /// counted.
    /// </summary>
    private Func<Stream, CancellationToken, Task> Record(string path, Func<Stream, CancellationToken, Task> answer) => (s, token) =>
    {
        asked.Enqueue(path);
        return answer(s, token);
    };

    /// <summary>
    /// Gives the buttons in hierarchy order, leaving out destroyed and hidden children. While the
    /// panel itself is hidden the result is empty, whatever the list holds.
    /// </summary>
    private List<GameObject> Buttons()
    {
        var shown = new List<GameObject>();
        foreach (var child in h.Find("MoreGamesList").Transform.Children)
        {
            if (child.GameObject.IsAlive && child.GameObject.ActiveInHierarchy) shown.Add(child.GameObject);
        }
        return shown;
    }

    /// <summary>
    /// Relies on the button's layout: child 0 holds the icon and child 1 the label.
    /// </summary>
    private List<string> Names() => [.. Buttons().Select(b => b.Transform.GetChild(1).GameObject.GetComponent<Text>()!.Value)];

    private Task Settle(Func<bool> condition, string what) => h.Settle(condition, what);

    /// <summary>
    /// Pauses in real time between frames, because replies arrive by the clock and not by frame
    /// count. The default of 30 frames gives them roughly 150 ms or more.
    /// </summary>
    private async Task Linger(int frames = 30)
    {
        for (var i = 0; i < frames; i++)
        {
            h.Frames(1);
            await Task.Delay(5);
        }
    }

    private List<string> Lines(LogLevel level)
    {
        return h.LogMessages(level);
    }

    /// <summary>
    /// One frame is enough because no reply is awaited. The first built-in game is marked installed
    /// and still expected, so installed packages do not thin out the built-in list.
    /// </summary>
    [Fact]
    public void Offline_the_ten_built_in_games_show_at_once_each_with_its_icon_and_store_link()
    {
        Launch(online: false, installed: MoreGamesScene.DefaultGames[0].Package);
        Open();
        h.Frames(1);

        Assert.Equal(DefaultNames, Names());
        Assert.False(h.Find("MoreGamesListLoading").ActiveSelf);
        var icons = Buttons().Select(b => b.Transform.GetChild(0).GameObject.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal(MoreGamesScene.DefaultGames.Select(g => g.Package), icons);

        // The expected link is the first game's, so this name has to resolve to the first button
        // in the list.
        h.Tap("SmallGameButton");
        var links = (UrlOpener)Locator.Links(h.Runtime);
        Assert.Equal(["market://details?id=" + MoreGamesScene.DefaultGames[0].Package], links.Opened);
    }

    [Theory]
    [InlineData("gamequit", new[] { "alpine", "harbor" })]
    [InlineData("gameover", new[] { "desert" })]
    [InlineData("pausepanel", new string[0])]
    public async Task The_panel_tag_chooses_the_list_and_any_other_tag_shows_nothing(string tag, string[] expected)
    {
        ServeList(quit: ["alpine", "harbor"], over: ["desert"]);
        Launch(tag);
        Open();

        // The list is requested whatever the tag. Waiting for that keeps the empty case from
        // passing merely because nothing had been sent yet.
        await Settle(() => asked.Contains(CrossPromotionNew.MoreGamesPath), "the list requested");
        if (expected.Length > 0) await Settle(() => Buttons().Count == expected.Length, "the buttons");
        await Linger();

        // Sorted on both sides, since buttons follow the arrival of their icons and that order is
        // not fixed here.
        Assert.Equal(expected.Select(g => Game(g).Name).Order(), Names().Order());
        Assert.Equal(expected.Select(Icon).Order(), asked.Where(p => p.StartsWith("/icons/", StringComparison.Ordinal)).Order());
    }

    [Fact]
    public async Task Buttons_appear_in_the_order_their_icons_arrive_and_showing_again_starts_from_an_empty_list()
    {
        var alpine = new TaskCompletionSource();
        ServeList(quit: ["alpine", "harbor"], over: [], new() { ["alpine"] = alpine.Task });
        Launch();
        Open();

        // Alpine's icon is held back, so the one button can only be Harbor's; releasing the gate
        // afterwards gives the reverse of the listed order.
        await Settle(() => Buttons().Count == 1, "the first icon");
        alpine.SetResult();
        await Settle(() => Buttons().Count == 2, "the second icon");
        Assert.Equal(["Harbor", "Alpine"], Names());

        panel.SetActive(false);
        Open();
        // The second list request is part of the condition because two buttons alone could be
        // those of the first showing. The gate is already open, so the order is left unchecked.
        await Settle(() => Buttons().Count == 2 && asked.Count(p => p == CrossPromotionNew.MoreGamesPath) == 2, "the second showing");
        await Linger();
        Assert.Equal(2, Buttons().Count);
    }

    [Fact]
    public async Task Every_listed_game_installed_shows_the_built_in_games()
    {
        ServeList(quit: ["alpine", "harbor"], over: []);
        Launch(installed: ["com.maker.alpine", "com.maker.harbor"]);
        Open();

        await Settle(() => Buttons().Count > 0, "the built-in games");
        await Linger();

        Assert.Equal(DefaultNames, Names());
    }

    /// <summary>
    /// Harbor is last in the list and installed, so its icon makes no button. The ten built-in
    /// games must appear while Alpine's icon is still outstanding, and Alpine then becomes the
    /// eleventh.
    /// </summary>
    [Fact]
    public async Task The_last_icon_first_with_its_game_installed_shows_the_built_in_games_and_later_icons_add_theirs_after_them()
    {
        var alpine = new TaskCompletionSource();
        ServeList(quit: ["alpine", "harbor"], over: [], new() { ["alpine"] = alpine.Task });
        Launch(installed: "com.maker.harbor");
        Open();

        await Settle(() => Buttons().Count == 10, "the built-in games");
        alpine.SetResult();
        await Settle(() => Buttons().Count == 11, "the late icon");

        Assert.Equal([.. DefaultNames, "Alpine"], Names());
    }

    /// <summary>
    /// In turn: text that is not JSON, a root that is not an object, an object without this tag's
    /// key, and that key holding a string instead of an array.
    /// </summary>
    [Theory]
    [InlineData("this is not { json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{ "game_over_games": [] }""")]
    [InlineData("""{ "game_quit_games": "alpine" }""")]
    public async Task A_list_that_is_not_a_more_games_list_shows_nothing_with_a_log_line(string body)
    {
        server.On(CrossPromotionNew.MoreGamesPath, Record(CrossPromotionNew.MoreGamesPath, TestHttpServer.Reply(200, body, "application/json")));
        Launch();
        Open();

        await Settle(() => Lines(LogLevel.Error).Any(l => l.StartsWith("More-games list not used", StringComparison.Ordinal)), "the log line");
        await Linger();

        Assert.Empty(Buttons());
        // The loading sign stays up, as a refused list does not bring in the built-in games.
        Assert.True(h.Find("MoreGamesListLoading").ActiveSelf);
    }

    public static TheoryData<string, string> MalformedLists()
    {
        // The two members passed to Cases must occur here character for character, without added
        // spaces, or building the cases throws. Three faults in two places make six cases.
        const string List = """{"game_quit_games":[{"app_name":"Alpine","app_package":"com.maker.alpine","icon_url":"http://127.0.0.1:9/a.png"},{"app_name":"Harbor","app_package":"com.maker.harbor","icon_url":"http://127.0.0.1:9/h.png"}],"game_over_games":[]}""";
        var data = new TheoryData<string, string>();
        foreach (var (what, json) in MalformedJson.Cases(List, "\"game_over_games\":[]", "\"app_name\":\"Harbor\"")) data.Add(what, json);
        return data;
    }

    [Theory]
    [MemberData(nameof(MalformedLists))]
    public async Task A_list_that_cannot_be_read_is_refused_with_one_log_line_and_the_panel_shows_the_next_list(string what, string body)
    {
        server.On(CrossPromotionNew.MoreGamesPath, TestHttpServer.Reply(200, body, "application/json"));
        Launch();
        Open();

        await Settle(() => Lines(LogLevel.Error).Any(l => l.StartsWith("More-games list not used", StringComparison.Ordinal)), what);
        await Linger();

        Assert.Empty(Buttons());
        Assert.True(h.Find("MoreGamesListLoading").ActiveSelf);
        // Cutting each line at its first colon drops the varying detail; comparing the whole list
        // proves there was exactly one error.
        Assert.Equal(["More-games list not used"], [.. Lines(LogLevel.Error).Select(l => l.Split(':')[0])]);

        // Registers the list path again, so the next showing gets a good list from the same panel.
        ServeList(quit: ["alpine", "harbor"], over: []);
        panel.SetActive(false);
        Open();
        await Settle(() => Buttons().Count == 2, "the next list");
    }

    [Fact]
    public async Task A_list_of_ten_thousand_games_fetches_only_the_icons_the_panel_has_room_for()
    {
        var games = Enumerable.Range(0, 10_000).Select(i => "game" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        ServeList(quit: games, over: []);
        Launch();
        Open();

        await Settle(() => Buttons().Count == Games.maxGames, "a panel full");
        await Linger();

        Assert.Equal(Games.maxGames, Buttons().Count);
        // Counts requests and not buttons, so icons fetched and then thrown away would be caught.
        Assert.Equal(Games.maxGames, asked.Count(p => p.StartsWith("/icons/", StringComparison.Ordinal)));
        Assert.Contains(Lines(LogLevel.Warning), l => l.Contains("10000 games", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Icons_that_are_not_pictures_or_declare_a_huge_picture_make_no_button_and_the_others_still_show()
    {
        // A PNG has 8 signature bytes, then 4 for the chunk's length and 4 for its type, which
        // puts the big-endian width at offset 16 and the height at 20.
        var huge = Icons.Solid(4, 1, 2, 3);
        // The header's width and height, with its checksum left as it was: refused before any decoding.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 30000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 30000);
        ServeList(quit: ["alpine", "harbor", "desert"], over: [], icon: g => g switch
        {
            "alpine" => "<html>not found</html>"u8.ToArray(),
            "harbor" => huge,
            _ => Icons.Solid(8, 1, 2, 3),
        });
        Launch();
        Open();

        await Settle(() => IconLines().Count == 2, "two log lines");
        await Linger();

        Assert.Equal(["Desert"], Names());
        // Takes the name between "/icons/" and the next dot, so a line naming /icons/harbor.png
        // gives "harbor". Sorted because the two may fail in either order.
        Assert.Equal([Icon("alpine"), Icon("harbor")], IconLines().Select(l => Icon(l.Split("/icons/")[1].Split('.')[0])).Order());
        Assert.Empty(h.Runtime.TakeExceptions());
    }

    [Fact]
    public async Task Icons_over_their_budget_are_refused_from_their_headers_one_line_each_and_a_store_icon_is_kept_at_256_px()
    {
        // 130 KB each that decode to 4096x4096 16-bit pixels: 256 MiB apiece to decode.
        var hostile = TestPng.Blank(4096, 4096, depth: 16);
        // Nine refused icons and one good one; all ten must fit within the panel's limit, or the
        // wait below is never met.
        string[] games = [.. Enumerable.Range(0, 9).Select(i => "huge" + i.ToString(CultureInfo.InvariantCulture)), "store"];
        ServeList(quit: games, over: [], icon: g => g == "store" ? TestPng.Solid(1024, 1024, 10, 120, 200) : hostile);
        Launch();
        // Read after the pictures are made and the panel is built, so neither counts. The counter
        // covers the whole process and does not fall on collection, so short-lived buffers and
        // work running alongside count too.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        Open();

        await Settle(() => Buttons().Count == 1 && IconLines().Count == 9, "the store icon's button and a line for each refused icon");
        await Linger();
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(["Store"], Names());
        var icon = Buttons()[0].Transform.GetChild(0).GameObject.GetComponent<Image>()!.Sprite!;
        Assert.Equal((256, 256), (icon.Texture.Width, icon.Texture.Height));
        // The far corner of the 256-pixel square, so the picture must fill the reduced texture to
        // its edge.
        Assert.Equal(Color.FromBytes(10, 120, 200, 255), icon.Texture.GetPixel(255, 255));
        Assert.All(IconLines(), l => Assert.Contains("(4096x4096) would take 256 MiB to decode, over the budget of 24 MiB", l));
        // Decoding the nine would have taken 576 MiB of texture memory alone; the store icon takes 4 MiB.
        Assert.True(allocated < 96L * 1024 * 1024, $"showing the panel allocated {allocated} bytes");
    }

    /// <summary>
    /// No game is installed here, so refused icons alone are enough to bring in the built-in games.
    /// </summary>
    [Fact]
    public async Task A_list_whose_every_icon_is_refused_shows_the_built_in_games()
    {
        var hostile = TestPng.Blank(4096, 4096, depth: 16);
        ServeList(quit: ["alpine", "harbor"], over: [], icon: _ => hostile);
        Launch();
        Open();

        await Settle(() => Buttons().Count == 10, "the built-in games");
        await Linger();

        Assert.Equal(DefaultNames, Names());
        Assert.False(h.Find("MoreGamesListLoading").ActiveInHierarchy);
    }

    /// <summary>The log's lines about icon downloads that failed or were refused.</summary>
    private List<string> IconLines() => [.. Lines(LogLevel.Error).Where(l => l.Contains("/icons/", StringComparison.Ordinal))];

    [Fact]
    public void The_list_address_carries_the_current_time_in_whole_seconds()
    {
        Launch(online: false);
        Open();
        // The clock is read on both sides of the call, so a second that turns over in between does
        // not fail the test.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var query = Games.getUTCTime();
        var after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        Assert.StartsWith("?t=", query, StringComparison.Ordinal);
        Assert.InRange(long.Parse(query[3..], CultureInfo.InvariantCulture), before, after);
        Assert.Equal(server.Url(CrossPromotionNew.MoreGamesPath), Games.ANDROID_JSON_URL);
    }

    [Fact]
    public void Yes_on_the_start_screens_exit_confirmation_ends_the_game_through_the_exit_plug_in_with_its_games_shown()
    {
        h = StartScreen.Start(("Money", 120));
        h.Seconds(StartScreen.ButtonsInPlace);
        h.KeyDown(Key.Escape).Frames(1);

        var exit = h.Find("ExitPanel");
        Assert.True(exit.ActiveInHierarchy);
        Assert.Equal("gamequit", exit.Tag);
        // Reads every child without the filter in Buttons, so the list may hold nothing besides
        // the built-in games, not even hidden objects.
        Assert.Equal(DefaultNames, h.Find("MoreGamesList").Transform.Children.Select(c => c.GameObject.Transform.GetChild(1).GameObject.GetComponent<Text>()!.Value));

        h.Tap("QuitYesButton");

        Assert.Equal(1, ((AppExit)Locator.Exit(h.Runtime)).Exits);
        Assert.True(h.Runtime.Application.QuitRequested);
        // Reads the settings file from disk, so the value must have been written and not only held
        // in memory.
        Assert.Contains("Money", File.ReadAllText(h.Runtime.Settings.Path), StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_over_panel_carries_the_game_over_list()
    {
        h = PlayScreen.Start();
        var over = h.Find("GameOverPanel");
        Assert.Equal("gameover", over.Tag);
        over.SetActive(true);
        h.Frames(1);
        // Counts by tag over the whole screen, so any other active object tagged "prototype" would
        // upset the ten.
        Assert.Equal(10, h.FindWithTag("prototype").Count(o => o.ActiveInHierarchy));
    }
}
