/*
 * Exercises the promotion of other games from end to end: a JSON catalogue and a bundle of icons
 * are fetched from a local test server, cached as two files, and turned into the grid of the "more
 * games" panel. A test fills the cache or the server through PromoWorld, launches the game, then
 * opens the panel or starts the download itself, and runs frames until a condition settles. Two
 * settings go with the files: "JsonVersionOnDevice", which is set as a bundle is saved, and
 * "NextGameIndex", the popup's place in its rotation. Lingering after a wait gives late work time
 * to show up before the final checks.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using SkyQuarry.Engine.Bundles;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Tests.Net;
using SkyQuarry.Engine.Tests.Rendering;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Engine.Video;
using SkyQuarry.Game.Ads;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Promo;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Tests.Promo;

public sealed class CrossPromotionTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so cache, server and settings start fresh.
    /// </summary>
    private readonly PromoWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>What the start-up controller does when the start screen is made.</summary>
    private static void StartUpDownload() => PromoWorld.Ads.StartCoroutine(PromoWorld.Ads.GetJSONFile());

    [Fact]
    public async Task A_first_run_fetches_catalogue_and_bundle_for_the_panel_builds_the_grid_and_links_each_game_to_its_store_page()
    {
        var catalogue = PromoWorld.Catalogue(2);
        var bundle = PromoWorld.Bundle();
        // Nothing is cached, so opening the panel is what sets off the download here.
        world.Serve(catalogue, bundle).Launch();
        world.Open();

        // The version is stored together with the bundle, at the end of the download, so by then
        // both files can be compared.
        await world.Settle(() => world.H.Runtime.Settings.GetInt("JsonVersionOnDevice") == 2, "the bundle saved");

        Assert.Equal(["Alpine Shooter", "Harbor Fishing", "Desert Rally"], world.ButtonNames());
        Assert.All(world.Buttons(), b => Assert.NotNull(b.Transform.GetChild(0).GameObject.GetComponent<Image>()!.Sprite));
        // The icon is looked up by the third part of the package id: "com.maker.harbor.fishing"
        // uses the sprite "harbor".
        Assert.Equal("harbor", world.Buttons()[1].Transform.GetChild(0).GameObject.GetComponent<Image>()!.Sprite!.Name);
        Assert.False(world.H.Showing("MoreGamesLoading"));
        Assert.Equal(catalogue, File.ReadAllBytes(world.CatalogueFile));
        Assert.Equal(bundle, File.ReadAllBytes(world.BundleFile));

        // The tap by name lands on the first game of the grid, Alpine Shooter, as the opened link
        // confirms.
        world.H.Tap("GameButton");
        var links = (UrlOpener)Locator.Links(world.H.Runtime);
        Assert.Equal(["market://details?id=com.maker.alpine.shooter"], links.Opened);
    }

    [Fact]
    public async Task A_store_link_built_from_a_package_id_that_is_no_package_id_is_refused()
    {
        // The third part of this id is still "alpine", so the icon is found and the button gets
        // built. The refusal therefore has to happen when the link is opened.
        world.Cache(PromoWorld.Catalogue(1, ("com.maker.alpine.x&xdg-open${IFS}evil", "Alpine Shooter")), PromoWorld.Bundle());
        world.Launch(online: false);
        world.Open();
        await world.Settle(() => world.Buttons().Count == 1, "the grid");

        world.H.Tap("GameButton");

        var links = (UrlOpener)Locator.Links(world.H.Runtime);
        Assert.Empty(links.Opened);
        // The refused link is recorded as it was built, and nothing was opened.
        Assert.Equal(["market://details?id=com.maker.alpine.x&xdg-open${IFS}evil"], links.Refused);
    }

    /// <summary>
    /// The columns are the version on the device, the version served, and whether the bundle is
    /// fetched. Equal and older versions both leave the bundle alone.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(2, 3, true)]
    [InlineData(5, 3, false)]
    public async Task The_bundle_is_fetched_again_only_for_a_newer_catalogue(int onDevice, int served, bool fetches)
    {
        // The two bundles differ in content, so the bytes on disk tell which one was kept.
        var oldBundle = PromoWorld.Bundle("alpine");
        var newBundle = PromoWorld.Bundle();
        var catalogue = PromoWorld.Catalogue(served);
        world.Cache(PromoWorld.Catalogue(onDevice), oldBundle);
        world.Serve(catalogue, newBundle).Launch();
        var settings = world.H.Runtime.Settings;
        settings.SetInt("JsonVersionOnDevice", onDevice);
        // A starting index other than 0 makes a reset visible.
        settings.SetInt("NextGameIndex", 2);

        StartUpDownload();
        // The catalogue is replaced even by an older one, as with 5 on the device and 3 served.
        // For 3 and 3 the bytes are equal from the start, so this holds at once and the linger
        // below gives the download its time.
        await world.Settle(() => File.Exists(world.CatalogueFile) && File.ReadAllBytes(world.CatalogueFile).SequenceEqual(catalogue), "the catalogue replaced");
        if (fetches) await world.Settle(() => settings.GetInt("JsonVersionOnDevice") == served, "the new bundle saved");
        await world.Linger();

        Assert.Equal(fetches ? 0 : 2, settings.GetInt("NextGameIndex"));
        Assert.Equal(fetches ? served : onDevice, settings.GetInt("JsonVersionOnDevice"));
        Assert.Equal(fetches ? newBundle : oldBundle, File.ReadAllBytes(world.BundleFile));
        // The catalogue, and for a newer one the bundle twice: once to use, once for the cache.
        Assert.Equal(fetches ? 3 : 1, world.Server.Connections);
    }

    /// <summary>Frames until <paramref name="done"/> holds, asked after each frame and again between frames,
    /// where the work off the main thread lands.</summary>
    private async Task Watch(Func<string, bool> done)
    {
        // With 5 ms between rounds this waits at least 15 seconds before giving up. The condition
        // also records what it sees, so it is asked twice per round and not just once.
        for (var i = 0; i < 3000 && !done("after a frame"); i++)
        {
            await Task.Delay(5);
            if (done("between frames")) return;
            world.H.Frames(1);
        }
        // Asked again even when the loop ended on success, so a condition passed in must stay true
        // once it has been met and must bear extra calls.
        Assert.True(done("at the end"), "still waiting");
    }

    [Fact]
    public async Task A_newer_catalogue_resets_the_rotation_as_it_is_cached_and_keeps_the_old_bundle_until_the_new_one_is_written_with_its_version()
    {
        // Holds back the bundle's answer until the test releases it, which stretches the time
        // between caching the catalogue and saving the bundle for as long as the checks need.
        var release = new TaskCompletionSource();
        var oldBundle = PromoWorld.Bundle("alpine");
        var newBundle = PromoWorld.Bundle();
        world.Cache(PromoWorld.Catalogue(1), oldBundle);
        world.Launch();
        world.Server.On(CrossPromotionAds.CataloguePath, TestHttpServer.Reply(200, PromoWorld.Catalogue(2), "application/json"));
        world.Server.On(CrossPromotionAds.BundleFilePath, TestHttpServer.After(release.Task, TestHttpServer.Reply(200, newBundle)));
        var settings = world.H.Runtime.Settings;
        settings.SetInt("JsonVersionOnDevice", 1);
        settings.SetInt("NextGameIndex", 2);

        StartUpDownload();
        // Seen from a frame or from between two frames, the new catalogue never stands beside the old rotation
        // index, the bundle file is never missing, and the new bundle never stands without its version.
        var catalogue = PromoWorld.Catalogue(2);
        var mismatches = new List<string>();
        // Accepts two states, the old catalogue with index 2 and the new one with index 0, both
        // with the old bundle on disk. A new catalogue seen with index 2 would be noted as a
        // mismatch. Returns true once the new catalogue is cached.
        bool Taken(string when)
        {
            var cached = File.ReadAllBytes(world.CatalogueFile).SequenceEqual(catalogue);
            var index = settings.GetInt("NextGameIndex");
            var kept = File.Exists(world.BundleFile) && File.ReadAllBytes(world.BundleFile).SequenceEqual(oldBundle);
            if (cached != (index == 0) || !kept) mismatches.Add($"{when}: {(cached ? "new" : "old")} catalogue, index {index}, {(kept ? "the old" : "not the old")} bundle");
            return cached;
        }
        // Does the same for the second half: the new bundle must be there exactly when the version
        // is 2, and a missing file is a mismatch at any time. Returns true once the version is 2.
        bool Saved(string when)
        {
            var version = settings.GetInt("JsonVersionOnDevice");
            var bundle = File.Exists(world.BundleFile) ? File.ReadAllBytes(world.BundleFile) : null;
            var replaced = bundle != null && bundle.SequenceEqual(newBundle);
            if (bundle == null || replaced != (version == 2)) mismatches.Add($"{when}: version {version}, {(bundle == null ? "no" : replaced ? "the new" : "the old")} bundle");
            return version == 2;
        }
        await Watch(Taken);
        await world.Linger();
        // The panel shows meanwhile, from the old bundle, which is then the one in memory.
        world.Open();
        // The new catalogue lists three games, but the old bundle has only the "alpine" icon, so a
        // single button appears.
        await world.Settle(() => world.Buttons().Count == 1, "the grid from the old bundle");
        Assert.Equal(oldBundle, File.ReadAllBytes(world.BundleFile));
        Assert.Equal(1, settings.GetInt("JsonVersionOnDevice"));
        Assert.Equal(0, settings.GetInt("NextGameIndex"));

        // Only now can the bundle download finish, with the panel open and the old bundle in use.
        release.SetResult();
        await Watch(Saved);
        // Checked after both watches because they note into the same list.
        Assert.Empty(mismatches);
        Assert.Equal(newBundle, File.ReadAllBytes(world.BundleFile));
        // The new bundle has icons for three games, but the grid already on screen keeps the one
        // it was built with.
        Assert.Equal(["Alpine Shooter"], world.ButtonNames());
    }

    /// <summary>
    /// The columns are what is cached, whether the game is online, the number of buttons, and
    /// whether the loading label shows. The label is expected only when there is no catalogue at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("nothing", false, 0, true)]
    [InlineData("catalogue", false, 0, false)]
    [InlineData("catalogue and bundle", false, 3, false)]
    [InlineData("catalogue and bundle", true, 3, false)]
    [InlineData("catalogue and a damaged bundle", false, 0, false)]
    public async Task The_panel_builds_its_grid_from_the_cache_without_asking_the_server(string cached, bool online, int buttons, bool loading)
    {
        // Null leaves that file out of the cache. The damaged bundle is cut to 200 bytes, and a
        // zip archive keeps its directory at the end, so the cut loses it.
        world.Cache(cached == "nothing" ? null : PromoWorld.Catalogue(1), cached switch
        {
            "catalogue and bundle" => PromoWorld.Bundle(),
            "catalogue and a damaged bundle" => PromoWorld.Bundle()[..200],
            _ => null,
        });
        world.Launch(online);
        world.H.Runtime.Settings.SetInt("JsonVersionOnDevice", 1);
        // Hidden beforehand, so finding it shown later means that opening the panel turned it on.
        world.H.Find("MoreGamesLoading").SetActive(false);

        world.Open();
        // Where no button is expected there is nothing to wait for, and the linger alone gives a
        // wrong one the time to appear.
        if (buttons > 0) await world.Settle(() => world.Buttons().Count == buttons, $"{buttons} buttons");
        await world.Linger();

        Assert.Equal(buttons, world.Buttons().Count);
        Assert.Equal(loading, world.H.Showing("MoreGamesLoading"));
        // Holds for the online row as well: a complete cache of the current version needs no
        // request.
        Assert.Equal(0, world.Server.Connections);
        if (cached.Contains("damaged", StringComparison.Ordinal)) Assert.Contains(world.Errors(), e => e.StartsWith("Cached bundle not used", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Grid_builds_in_a_row_show_each_game_once()
    {
        world.Cache(PromoWorld.Catalogue(1), PromoWorld.Bundle());
        world.Launch(online: false);
        world.Open();
        // Open has already asked for a build, so three requests are pending together. The later
        // calls come after the grid is complete, a frame apart, and once more through closing and
        // opening.
        PromoWorld.Ads.ShowCrossPromoGames();
        PromoWorld.Ads.ShowCrossPromoGames();
        await world.Settle(() => world.Buttons().Count == 3, "the grid");
        PromoWorld.Ads.ShowCrossPromoGames();
        world.H.Frames(1);
        PromoWorld.Ads.ShowCrossPromoGames();
        await world.Linger();
        world.Close();
        world.Open();
        await world.Linger();

        Assert.Equal(["Alpine Shooter", "Harbor Fishing", "Desert Rally"], world.ButtonNames());
        // Counting by tag as well as by name would also reveal leftover buttons outside the list
        // of the grid.
        Assert.Equal(3, world.H.FindWithTag("prototype").Count);
    }

    [Fact]
    public async Task A_panel_closed_while_the_download_finishes_gets_no_buttons_and_both_files_are_still_cached()
    {
        var release = new TaskCompletionSource();
        world.Launch();
        world.Server.On(CrossPromotionAds.CataloguePath, TestHttpServer.Reply(200, PromoWorld.Catalogue(4), "application/json"));
        world.Server.On(CrossPromotionAds.BundleFilePath, TestHttpServer.After(release.Task, TestHttpServer.Reply(200, PromoWorld.Bundle())));
        world.Open();
        // The catalogue is on disk while the bundle's answer is still held back, so the panel
        // closes in the middle of the download.
        await world.Settle(() => File.Exists(world.CatalogueFile), "the catalogue cached");

        world.Close();
        release.SetResult();
        await world.Settle(() => world.H.Runtime.Settings.GetInt("JsonVersionOnDevice") == 4, "the bundle saved");
        await world.Linger();

        Assert.Empty(world.H.FindWithTag("prototype"));
        Assert.True(File.Exists(world.BundleFile));
        // The download runs to its end without the panel: the bundle is saved and also stays in
        // memory.
        Assert.NotNull(PromoWorld.Ads.bundle);
    }

    /// <summary>The catalogue lists three games with icons, one whose icon the bundle lacks, one whose id is too
    /// short to name an icon, and this game itself, which is installed as the running application always is.</summary>
    [Theory]
    [InlineData("", "", "Alpine Shooter,Harbor Fishing,Desert Rally")]
    [InlineData("com.maker.alpine.shooter", "", "Harbor Fishing,Desert Rally")]
    [InlineData("com.maker.alpine.shooter,com.maker.harbor.fishing,com.maker.desert.rally", "", "Alpine Shooter,Harbor Fishing,Desert Rally")]
    [InlineData("com.maker.harbor.fishing", "com.maker.alpine.shooter", "Alpine Shooter,Desert Rally")]
    public async Task The_grid_leaves_out_installed_games_unless_every_game_with_an_icon_is_installed(string installed, string failing, string shown)
    {
        (string, string)[] games =
        [
            .. PromoWorld.Games,
            ("com.maker.missing.icon", "No Icon"),
            ("com.short", "Short Id"),
            ("com.skyquarry.sniper", "Sky Quarry"),
        ];
        // "sniper" and "short" are in the bundle on purpose. This game is then left out for being
        // installed, not for lack of an icon, and "com.short" because its id has no third part to
        // look up.
        world.Cache(PromoWorld.Catalogue(1, games), PromoWorld.Bundle("alpine", "harbor", "desert", "sniper", "short"));
        world.Launch(online: false);
        var packages = (InstalledApps)Locator.Packages(world.H.Runtime);
        packages.Install(world.H.Runtime.Application.Identifier);
        // In the third row the three games with icons are all installed, which would empty the
        // grid, so they are shown after all, while this game itself stays out.
        foreach (var id in installed.Split(',', StringSplitOptions.RemoveEmptyEntries)) packages.Install(id);
        // A package whose lookup fails counts as not installed: the last row still shows Alpine
        // Shooter, and the exception goes to the log.
        foreach (var id in failing.Split(',', StringSplitOptions.RemoveEmptyEntries)) packages.Failing.Add(id);

        world.Open();
        await world.Settle(() => world.Buttons().Count > 0, "the grid");

        Assert.Equal(shown.Split(','), world.ButtonNames());
        if (failing.Length > 0) Assert.Contains(world.Errors(), e => e.StartsWith("exception", StringComparison.Ordinal) && e.Contains(failing, StringComparison.Ordinal));
    }

    /// <summary>What a fresh install makes of a served catalogue: whether it is cached, the grid's games (null
    /// while it says "Loading games..."), and the popup's game with the rotation index after its first request.</summary>
    public static TheoryData<string, string, string?, string, int> ServedCatalogues()
    {
        // Starts from a complete catalogue with three videos and applies one change, so a row
        // differs from a good answer only in what its name says.
        static string Json(Action<JsonObject> change)
        {
            var json = PromoWorld.CatalogueJson(2, PromoWorld.Games);
            json["VideoURL"] = new JsonArray(Names("https://videos.example/alpine.mp4", "https://videos.example/harbor.mp4", "https://videos.example/desert.mp4"));
            json["VideoPackageNAME"] = new JsonArray(Names([.. PromoWorld.Games.Select(g => g.Package)]));
            json["VideoTITLE"] = new JsonArray(Names([.. PromoWorld.Games.Select(g => g.Name)]));
            change(json);
            return json.ToJsonString();
        }
        static JsonNode[] Names(params string[] names) => [.. names.Select(n => (JsonNode)new JsonObject { ["name"] = n })];
        const string all = "Alpine Shooter,Harbor Fishing,Desert Rally";
        // A null grid means the catalogue is refused, an empty one that it is accepted without a
        // game to show. The popup takes the first video entry it can read and stores the index
        // after it: a bad first entry gives Harbor Fishing and 2. Without a usable entry it shows
        // "Pantry Rush" and the index stays 0.
        return new()
        {
            { "a whole catalogue", Json(_ => { }), all, "Alpine Shooter", 1 },
            { "a video title list one short", Json(j => j["VideoTITLE"]!.AsArray().RemoveAt(2)), all, "Alpine Shooter", 1 },
            { "video lists of three lengths", Json(j => { j["VideoPackageNAME"]!.AsArray().RemoveAt(2); j["VideoTITLE"]!.AsArray().Add(new JsonObject { ["name"] = "Extra" }); }), all, "Alpine Shooter", 1 },
            { "a first video without a title name", Json(j => j["VideoTITLE"]![0] = new JsonObject { ["title"] = "x" }), all, "Harbor Fishing", 2 },
            { "a first video address that is no object", Json(j => j["VideoURL"]![0] = "https://videos.example/alpine.mp4"), all, "Harbor Fishing", 2 },
            { "no video lists", Json(j => { j.Remove("VideoURL"); j.Remove("VideoPackageNAME"); j.Remove("VideoTITLE"); }), all, "Pantry Rush", 0 },
            { "a game without a name", Json(j => j["PackagesURL"]![1] = new JsonObject { ["nom"] = "x" }), "Alpine Shooter,Desert Rally", "Alpine Shooter", 1 },
            { "fewer names than games", Json(j => j["PackagesNAME"]!.AsArray().RemoveAt(2)), "Alpine Shooter,Harbor Fishing", "Alpine Shooter", 1 },
            { "no list of games", Json(j => j.Remove("PackagesURL")), "", "Alpine Shooter", 1 },
            { "no version", Json(j => j.Remove("Version")), null, "Pantry Rush", 0 },
            { "a version that is no integer", Json(j => j["Version"] = 2.5), null, "Pantry Rush", 0 },
            { "a version that is no number", Json(j => j["Version"] = "two"), null, "Pantry Rush", 0 },
            { "invalid JSON", Json(_ => { })[..60], null, "Pantry Rush", 0 },
        };
    }

    [Theory]
    [MemberData(nameof(ServedCatalogues))]
    public async Task Only_a_catalogue_without_an_integer_version_is_refused_and_what_cannot_be_read_is_skipped(string what, string served, string? grid, string popup, int index)
    {
        var body = Encoding.UTF8.GetBytes(served);
        world.Serve(body, PromoWorld.Bundle()).Launch();
        world.Open();

        // A refused catalogue never sets a version, so its log line is what to wait for; an
        // accepted one is done when its bundle is saved.
        if (grid == null) await world.Settle(() => world.Errors().Any(e => e.Contains("not used", StringComparison.Ordinal)), $"{what} refused");
        else await world.Settle(() => world.H.Runtime.Settings.GetInt("JsonVersionOnDevice") == 2, $"{what} cached with its bundle");
        await world.Linger();

        Assert.Equal(grid != null, File.Exists(world.CatalogueFile));
        if (grid != null) Assert.Equal(body, File.ReadAllBytes(world.CatalogueFile));
        // Null and an empty grid both give no buttons, and the loading label is what tells them
        // apart.
        Assert.Equal(grid == null, world.H.Showing("MoreGamesLoading"));
        Assert.Equal(grid?.Split(',', StringSplitOptions.RemoveEmptyEntries) ?? [], world.ButtonNames());

        // The popup of the next game reads the same cache.
        world.H.Runtime.Services.Set(new VideoSystem { FfmpegPath = "/no/such/ffmpeg-" + Guid.NewGuid().ToString("N") });
        // The video system with a path to no program is put in place before this load, as the
        // popup comes with the screen. Title and index are chosen without a playable video.
        world.H.LoadScreen(GameScreens.PlayScreen).Frames(1);
        var stream = world.H.Get<StreamVideo>();
        Assert.Equal(popup, stream.GameTitle!.Value);
        Assert.Equal(index, world.H.Runtime.Settings.GetInt("NextGameIndex"));
    }

    public static TheoryData<string, Func<Stream, CancellationToken, Task>, string> BadCatalogues()
    {
        // Spoils one thing in a good catalogue and serves the result with status 200, so the fault
        // lies in the content and not in the request.
        static Func<Stream, CancellationToken, Task> Json(Action<JsonObject> spoil)
        {
            var json = PromoWorld.CatalogueJson(2, PromoWorld.Games);
            spoil(json);
            return TestHttpServer.Reply(200, Encoding.UTF8.GetBytes(json.ToJsonString()), "application/json");
        }
        // The last column is a part of the expected log message, which ties each answer to its own
        // reason for being turned down.
        var data = new TheoryData<string, Func<Stream, CancellationToken, Task>, string>
        {
            { "not JSON", TestHttpServer.Reply(200, "<html>Service moved</html>", "text/html"), "not valid JSON" },
            { "not an object", TestHttpServer.Reply(200, "[{\"Version\": 2}]", "application/json"), "not a JSON object" },
            { "no version", Json(j => j.Remove("Version")), "no \"Version\"" },
            { "a version that is no integer", Json(j => j["Version"] = "2.5"), "not an integer" },
            { "a server error", TestHttpServer.Reply(500, "oops"), "HTTP 500" },
            { "a server that hangs", TestHttpServer.Silent, "timed out" },
            { "a body cut short", TestHttpServer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 5000\r\nConnection: close\r\n\r\n{\"Version\": 2, \"Packages"), "closed before" },
        };
        // ToJsonString writes no spaces by default, so the two fragments are spelled without any
        // to match the text.
        foreach (var (what, json) in MalformedJson.Cases(PromoWorld.CatalogueJson(2, PromoWorld.Games).ToJsonString(), "\"Version\":2", "\"name\":\"com.maker.harbor.fishing\""))
        {
            data.Add(what, TestHttpServer.Reply(200, Encoding.UTF8.GetBytes(json), "application/json"), "not valid JSON");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public async Task A_bad_catalogue_download_is_a_log_line_and_the_grid_stays_on_the_cache(string what, Func<Stream, CancellationToken, Task> answer, string error)
    {
        var catalogue = PromoWorld.Catalogue(1);
        var bundle = PromoWorld.Bundle();
        world.Cache(catalogue, bundle);
        world.Launch();
        world.Server.On(CrossPromotionAds.CataloguePath, answer);
        var settings = world.H.Runtime.Settings;
        settings.SetInt("JsonVersionOnDevice", 1);
        // Version and index are both 1, neither the unset 0 nor the served 2, so a reset or an
        // update by the bad answer would show.
        settings.SetInt("NextGameIndex", 1);
        world.Open();
        // The grid is complete before the download starts, so the single connection counted below
        // belongs to the download alone.
        await world.Settle(() => world.Buttons().Count == 3, "the grid from the cache");

        StartUpDownload();
        await world.Settle(() => world.Errors().Any(e => e.Contains(error, StringComparison.Ordinal)), $"the log line about {what}");
        await world.Linger();

        Assert.Equal(catalogue, File.ReadAllBytes(world.CatalogueFile));
        Assert.Equal(bundle, File.ReadAllBytes(world.BundleFile));
        Assert.Equal(1, settings.GetInt("JsonVersionOnDevice"));
        Assert.Equal(1, settings.GetInt("NextGameIndex"));
        Assert.Equal(3, world.Buttons().Count);
        Assert.Equal(1, world.Server.Connections);
        // One line of the catalogue's own; a failed request also has the web layer's.
        Assert.Single(world.Errors(), e => e.Contains(error, StringComparison.Ordinal) && !e.StartsWith("Web request", StringComparison.Ordinal));

        // The panel still works: shown again, it builds its grid anew from the cache.
        var builds = world.H.LogLines.Count(l => l.Message == "games count:  3");
        world.Close();
        world.Open();
        await world.Settle(() => world.H.LogLines.Count(l => l.Message == "games count:  3") > builds && world.Buttons().Count == 3, "the grid built again");
    }

    public static TheoryData<string, byte[], string> BadBundles()
    {
        var good = PromoWorld.Bundle();
        using var hostile = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block must end before the
        // bytes are taken; leaveOpen keeps the stream usable until then.
        using (var zip = new ZipArchive(hostile, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Both the manifest and the archive entry carry the path that climbs out of the
            // folder, so the two agree and only the name itself is left to object to.
            using (var s = zip.CreateEntry(ResourceBundle.ManifestName).Open()) s.Write("{\"format\":1,\"sprites\":[{\"name\":\"alpine\",\"file\":\"../../evil.png\"}]}"u8);
            using (var s = zip.CreateEntry("../../evil.png").Open()) s.Write(Icons.Solid(8, 1, 2, 3));
        }
        // The two blank bundles meet different limits. One 4096x4096 picture is 16,777,216 pixels,
        // and at 8 bytes each that is 128 MiB, too much by itself. The 1024x1024 pictures are
        // refused for their sum. With the manifest, 511 of them make 512 entries.
        return new()
        {
            { "truncated", good[..(good.Length / 2)], "not a usable resource bundle" },
            { "hostile", hostile.ToArray(), "unsafe entry name" },
            { "not a bundle", "hello"u8.ToArray(), "not a usable resource bundle" },
            { "24 blank 4096x4096 pictures (5 KB)", BlankBundle(24, 4096, 1, 0), "(4096x4096) would take 128 MiB to decode, over the budget of 64 MiB" },
            { "511 blank 1024x1024 pictures, at the entry limit", BlankBundle(511, 1024, 8, 6), "more than 32 MiB once decoded, the budget of a bundle" },
        };
    }

    /// <summary>A bundle of <paramref name="count"/> real pictures, all zero, each a few KB.</summary>
    private static byte[] BlankBundle(int count, int size, byte depth, byte colour)
    {
        // Encoded once and written under every name, which keeps building hundreds of entries
        // cheap.
        var blank = TestPng.Blank(size, size, depth, colour);
        using var bytes = new MemoryStream();
        using (var zip = new ZipArchive(bytes, ZipArchiveMode.Create, leaveOpen: true))
        {
            // The manifest lists "game0" with "p0.png" and so on, and the loop below writes
            // entries under those same file names. Doubled braces stand for single ones in an
            // interpolated string.
            var sprites = string.Join(", ", Enumerable.Range(0, count).Select(i => $"{{ \"name\": \"game{i}\", \"file\": \"p{i}.png\" }}"));
            using (var s = zip.CreateEntry(ResourceBundle.ManifestName).Open()) s.Write(Encoding.UTF8.GetBytes($"{{ \"format\": 1, \"sprites\": [{sprites}] }}"));
            for (var i = 0; i < count; i++)
            {
                using var s = zip.CreateEntry($"p{i}.png").Open();
                s.Write(blank);
            }
        }
        return bytes.ToArray();
    }

    [Theory]
    [MemberData(nameof(BadBundles))]
    public async Task A_bad_bundle_is_one_log_line_and_the_cached_bundle_stays_for_the_grid(string what, byte[] served, string error)
    {
        // Holds one icon where a good bundle has three, so one button at the end shows which
        // bundle the grid came from.
        var cached = PromoWorld.Bundle("alpine");
        world.Cache(PromoWorld.Catalogue(1), cached);
        world.Serve(PromoWorld.Catalogue(2), served).Launch();
        world.H.Runtime.Settings.SetInt("JsonVersionOnDevice", 1);
        // This counter adds up allocations on all threads and does not fall when memory is
        // collected, so the difference covers work done off the main thread too.
        var before = GC.GetTotalAllocatedBytes(precise: true);

        StartUpDownload();
        await world.Settle(() => world.Errors().Any(e => e.Contains(error, StringComparison.Ordinal)), $"the log line about a {what} bundle");
        await world.Linger();
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Single(world.Errors());
        // The refused bundle is not kept in memory either, which leaves the panel free to load the
        // cached one.
        Assert.Null(PromoWorld.Ads.bundle);
        Assert.Equal(cached, File.ReadAllBytes(world.BundleFile));
        Assert.Equal(1, world.H.Runtime.Settings.GetInt("JsonVersionOnDevice"));
        // Searches the whole data folder, in case the archive's file was unpacked somewhere below
        // it.
        Assert.Empty(Directory.GetFiles(world.DataPath, "evil.png", SearchOption.AllDirectories));
        // Decoding the pictures would take gigabytes; refusing them, next to nothing beyond the download.
        Assert.True(allocated < 32L * 1024 * 1024, $"{what}: refusing the bundle allocated {allocated} bytes");
        world.Open();
        // Opening the panel after the failure proves that the cached file is still usable and not
        // merely present.
        await world.Settle(() => world.Buttons().Count == 1, "the grid from the cached bundle");
        Assert.Equal(["Alpine Shooter"], world.ButtonNames());
    }

    [Fact]
    public async Task A_second_bundle_answer_cut_short_is_used_from_memory_but_not_cached()
    {
        var good = PromoWorld.Bundle();
        var answers = 0;
        // A catalogue without its bundle makes the panel download when it is opened online. The
        // version setting is left unset, so it reads 0.
        world.Cache(PromoWorld.Catalogue(1), null);
        world.Launch();
        world.Server.On(CrossPromotionAds.CataloguePath, TestHttpServer.Reply(200, PromoWorld.Catalogue(2), "application/json"));
        // The bundle is requested twice, first for use and then for the cache. The first answer is
        // whole and the second has only 300 bytes. Interlocked keeps the count right when answers
        // are made on other threads.
        world.Server.On(CrossPromotionAds.BundleFilePath, (s, token) =>
            TestHttpServer.Reply(200, Interlocked.Increment(ref answers) == 1 ? good : good[..300])(s, token));
        world.Open();

        await world.Settle(() => world.Buttons().Count == 3, "the grid from the downloaded bundle");
        // The second request comes after the grid is already up, so it needs a wait of its own.
        await world.Settle(() => answers == 2 && world.Errors().Any(e => e.Contains("not a usable resource bundle", StringComparison.Ordinal)), "the second answer refused");
        await world.Linger();

        Assert.False(File.Exists(world.BundleFile));
        // The version stays at 0 along with the missing file, so the bundle does not pass for
        // saved.
        Assert.Equal(0, world.H.Runtime.Settings.GetInt("JsonVersionOnDevice"));
        Assert.Equal(3, world.Buttons().Count);
    }

    [Fact]
    public async Task A_catalogue_of_ten_thousand_entries_shows_one_page_of_games()
    {
        // The third part of each id is "alpine", so an icon exists for all ten thousand entries
        // and only the page limit can hold the number of buttons down.
        var games = Enumerable.Range(0, 10_000).Select(i => ($"com.maker.alpine.edition{i}", $"Alpine {i}")).ToArray();
        world.Cache(PromoWorld.Catalogue(1, games), PromoWorld.Bundle());
        world.Launch(online: false);

        world.Open();
        await world.Settle(() => world.Buttons().Count > 0, "the grid");
        await world.Linger();

        Assert.Equal(PromoWorld.Ads.maxButtons, world.Buttons().Count);
        // The page fits the panel, above its close button.
        var box = world.H.Find("MoreGamesPanelBox").Rect.ScreenRect;
        var close = world.H.Find("MoreGamesCloseButton").Rect.ScreenRect;
        // Screen coordinates grow downwards here: a button's lower edge, YMax, may not pass the
        // upper edge of the close button.
        Assert.All(world.Buttons(), b =>
        {
            var r = b.Rect.ScreenRect;
            Assert.True(r.X >= box.X && r.XMax <= box.XMax && r.Y >= box.Y && r.YMax <= close.Y, $"a button at {r} lies outside the panel's page");
        });
        Assert.Equal("Alpine 0", world.ButtonNames()[0]);
        // The whole catalogue was read and counted; the limit applies to the buttons alone.
        Assert.Contains(world.H.LogLines, l => l.Message == "games count:  10000");
    }

    [Fact]
    public void The_first_keeper_lives_on_through_screen_loads_and_silences_the_log_and_a_later_one_is_neither_kept_nor_removed()
    {
        using var h = new Harness(GameScreens.Register);
        h.CaptureLog();
        h.LoadScreen(GameScreens.StartScreen).Frames(1);
        // The later checks compare against this instance by reference, to prove that it is kept
        // and not replaced by an equal one.
        var first = CrossPromotionAds.instance!;
        Assert.False(h.Runtime.Log.Enabled);
        Assert.Contains(h.LogLines, l => l.Message == "path:" + h.DataPath);
        // The cached files lie in a "Resources" folder below the data path, and the download
        // address is the configured base address with the catalogue's path added.
        Assert.Equal(h.DataPath + "/Resources/crosspromotion.json", first.jsonPath);
        Assert.Equal(h.DataPath + "/Resources/crosspromotionbundle.respack", first.bundlePath);
        Assert.Equal(Locator.Settings(h.Runtime).Promotion.BaseUrl + CrossPromotionAds.CataloguePath, first.androidJSONUrl);

        h.LoadScreen(GameScreens.PlayScreen).Frames(1).LoadScreen(GameScreens.StartScreen).Frames(1);
        var keepers = h.FindAll<CrossPromotionAds>();
        // The second visit to the start screen brings a keeper of its own next to the one that
        // outlived the loads, and the static instance still points to the first.
        Assert.Equal(2, keepers.Count);
        Assert.Same(first, CrossPromotionAds.instance);
        Assert.False(first.IsDestroyed);

        h.LoadScreen(GameScreens.PlayScreen).Frames(1);
        // The second keeper goes with the start screen it belonged to, while the first survives
        // this load too.
        Assert.Same(first, Assert.Single(h.FindAll<CrossPromotionAds>()));
    }

    [Fact]
    public void Losing_focus_or_being_sent_away_marks_the_application_as_away_until_it_comes_back()
    {
        using var h = new Harness(GameScreens.Register);
        h.LoadScreen(GameScreens.StartScreen).Frames(1);
        var ads = CrossPromotionAds.instance!;

        // Focus and pause reach the game as two separate signals that end in the same flag, so
        // each is switched on and off by itself, with a frame in between for the flag to follow.
        Assert.False(ads.isPaused);
        h.SetFocus(false).Frames(1);
        Assert.True(ads.isPaused);
        h.SetFocus(true).Frames(1);
        Assert.False(ads.isPaused);
        h.SetPaused(true).Frames(1);
        Assert.True(ads.isPaused);
        h.SetPaused(false).Frames(1);
        Assert.False(ads.isPaused);
    }
}
