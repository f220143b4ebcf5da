/*
 * Exercises the StreamVideo popup of the play screen: which promoted game it picks from the saved
 * catalogue, how the stored index rotates, and what it displays while a video loads, plays or
 * fails. The nested Popup class prepares network, services, settings and catalogue file before it
 * loads the play screen, because the popup makes its first request as it is created. A test then
 * makes further requests or shows and hides the popup, lets frames pass, and reads the title,
 * index, player, package queries and opened links. The index lives in the harness's settings and
 * so carries over from one play screen to the next.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Bundles;
using SkyQuarry.Engine.Net;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Engine.Video;
using SkyQuarry.Game.Ads;
using SkyQuarry.Game.Menu;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Promo;
using SkyQuarry.Game.Scenes;
using SkyQuarry.Game.Tests.Promo;

namespace SkyQuarry.Game.Tests.Ads;

public class StreamVideoTests
{
    /// <summary>
    /// The setting holds the entry to try first at the next request, one past the entry just
    /// promoted. After the last of three games it is 3, not 0; the wrap happens when the next
    /// request reads it.
    /// </summary>
    private const string Key = "NextGameIndex";

    /// <summary>
    /// Packages and Titles run in parallel: the same position is the same game. Stored indexes,
    /// installed entries and expected titles in the tests are positions in both, so a change of
    /// order must be made in both and in the case tables.
    /// </summary>
    private static readonly string[] Packages = ["com.quillmere.orchardhop", "com.quillmere.kitelark", "com.quillmere.mossmaze"];
    private static readonly string[] Titles = ["Orchard Hop", "Kite Lark", "Moss Maze"];

    /// <summary>A saved catalogue of the promoted games, in the format the catalogue download saves; each
    /// video's address from <paramref name="url"/>.</summary>
    private static string Catalogue(int count = 3, Func<int, string>? url = null)
    {
        // The default addresses are on this machine, so no test fetches a video from outside, and
        // the number in the name tells which entry was chosen.
        url ??= i => $"http://127.0.0.1:9/clip{i}.mp4";
        // Builds the entries of one list, each an object with a single "name", which is the shape
        // shared by the five lists below.
        string List(Func<int, string> name) => string.Join(", ", Enumerable.Range(0, count).Select(i => $"{{\"name\": \"{name(i)}\"}}"));
        // Packages and titles repeat after three entries, while the address function receives the
        // full position, so entry 3 would be the first game again but with clip3.
        return $$"""
            {
              "Version": 4,
              "PackagesURL": [{{List(i => Packages[i % 3])}}],
              "PackagesNAME": [{{List(i => Titles[i % 3])}}],
              "VideoURL": [{{List(url)}}],
              "VideoPackageNAME": [{{List(i => Packages[i % 3])}}],
              "VideoTITLE": [{{List(i => Titles[i % 3])}}]
            }
            """;
    }

    /// <summary>The three-game catalogue with one of its video lists replaced (null removes it).</summary>
    private static string CatalogueWith(string list, JsonNode? value)
    {
        // The catalogue is parsed and written out again so that one list can change while the rest
        // stays valid. The given node becomes part of this object and cannot belong to a second
        // one, so a caller passes a newly made node.
        var catalogue = JsonNode.Parse(Catalogue())!.AsObject();
        catalogue.Remove(list);
        if (value != null) catalogue[list] = value;
        return catalogue.ToJsonString();
    }

    /// <summary>The popup's world: the catalogue component (surviving screen loads, as at start-up) with its
    /// saved catalogue, the package query and the links service; then the play screen, whose popup makes its
    /// first request when it is created.</summary>
    private sealed class Popup : IDisposable
    {
        public Popup(string? catalogue = null, int? index = null, bool online = true, bool promotion = true, bool ffmpeg = false, params int[] installed)
        {
            H = new Harness(GameScreens.Register).CaptureLog();
            var rt = H.Runtime;
            // Most tests are about the choice of game, not the video: without the program, nothing is decoded.
            if (!ffmpeg) rt.Services.Set(new VideoSystem { FfmpegPath = "/no/such/ffmpeg-" + Guid.NewGuid().ToString("N") });
            rt.Network.Mode = online ? NetworkMode.ForceOnline : NetworkMode.ForceOffline;
            // The query service knows only these packages as installed, and it records what it is
            // asked, which lets tests check the order of the queries.
            Apps = new InstalledApps(installed.Select(i => Packages[i]));
            rt.Services.Set<IInstalledApps>(Apps);
            Links = new UrlOpener(rt.Log, launch: false);
            rt.Services.Set<IUrlOpener>(Links);
            // With no index given the setting stays unset, which reads as 0, the state of a first
            // run.
            if (index is int i) rt.Settings.SetInt(Key, i);
            if (promotion)
            {
                // Made as at start-up: it survives the screen loads and names the cache files.
                var ads = H.Build(r => r.CreateObject("CrossPromotionAds").AddComponent<CrossPromotionAds>());
                // The component names itself as the static instance when it is added; the popup
                // tests depend on that, so it is checked before anything is built on it.
                Assert.Same(ads, CrossPromotionAds.instance);
                if (catalogue != null)
                {
                    // The component decides the path, so it has to exist before the file can be
                    // written. A null catalogue leaves no file, which is the "no saved catalogue"
                    // case.
                    Directory.CreateDirectory(Path.GetDirectoryName(ads.jsonPath)!);
                    File.WriteAllText(ads.jsonPath, catalogue);
                }
                // The catalogue component keeps the log quiet; these tests read it.
                rt.Log.Enabled = true;
            }
            // Has to come last: the first request runs during this load, and a service, index or
            // file put in place afterwards would miss it.
            NewPlayScreen();
        }

        public Harness H { get; }

        public InstalledApps Apps { get; }

        public UrlOpener Links { get; }

        /// <summary>
        /// Looked up at each read, because NewPlayScreen brings a new popup; a reference kept by a
        /// test is good only for the screen it was taken from.
        /// </summary>
        public StreamVideo Stream => H.Get<StreamVideo>();

        public int Index => H.Runtime.Settings.GetInt(Key);

        public string Title => Stream.GameTitle!.Value;

        public VideoPlayer Player => Stream.GetComponent<VideoPlayer>()!;

        public void NewPlayScreen() => H.LoadScreen(GameScreens.PlayScreen).Frames(1);

        /// <summary>
        /// Asks again on the same popup, where NewPlayScreen asks by making a new one; both move
        /// the rotation on by a promotion.
        /// </summary>
        public void Request()
        {
            Stream.RequestCrossPromotionVideo();
            H.Frames(1);
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Each_new_play_screen_promotes_the_next_game_in_rotation()
    {
        using var p = new Popup(Catalogue());
        // The first pair comes from the request made inside the constructor, so four more screens
        // give five promotions.
        var seen = new List<(string, int)> { (p.Title, p.Index) };
        for (var i = 0; i < 4; i++)
        {
            p.NewPlayScreen();
            seen.Add((p.Title, p.Index));
        }
        Assert.Equal([(Titles[0], 1), (Titles[1], 2), (Titles[2], 3), (Titles[0], 1), (Titles[1], 2)], seen);
        // The fifth promotion is entry 1 again (0, 1, 2, 0, 1), so the player has to hold clip1
        // and not the clip of an earlier screen.
        Assert.Equal("http://127.0.0.1:9/clip1.mp4", p.Player.Url);
        Assert.Equal(VideoSource.Url, p.Player.Source);

        // Hidden for a rewarded video, the popup prepares the next game at once; at game over it does not.
        p.Stream.HideCrossPromotionVideoPopupUI(false);
        Assert.Equal((Titles[2], 3), (p.Title, p.Index));
        p.Stream.HideCrossPromotionVideoPopupUI(true);
        Assert.Equal((Titles[2], 3), (p.Title, p.Index));
    }

    /// <summary>
    /// A request starts at the stored index and goes round past installed games. With index 1 and
    /// entry 1 installed it asks about 1, then 2, promotes 2 and stores 3. An index outside 0 to 2,
    /// such as 5, 3 or -2, starts at 0. With all three installed it asks twice round, six queries,
    /// and then promotes entry 0 anyway.
    /// </summary>
    public static TheoryData<int?, int[], int, int, int[]> RotationCases => new()
    {
        // stored index, installed entries, promoted entry, index after, entries asked about in order
        { null, [], 0, 1, [0] },
        { 2, [], 2, 3, [2] },
        { 1, [1], 2, 3, [1, 2] },
        { 1, [1, 2], 0, 1, [1, 2, 0] },
        { 0, [0, 1, 2], 0, 1, [0, 1, 2, 0, 1, 2] },
        { 5, [], 0, 1, [0] },
        { 3, [0], 1, 2, [0, 1] },
        { -2, [], 0, 1, [0] },
    };

    [Theory]
    [MemberData(nameof(RotationCases))]
    public void A_request_promotes_the_first_game_not_installed_from_the_stored_index_on(int? index, int[] installed, int promoted, int indexAfter, int[] asked)
    {
        // The constructor's own request is the one under test, so index and installed games are
        // given to it and not set afterwards.
        using var p = new Popup(Catalogue(), index, installed: installed);
        Assert.Equal(Titles[promoted], p.Title);
        Assert.Equal($"http://127.0.0.1:9/clip{promoted}.mp4", p.Player.Url);
        Assert.Equal(indexAfter, p.Index);
        Assert.Equal([.. asked.Select(i => Packages[i])], p.Apps.Asked);
    }

    [Fact]
    public void A_failing_package_query_counts_as_not_installed()
    {
        // The first request promotes entry 0 and stores 1. Entry 0 is then installed as well, and
        // the query for entry 1 made to fail. Although entry 1 is installed, the second request
        // stops there and stores 2; an answered query would have sent it on to entry 2.
        using var p = new Popup(Catalogue(), 0, installed: [1]);
        p.Apps.Install(Packages[0]);
        p.Apps.Failing.Add(Packages[1]);
        p.Request();
        Assert.Equal((Titles[1], 2), (p.Title, p.Index));
        Assert.Contains(p.H.LogLines, l => l.Message == $"exceptionthe package query for {Packages[1]} failed");
    }

    [Fact]
    public void The_store_link_opens_only_the_page_of_the_game_on_show()
    {
        // The constructor and two more requests make three promotions, so entry 2 is on show, and
        // the links of the two earlier games must not be left on the button.
        using var p = new Popup(Catalogue());
        p.Request();
        p.Request();
        p.Stream.PlayCrossPromotionVideo();
        p.H.Frames(1).Tap("VideoPromoButton");
        Assert.Equal(["market://details?id=" + Packages[2]], p.Links.Opened);
        Assert.Equal(UrlOpener.StoreWebPage + Packages[2], UrlOpener.ForDesktop(p.Links.Opened[0]));
    }

    /// <summary>
    /// The offline row does have a saved catalogue, so it is the network alone that rules it out;
    /// the other row has the network but no file.
    /// </summary>
    public static TheoryData<string, bool, bool> DefaultCases => new()
    {
        { "offline", false, true },
        { "no saved catalogue", true, false },
    };

    [Theory]
    [MemberData(nameof(DefaultCases))]
    public void Without_network_or_catalogue_the_default_game_is_promoted_with_its_built_in_clip(string why, bool online, bool saved)
    {
        // The stored index of 2 is there to be left alone: promoting the default game takes no
        // turn in the rotation and asks about no package.
        using var p = new Popup(saved ? Catalogue() : null, 2, online);
        Assert.Equal("Pantry Rush", p.Title);
        Assert.Equal(VideoSource.VideoClip, p.Player.Source);
        Assert.Same(p.Stream.DefaultVideoToPlay, p.Player.Clip);
        Assert.Equal(PromoPopupScene.DefaultClipPath, p.Stream.DefaultVideoToPlay!.Path);
        Assert.True(p.Player.IsLooping, why);
        Assert.False(p.Player.PlayOnAwake);
        Assert.Equal(VideoAudioOutputMode.None, p.Player.AudioOutputMode);
        Assert.Equal(2, p.Index);
        Assert.Empty(p.Apps.Asked);

        p.Stream.PlayCrossPromotionVideo();
        p.H.Frames(1).Tap("VideoPromoButton");
        Assert.Equal(["market://details?id=com.quillmere.pantryrush"], p.Links.Opened);
    }

    [Fact]
    public void Without_the_catalogue_component_nothing_is_prepared()
    {
        // Unlike a missing catalogue, a missing component does not lead to the default game:
        // title, address and clip stay empty and the index is not touched.
        using var p = new Popup(promotion: false);
        Assert.Equal("", p.Title);
        Assert.Equal("", p.Player.Url);
        Assert.Null(p.Player.Clip);
        Assert.Equal(0, p.Index);
    }

    /// <summary>
    /// Each row is a label and a catalogue text. The label is more than a description: the test
    /// chooses the expected index by it, so a renamed label must be changed there too.
    /// </summary>
    public static TheoryData<string, string> UnusableCatalogues()
    {
        var data = new TheoryData<string, string>
        {
            { "not JSON", Catalogue()[..40] },
            { "not an object", "[1, 2, 3]" },
            { "no version", Catalogue().Replace("\"Version\"", "\"version\"", StringComparison.Ordinal) },
            { "no video lists at all", CatalogueWith("VideoURL", null).Replace("VideoPackageNAME", "x").Replace("VideoTITLE", "y", StringComparison.Ordinal) },
            { "no list of addresses", CatalogueWith("VideoURL", null) },
            { "a list of addresses that is not a list", CatalogueWith("VideoURL", new JsonObject { ["name"] = "u" }) },
            { "no entry with all three names", CatalogueWith("VideoTITLE", new JsonArray(new JsonObject { ["title"] = "A" }, "B", new JsonObject { ["name"] = null })) },
            { "empty lists", """{"Version": 1, "PackagesURL": [], "PackagesNAME": [], "VideoURL": [], "VideoPackageNAME": [], "VideoTITLE": []}""" },
        };
        // Both fragments are quoted exactly as Catalogue writes them, so a change to its layout or
        // default addresses has to be repeated here.
        foreach (var (what, json) in MalformedJson.Cases(Catalogue(), "\"Version\": 4", "\"name\": \"http://127.0.0.1:9/clip1.mp4\"")) data.Add(what, json);
        return data;
    }

    [Theory]
    [MemberData(nameof(UnusableCatalogues))]
    public void A_catalogue_with_no_video_to_promote_promotes_the_default_game_and_keeps_the_index_in_range(string why, string catalogue)
    {
        using var p = new Popup(catalogue, 1);
        Assert.Equal("Pantry Rush", p.Title);
        Assert.Equal(VideoSource.VideoClip, p.Player.Source);
        Assert.Same(p.Stream.DefaultVideoToPlay, p.Player.Clip);
        // A catalogue that is read keeps the index within its entries; one that is not leaves it alone.
        var entries = why switch
        {
            "no entry with all three names" => 3,
            "not JSON" or "not an object" or "no version" => -1,
            _ when why.StartsWith(MalformedJson.Prefix, StringComparison.Ordinal) => -1,
            _ => 0,
        };
        // The stored index is 1. It stays 1 when the catalogue is not read (-1) and also with
        // three entries, where 1 is in range; a catalogue read with no entries brings it down to
        // 0.
        Assert.Equal(entries == 0 ? 0 : 1, p.Index);

        // The popup still opens and closes, and a request from a rewarded video returns normally.
        p.Stream.PlayCrossPromotionVideo();
        p.H.Frames(1);
        Assert.True(p.Stream.WatchVideoPopupImage!.Enabled, why);
        p.Stream.HideCrossPromotionVideoPopupUI(false);
        p.H.Frames(1);
        Assert.Equal("Pantry Rush", p.Title);
    }

    /// <summary>Three entries of "VideoURL"; the broken one is the entry whose title cannot be read
    /// (the title list one short for the last, an element without "name" for another).</summary>
    public static TheoryData<int, int?, int[], string[]> SkippedEntryCases => new()
    {
        // broken entry, stored index, installed entries, titles of five requests in a row
        { 2, null, [], ["Orchard Hop", "Kite Lark", "Orchard Hop", "Kite Lark", "Orchard Hop"] },
        { 0, null, [], ["Kite Lark", "Moss Maze", "Kite Lark", "Moss Maze", "Kite Lark"] },
        { 1, 1, [], ["Moss Maze", "Orchard Hop", "Moss Maze", "Orchard Hop", "Moss Maze"] },
        { 0, null, [1, 2], ["Kite Lark", "Kite Lark", "Kite Lark", "Kite Lark", "Kite Lark"] },
    };

    [Theory]
    [MemberData(nameof(SkippedEntryCases))]
    public void An_entry_that_cannot_be_read_is_passed_over_and_the_rest_rotate(int broken, int? index, int[] installed, string[] titles)
    {
        // The broken entry has its title under "nom" instead of "name". For entry 2 the element is
        // then removed altogether, which makes the title list shorter than the list of addresses.
        var list = new JsonArray([.. Titles.Select((t, i) => (JsonNode?)(i == broken ? new JsonObject { ["nom"] = t } : new JsonObject { ["name"] = t }))]);
        if (broken == 2) list.RemoveAt(2);
        using var p = new Popup(CatalogueWith("VideoTITLE", list), index, installed: installed);
        var seen = new List<string> { p.Title };
        for (var i = 1; i < titles.Length; i++)
        {
            p.Request();
            seen.Add(p.Title);
        }
        // With entry 1 broken and index 1, the first request passes to entry 2 and stores 3, the
        // next wraps to 0 and stores 1, and the third passes over 1 again. With entry 0 broken and
        // the other two installed, Kite Lark comes up each time.
        Assert.Equal(titles, seen);
        // An unreadable entry is dropped before the package query, so its game is not even asked
        // about.
        Assert.DoesNotContain(Packages[broken], p.Apps.Asked);
        // The stored value is the promoted entry plus one, so with three entries it lies between 1
        // and 3 after any promotion.
        Assert.InRange(p.Index, 1, 3);
        // The store link is the promoted game's.
        p.Stream.PlayCrossPromotionVideo();
        p.H.Frames(1).Tap("VideoPromoButton");
        Assert.Equal(["market://details?id=" + Packages[Array.IndexOf(Titles, titles[^1])]], p.Links.Opened);
    }

    [Fact]
    public void Names_are_read_in_their_text_form()
    {
        // The title is a JSON number here, not a string, and it is shown as its digits instead of
        // making the entry unreadable.
        using var p = new Popup(CatalogueWith("VideoTITLE", new JsonArray(new JsonObject { ["name"] = 1942 }, new JsonObject { ["name"] = "B" }, new JsonObject { ["name"] = "C" })));
        Assert.Equal("1942", p.Title);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void Closing_a_rewarded_video_early_steps_the_rotation_back_but_not_below_zero(int before, int after)
    {
        using var p = new Popup(Catalogue());
        // Set after the popup is built, because the constructor's request has already moved the
        // index on.
        p.H.Runtime.Settings.SetInt(Key, before);
        p.Stream.VideoAdWatchClosedWithoutReward();
        Assert.Equal(after, p.Index);
    }

    [Fact]
    public void The_popup_is_hidden_on_a_new_play_screen_and_takes_no_tap()
    {
        using var p = new Popup(Catalogue());
        var s = p.Stream;
        Assert.False(s.WatchVideoPanelImage!.Enabled);
        Assert.False(s.WatchVideoPopupImage!.Enabled);
        Assert.All(new Behaviour[] { s.MaskImage!, s.rawImage!, s.GameTitle!, s.VideoPromoButton!, s.NoThanks!, s.WatchNow! }, b => Assert.False(b.GameObject.ActiveSelf));
        // The spinner is hidden by a clear colour and a disabled component, not by deactivating
        // its object as with the controls above.
        Assert.Equal(0f, s.LoadingIndicatorImage!.Color.A);
        Assert.False(s.LoadingIndicatorImage.GetComponent<LoadingCircle>()!.Enabled);
        // Nothing of the popup is drawn or takes a tap; the play controls do.
        var popupGraphics = s.GameObject.GetComponentsInChildren<Graphic>();
        // Clear graphics may still be in the draw list, so only those of the popup with some
        // opacity count as drawn.
        Assert.DoesNotContain(p.H.Runtime.Ui.DrawList.ToList(), g => popupGraphics.Contains(g) && g.Color.A > 0);
        Assert.Null(p.H.Runtime.Ui.HitTest(new Vector2(640, 360)));
        Assert.True(p.H.CanTap("FireButton"));
        Assert.True(p.H.CanTap("PauseButton"));
    }

    [Fact]
    public void Shown_the_popup_covers_the_play_screen_with_the_offer_s_two_controls()
    {
        using var p = new Popup(Catalogue());
        p.Stream.PlayCrossPromotionVideo();
        p.H.Frames(1);
        Assert.True(p.Stream.WatchVideoPanelImage!.Enabled);
        Assert.True(p.Stream.WatchVideoPopupImage!.Enabled);
        Assert.True(p.H.CanTap("WatchNow"));
        Assert.True(p.H.CanTap("NoThanks"));
        Assert.True(p.H.CanTap("VideoPromoButton"));
        // These two can be tapped while the popup is hidden, so the refusal here comes from the
        // popup lying over them.
        Assert.False(p.H.CanTap("FireButton"));
        Assert.False(p.H.CanTap("PauseButton"));
        Assert.Equal(PromoPopupScene.WatchNowCaption, p.H.Find("WatchNowCaption").GetComponent<Text>()!.Value);
        Assert.Equal(PromoPopupScene.NoThanksCaption, p.H.Find("NoThanksCaption").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Opened_before_its_clip_is_ready_the_popup_shows_the_turning_spinner_until_the_video_is_prepared()
    {
        // Offline, so the built-in clip, decoded by the real program.
        using var p = new Popup(online: false, ffmpeg: true);
        var s = p.Stream;
        s.PlayCrossPromotionVideo();
        var indicator = s.LoadingIndicatorImage!;
        var spinner = indicator.GetComponent<LoadingCircle>()!;
        Assert.Equal(0.35f, indicator.Color.A);
        Assert.True(spinner.Enabled);
        Assert.Equal(0f, s.rawImage!.Color.A);
        p.H.Frames(3);
        // Guards the test itself: if decoding finished this early, the spinner checks would prove
        // nothing.
        Assert.False(p.Player.IsPrepared, "the clip was ready within three frames of the screen: this test needs it not to be");
        Assert.True(indicator.Rect.Rotation > 0f);

        // The decoder is a separate program that takes its own time whatever the frame count,
        // hence the high limit. The extra frame lets the popup respond to the prepared video.
        p.H.Until(() => p.Player.IsPrepared, maxFrames: 200_000).Frames(1);
        Assert.Equal(0f, indicator.Color.A);
        Assert.False(spinner.Enabled);
        Assert.Equal(1f, s.rawImage.Color.A);
        Assert.Same(p.Player.Texture, s.rawImage.Texture);
        Assert.False(s.GameIcon!.GameObject.ActiveSelf);
        Assert.Contains(p.H.LogLines, l => l.Message == "Done Preparing Video");
        // The clip's first frame is in the texture: the picture fills the 16:9 frame, it is not left clear.
        var texture = p.Player.Texture!;
        // Compared to two decimal places, since whole pixel sizes need not give exactly 16:9.
        Assert.Equal(16f / 9f, texture.Width / (float)texture.Height, 2);
        Assert.Equal(1f, texture.GetPixel(texture.Width / 2, texture.Height / 2).A);

        // The angle the spinner stopped at holds while the video plays.
        var angle = indicator.Rect.Rotation;
        p.H.Frames(10);
        Assert.Equal(angle, indicator.Rect.Rotation);
        Assert.True(p.Player.IsPlaying);
    }

    /// <summary>
    /// An empty address stands for the row without the decoder, which also runs offline and so gets
    /// the default game. The other two rows have the decoder and a catalogue, and fail because of
    /// the address.
    /// </summary>
    public static TheoryData<string, string> UnplayableVideos => new()
    {
        { "no ffmpeg", "" },
        { "an address that does not answer", "http://127.0.0.1:9/clip.mp4" },
        { "a file of this machine named by the catalogue (refused before the player sees it)", "not-a-video.mp4" },
    };

    [Theory]
    [MemberData(nameof(UnplayableVideos))]
    public void When_the_player_cannot_play_the_video_the_game_s_icon_stands_still_in_its_place(string why, string url)
    {
        // This one flag sets the catalogue, the network and the decoder together, and later
        // selects which icon, title and store page are expected.
        var withFfmpeg = url.Length > 0;
        var dataFolder = Path.Combine(Path.GetTempPath(), "skyquarry-promo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        try
        {
            var notAVideo = Path.Combine(dataFolder, "not-a-video.mp4");
            File.WriteAllText(notAVideo, "<html>a web page, not a video</html>");
            // The row can only hold a bare file name, because the folder is made anew for each
            // run; the full path is put in here.
            var address = url == "not-a-video.mp4" ? notAVideo : url;
            var catalogue = withFfmpeg ? Catalogue(url: _ => address) : null;
            using var p = new Popup(catalogue, online: withFfmpeg, ffmpeg: withFfmpeg);
            var s = p.Stream;
            s.PlayCrossPromotionVideo();
            // The icon appears only once the video has failed, and a refused connection or the
            // decoder's error takes an unknown number of frames to arrive.
            p.H.Until(() => s.GameIcon!.GameObject.ActiveInHierarchy, maxFrames: 200_000, description: why).Frames(1);

            Assert.Equal(0f, s.rawImage!.Color.A);
            Assert.Equal(0f, s.LoadingIndicatorImage!.Color.A);
            Assert.False(s.LoadingIndicatorImage.GetComponent<LoadingCircle>()!.Enabled);
            Assert.Equal(0f, s.GameIcon!.Rect.Rotation);
            if (withFfmpeg)
            {
                // A catalogue game with no bundle icon gets the shared tile with the first letter
                // of its title, "O" for Orchard Hop; the default game has an icon of its own and
                // no letter.
                Assert.Same(s.IconTile, s.GameIcon.Sprite);
                Assert.Equal("O", s.GameIconInitial!.Value);
                Assert.Equal(Titles[0], p.Title);
            }
            else
            {
                Assert.Same(s.DefaultIcon, s.GameIcon.Sprite);
                Assert.Equal("", s.GameIconInitial!.Value);
                Assert.Equal("Pantry Rush", p.Title);
            }
            // A local file is refused before the player is asked; the player's own errors are its last error.
            Assert.Equal(url != "not-a-video.mp4", p.Player.LastError != null);
            Assert.False(p.Player.IsPrepared);

            p.H.Tap("VideoPromoButton");
            Assert.Equal([StreamVideo.StorePagePrefix + (withFfmpeg ? Packages[0] : "com.quillmere.pantryrush")], p.Links.Opened);

            // Closed and opened again, the popup keeps the icon and no spinner.
            s.HideCrossPromotionVideoPopupUI(true);
            // Hidden with true, the popup did not move to the next game, so what opens again is
            // the same promotion with its failed video.
            s.PlayCrossPromotionVideo();
            p.H.Frames(2);
            Assert.True(s.GameIcon.GameObject.ActiveInHierarchy);
            Assert.Equal(0f, s.LoadingIndicatorImage.Color.A);
        }
        finally
        {
            // The popup is declared inside the try block and is therefore disposed before this
            // runs, so the folder is deleted after the harness has finished with it.
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    [Fact]
    public void Each_promotion_shows_its_own_game_s_tile_when_its_video_cannot_play()
    {
        using var p = new Popup(Catalogue());
        var s = p.Stream;
        // There is no decoder in this popup, so each video fails and each promotion ends up at its
        // tile.
        p.H.Until(() => s.GameIcon!.GameObject.ActiveSelf);
        Assert.Equal("O", s.GameIconInitial!.Value);
        var first = s.GameIcon!.Color;

        s.HideCrossPromotionVideoPopupUI(false);
        // Hiding with false prepares the next game at once, and the old tile goes down until the
        // new video has failed too.
        Assert.False(s.GameIcon.GameObject.ActiveSelf);
        p.H.Until(() => s.GameIcon.GameObject.ActiveSelf);
        Assert.Equal("K", s.GameIconInitial.Value);
        Assert.NotEqual(first, s.GameIcon.Color);
    }

    [Theory]
    [InlineData("in memory")]
    [InlineData("cached only")]
    public void A_catalogue_game_s_icon_comes_from_the_icons_bundle(string bundle)
    {
        using var p = new Popup(Catalogue());
        var promo = CrossPromotionAds.instance!;
        var bytes = PromoWorld.Bundle("orchardhop", "kitelark");
        // Either way the bundle arrives after the first request, so the game checked is the one
        // promoted by the next request, Kite Lark. In the cached case the popup has to load the
        // file itself.
        if (bundle == "in memory") promo.bundle = ResourceBundle.Load(bytes).Bundle;
        else File.WriteAllBytes(promo.bundlePath, bytes);
        p.Request();
        var icon = p.Stream.GameIcon!;
        // Waiting for the sprite's name as well matters, because the icon may already be up with
        // the tile of the first game.
        p.H.Until(() => icon.GameObject.ActiveSelf && icon.Sprite?.Name == "kitelark", maxFrames: 100_000);
        // White leaves the picture's own colours as they are, whereas a tile is tinted for its
        // game.
        Assert.Equal(Color.White, icon.Color);
        Assert.Equal("", p.Stream.GameIconInitial!.Value);
        // Loaded for the popup, the bundle is kept for the rest of the process.
        Assert.NotNull(promo.bundle);
        Assert.Same(promo.bundle.LoadSprite("kitelark"), icon.Sprite);

        // A game the bundle has no icon for gets its tile.
        p.Request();
        // The third promotion is Moss Maze, which was left out of the bundle built above, so the
        // tile returns with its "M".
        p.H.Until(() => icon.GameObject.ActiveSelf && icon.Sprite == p.Stream.IconTile);
        Assert.Equal("M", p.Stream.GameIconInitial.Value);
    }
}
