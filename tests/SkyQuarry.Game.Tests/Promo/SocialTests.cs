/*
 * Drives the start screen and its help panel through a harness and checks which link each button
 * hands to the link opener. Menu puts a package query and a link opener into the runtime's
 * services before it loads the screen; the tests then tap buttons by name and read what was
 * opened, refused, logged or shown as a toast. Launching is off unless a test turns it on, so a
 * tap normally leaves only a record. Two groups go round the buttons: starting a package is called
 * on the component, and the list of permitted links runs on an opener of its own.
 */
using SkyQuarry.Engine.Logging;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Promo;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Tests.Promo;

public class SocialTests
{
    private sealed class Device(string model, string system) : IDeviceInfo
    {
        public string Model { get; } = model;

        public string OperatingSystem { get; } = system;
    }

    /// <summary>The start screen with its menu in reach, the package query answering for the installed
    /// package ids given and links recorded.</summary>
    private sealed class Menu : IDisposable
    {
        /// <summary>
        /// The order matters: the log is captured before the objects that write to it are made, the
        /// toasts exist before the opener that takes them, and the services are set before the
        /// screen loads.
        /// </summary>
        public Menu(IDeviceInfo? device = null, params string[] installed)
        {
            H = new Harness(GameScreens.Register).CaptureLog();
            Apps = new InstalledApps(installed, H.Runtime.Log);
            H.Runtime.Services.Set<IInstalledApps>(Apps);
            Toasts = (WindowToasts)Locator.Toasts(H.Runtime);
            Links = new UrlOpener(H.Runtime.Log, launch: false, Toasts);
            H.Runtime.Services.Set<IUrlOpener>(Links);
            // The parameter's declared type makes this a registration under IDeviceInfo, which the
            // private class name would not give. With null, the runtime's own device details stay.
            if (device != null) H.Runtime.Services.Set(device);
            // The extra seconds let the buttons reach their places, so that a tap right after
            // construction finds them.
            H.LoadScreen(GameScreens.StartScreen).Frames(1).Seconds(StartScreen.ButtonsInPlace);
        }

        public Harness H { get; }

        public InstalledApps Apps { get; }

        public UrlOpener Links { get; }

        public WindowToasts Toasts { get; }

        public SocialSettings Social => Locator.Settings(H.Runtime).Social;

        /// <summary>Opens help, where rating and the feedback mail are, and taps <paramref name="button"/>.</summary>
        public void TapInHelp(string button) => H.Tap("HelpButton").Frames(1).Tap(button).Frames(1);

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// The expected link is a function because the settings it reads exist only once a Menu has
    /// been built, after these rows are made.
    /// </summary>
    public static TheoryData<string, string[], Func<SocialSettings, string>> SocialCases => new()
    {
        { "TwitterButton", [], s => s.TwitterPage },
        { "TwitterButton", [FacebookAndTwitter.TwitterPackage], s => "twitter://user?user_id=" + s.TwitterAccountId },
        // Only the whole package id counts: an app whose id merely starts with it is another app.
        { "TwitterButton", [FacebookAndTwitter.TwitterPackage + ".lite", "com.twitter"], s => s.TwitterPage },
        { "TwitterButton", [FacebookAndTwitter.FacebookPackage], s => s.TwitterPage },
        { "FacebookButton", [], s => s.FacebookPage },
        { "FacebookButton", [FacebookAndTwitter.FacebookPackage], s => "fb://page/" + s.FacebookPageId },
        { "FacebookButton", [FacebookAndTwitter.FacebookPackage + "2"], s => s.FacebookPage },
    };

    /// <summary>
    /// Single also rules out opening both the app and the web page for one tap.
    /// </summary>
    [Theory]
    [MemberData(nameof(SocialCases))]
    public void A_social_button_opens_the_app_when_it_is_installed_and_the_web_page_otherwise(string button, string[] installed, Func<SocialSettings, string> expected)
    {
        using var m = new Menu(null, installed);

        m.H.Tap(button).Frames(1);

        var link = Assert.Single(m.Links.Opened);
        Assert.Equal(expected(m.Social), link);
        Assert.NotNull(UrlOpener.ForDesktop(link));
        Assert.Empty(m.Links.Refused);
    }

    [Fact]
    public void A_failing_package_query_counts_as_not_installed_and_the_web_page_opens()
    {
        // The package is installed here, so the web page can only come from the failed query, not
        // from a missing app.
        using var m = new Menu(null, FacebookAndTwitter.TwitterPackage);
        // The swap comes after the screen has loaded; the logged message below proves that the tap
        // asked this new query.
        m.H.Runtime.Services.Set<IInstalledApps>(new ThrowingApps());

        m.H.Tap("TwitterButton").Frames(1);

        Assert.Equal([m.Social.TwitterPage], m.Links.Opened);
        Assert.Contains(m.H.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("package manager gone", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each member throws the same message, so the test holds whichever of them the button asks.
    /// </summary>
    private sealed class ThrowingApps : IInstalledApps
    {
        public bool HasLaunchIntent(string packageId) => throw new InvalidOperationException("package manager gone");

        public IReadOnlyList<string> InstalledPackages() => throw new InvalidOperationException("package manager gone");

        public bool Start(string packageId) => throw new InvalidOperationException("package manager gone");
    }

    /// <summary>
    /// Columns are model, system, then the expected brand, model line and system line. The model is
    /// cut at single spaces and only the first two pieces are used: "Framework Laptop 13" gives
    /// "Framework" and "Laptop", and "13" is dropped.
    /// </summary>
    public static TheoryData<string, string, string, string, string> DeviceCases => new()
    {
        { "Framework Laptop 13", "Ubuntu 24.04.1 LTS", "Framework", "Laptop", "Ubuntu 24.04.1 LTS" },
        // The system text ends at its first "/", and a model with no space has an empty model line.
        { "Workstation", "Fedora Linux 41 / Kernel 6.11/x86_64", "Workstation", "", "Fedora Linux 41 " },
        // An empty piece between two spaces is a piece.
        { "Acme  X1", "Linux", "Acme", "", "Linux" },
        // A "+" of the text itself stays a "+" when the mail app decodes it.
        { "C++ Box+ 9", "Arch Linux+", "C++", "Box+", "Arch Linux+" },
        { "Müller Gerät", "Ünix 1&2=3?", "Müller", "Gerät", "Ünix 1&2=3?" },
    };

    [Theory]
    [MemberData(nameof(DeviceCases))]
    public void The_feedback_mail_carries_the_device_details_with_every_space_sent_as_percent_20(string model, string system, string brand, string modelLine, string systemLine)
    {
        using var m = new Menu(new Device(model, system));

        m.TapInHelp("FeedbackButton");

        var link = Assert.Single(m.Links.Opened);
        Assert.NotNull(UrlOpener.ForDesktop(link));
        // Unescaping leaves a "+" as it is, so a space sent as "+" has to be caught on the raw
        // link. A "+" of the device's own text must arrive as %2B.
        Assert.DoesNotContain("+", link, StringComparison.Ordinal);
        Assert.DoesNotContain(" ", link, StringComparison.Ordinal);
        var prefix = "mailto:" + m.Social.FeedbackMail + "?subject=Sky%20Quarry&body=";
        Assert.StartsWith(prefix, link, StringComparison.Ordinal);
        var body = link[prefix.Length..];
        // A bare "&" would end the body and begin another mail field; the "1&2=3?" row puts one in
        // the system text.
        Assert.DoesNotContain("&", body, StringComparison.Ordinal);
        var app = m.H.Runtime.Application;
        Assert.Equal(
            "Please Enter your message here\n\n\n\n________________________________\n\nGame Name:" + app.ProductName +
            "\n\n\nDevice details:\n\nBrand: " + brand + "\n\nModel: " + modelLine + "\n\nAndroid Version: " + systemLine +
            "\n\nGame Version: " + app.Version + "\n\n________________________________\n\n",
            Uri.UnescapeDataString(body));
        // Sending feedback sets the same key as rating does.
        Assert.Equal(1, m.H.Runtime.Settings.GetInt(SendMail.RatedKey));
    }

    /// <summary>
    /// Null keeps the package id the component took from the settings.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("com.quillmere.tidytower", true)]
    // A package id that is no package id opens nothing, and the wish to rate is still kept.
    [InlineData("com.quillmere/../../etc", false)]
    public void Rating_opens_the_store_page_and_is_kept_even_when_no_store_opens(string? packageName, bool opens)
    {
        using var m = new Menu();
        m.H.Tap("HelpButton").Frames(1);
        var mail = m.H.Find("SendMail").GetComponent<SendMail>()!;
        Assert.Equal(m.Social.RatingPackageId, mail.PackageName);
        if (packageName != null) mail.PackageName = packageName;

        m.H.Tap("RateUsButton").Frames(1);

        var link = "market://details?id=" + mail.PackageName;
        Assert.Equal(opens ? [link] : [], m.Links.Opened);
        // A refused link is recorded whole, in Refused and not in Opened, while the rated key is
        // set in either case.
        Assert.Equal(opens ? [] : [link], m.Links.Refused);
        Assert.Equal(1, m.H.Runtime.Settings.GetInt(SendMail.RatedKey));
    }

    [Fact]
    public void Hiding_the_panel_puts_away_its_controls_and_nothing_else()
    {
        using var m = new Menu();
        m.H.Tap("HelpButton").Frames(1);
        var mail = m.H.Find("SendMail").GetComponent<SendMail>()!;

        mail.HidePanel();
        m.H.Frames(1);

        Assert.False(m.H.CanTap("RateUsButton"));
        Assert.False(m.H.CanTap("FeedbackButton"));
        Assert.True(m.H.CanTap("HelpCloseButton"));
    }

    /// <summary>
    /// The second id is the start of the installed one, so a match on a prefix would wrongly launch
    /// it.
    /// </summary>
    [Theory]
    [InlineData("com.quillmere.tidytower", true)]
    [InlineData("com.quillmere.tidy", false)]
    public void Starting_an_app_launches_it_only_when_it_is_installed(string package, bool started)
    {
        using var m = new Menu(null, "com.quillmere.tidytower");
        var social = m.H.Find("FacebookAndTwitter").GetComponent<FacebookAndTwitter>()!;

        social.StartPackage(package);

        Assert.Equal(started ? [package] : [], m.Apps.Started);
        // One comparison covers both ways: the warning must be there when nothing started and
        // absent when the app did.
        Assert.Equal(!started, m.H.LogLines.Exists(l => l.Level == LogLevel.Warning && l.Message.Contains(package + " cannot be started", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The refused rows show that the scheme alone is not enough: a known one still fails with an
    /// extra parameter, an empty id, another path or a path that climbs.
    /// </summary>
    [Theory]
    [InlineData("twitter://user?user_id=1470583926155284483", true)]
    [InlineData("fb://page/108214693557102", true)]
    [InlineData("mailto:feedback@skyquarry.games?subject=Sky%20Quarry", true)]
    [InlineData("twitter://user?user_id=12&screen_name=x", false)]
    [InlineData("twitter://status?id=1", false)]
    [InlineData("twitter://user?user_id=", false)]
    [InlineData("fb://profile/1", false)]
    [InlineData("fb://page/1/../2", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    [InlineData("sms:+15550100", false)]
    [InlineData("tg://resolve?domain=x", false)]
    public void Only_the_links_the_game_uses_are_opened(string url, bool opened)
    {
        using var h = new Harness().CaptureLog();
        var links = new UrlOpener(h.Runtime.Log, launch: false);

        // With launching off, true means the link was accepted, not that a program ran.
        Assert.Equal(opened, links.Open(url));

        Assert.Equal(opened ? [url] : [], links.Opened);
        Assert.Equal(opened ? [] : [url], links.Refused);
        // Single holds each link to exactly one log line, whether opened or refused.
        Assert.Contains(opened ? "Link: " : "Link refused", Assert.Single(h.LogLines).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers two failures that surface differently: a missing opener is reported by the time the
    /// tap's frame is over, a failing one only after its process has exited.
    /// </summary>
    [Fact]
    public async Task Without_a_system_opener_or_when_it_fails_a_link_says_so_in_a_toast_and_the_menu_goes_on()
    {
        using var m = new Menu();
        m.Links.Launch = true;
        m.Links.Opener = "/no/such/xdg-open-" + Guid.NewGuid().ToString("N");
        // Lines logged while the menu was loading are skipped, so Single counts only those of the
        // tap.
        var before = m.H.LogLines.Count;

        m.H.Tap("FacebookButton").Frames(1);

        var line = Assert.Single(m.H.LogLines.Skip(before));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(m.Social.FacebookPage, line.Message, StringComparison.Ordinal);
        Assert.Contains("no system opener", line.Message, StringComparison.Ordinal);
        Assert.Equal([UrlOpener.NotOpened], m.Toasts.Texts);

        // An opener that is there but finds nothing to open the link with exits with an error.
        var folder = Directory.CreateTempSubdirectory("skyquarry-opener-").FullName;
        try
        {
            var failing = Path.Combine(folder, "xdg-open");
            File.WriteAllText(failing, "#!/bin/sh\nexit 3\n");
            // A newly written file has no execute permission on Unix, and without it the script
            // could not be run at all.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(failing, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            m.Links.Opener = failing;
            // The menu still answers.
            m.H.Tap("TwitterButton").Frames(1);
            // The process ends in real time, which the harness's clock does not move, so this
            // polls for about ten seconds at most (1000 waits of 10 ms). Running out is not an
            // error here; the next assertion fails instead.
            for (var i = 0; i < 1000 && m.Toasts.Texts.Count < 2; i++) await Task.Delay(10);
            Assert.Equal([UrlOpener.NotOpened, UrlOpener.NotOpened], m.Toasts.Texts);
            // Opened keeps links that were accepted, even when the system opener then failed.
            Assert.Equal([m.Social.FacebookPage, m.Social.TwitterPage], m.Links.Opened);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
