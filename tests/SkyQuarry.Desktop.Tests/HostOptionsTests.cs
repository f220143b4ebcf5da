/*
 * Checks the desktop host's command line by handing argument arrays to HostOptions.Parse and
 * reading both of its results: an options object with a null error when the line is accepted, or
 * null with a message when it is refused. Accepted values and defaults, refused lines, paths
 * checked against the real disk, and the help text with --version each have a test. The tests
 * share no state, and no window or game is started.
 */
namespace SkyQuarry.Desktop.Tests;

public class HostOptionsTests
{
    /// <summary>
    /// A value may be the next argument or be joined to its option with '=', and the arrays mix the
    /// two. Every accepted line must also leave the error null or be usable through its returned
    /// options.
    /// </summary>
    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        var o = HostOptions.Parse(["--frames", "120", "--screenshot", "shot.png", "--data-dir=data", "--offline", "--size", "1600x900", "--fullscreen"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(120, o.Frames);
        // Relative paths come back absolute, so the expectation is built with Path.GetFullPath and
        // holds whatever the current directory is.
        Assert.Equal(Path.GetFullPath("shot.png"), o.ScreenshotPath);
        Assert.Equal(Path.GetFullPath("data"), o.DataDir);
        Assert.True(o.Offline);
        Assert.True(o.Fullscreen);
        Assert.Equal((1600, 900), (o.Width, o.Height));
        Assert.False(o.Headless);

        // An empty command line is accepted. This object is also the baseline for the Settings and
        // FollowClip checks further down.
        var defaults = HostOptions.Parse([], out _)!;
        Assert.Equal((1280, 720, null, null), (defaults.Width, defaults.Height, defaults.Frames, defaults.DataDir));
        Assert.True(HostOptions.Parse(["--headless", "--frames=30"], out _)!.Headless);
        Assert.True(HostOptions.Parse(["--help"], out _)!.Help);

        // "-7" starts with a dash but is still taken as the seed's value, while "--frames
        // --offline" in the theory below counts as a missing value.
        var run = HostOptions.Parse(["--headless", "--seed", "-7", "--seconds=600", "--shoot-every", "2.5"], out _)!;
        Assert.Equal((-7, 600.0, 2.5), (run.Seed, run.Seconds, run.ShootEvery));

        var set = HostOptions.Parse(["--set", "Promotion:BaseUrl=http://127.0.0.1:9/a=b", "--set=Ads:House:FillRate=0.5", "--set", "Ads:ApplicationId="], out _)!;
        Assert.Equal(
            [new("Promotion:BaseUrl", "http://127.0.0.1:9/a=b"), new("Ads:House:FillRate", "0.5"), new("Ads:ApplicationId", "")],
            set.Settings);
        Assert.Empty(defaults.Settings);

        var clip = HostOptions.Parse(["--render-clip", "game.sqreplay", "--out=clips/a.mp4"], out _)!;
        Assert.Equal((Path.GetFullPath("game.sqreplay"), Path.GetFullPath("clips/a.mp4")), (clip.RenderClip, clip.ClipOut));
        Assert.True(HostOptions.Parse(["--follow-clip"], out _)!.FollowClip);
        Assert.False(defaults.FollowClip);
    }

    /// <summary>
    /// Each row is a command line and a fragment its message must contain, so the rest of the
    /// wording may change. The rows include edges such as 99999999999, which is past the int
    /// maximum of 2147483647 and must be refused rather than wrap.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    [InlineData("play", "Unexpected argument 'play'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --offline", "--frames needs a value")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--frames -3", "at least 1")]
    [InlineData("--frames ten", "not 'ten'")]
    [InlineData("--frames 99999999999", "not '99999999999'")]
    [InlineData("--size 1280", "WIDTHxHEIGHT")]
    [InlineData("--size 1280x", "WIDTHxHEIGHT")]
    [InlineData("--size 0x720", "WIDTHxHEIGHT")]
    [InlineData("--size 99999x720", "WIDTHxHEIGHT")]
    [InlineData("--size -5x720", "WIDTHxHEIGHT")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--offline=yes", "--offline takes no value")]
    [InlineData("--follow-clip=yes", "--follow-clip takes no value")]
    [InlineData("--offline --online", "--offline and --online contradict each other")]
    [InlineData("--seed 1.5", "--seed needs a whole number")]
    [InlineData("--seconds 0", "above 0")]
    [InlineData("--shoot-every soon", "not 'soon'")]
    [InlineData("--headless --screenshot shot.png", "cannot be used with --headless")]
    [InlineData("--headless --fullscreen", "cannot be used with --headless")]
    [InlineData("--set", "--set needs a value")]
    [InlineData("--set Promotion:BaseUrl", "--set needs Section:Key=Value")]
    [InlineData("--set =http://x", "--set needs Section:Key=Value")]
    [InlineData("--set Ads::FillRate=1", "--set needs Section:Key=Value")]
    [InlineData("--render-clip game.sqreplay", "--render-clip and --out go together")]
    [InlineData("--out clip.mp4", "--render-clip and --out go together")]
    [InlineData("--render-clip", "--render-clip needs a value")]
    public void A_bad_command_line_gives_one_line_that_says_what_is_wrong(string line, string expected)
    {
        // The line is cut at every space with no quoting, so a row cannot hold an argument that
        // contains a space.
        var o = HostOptions.Parse(line.Split(' '), out var error);
        Assert.Null(o);
        Assert.NotNull(error);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// Parse looks at the disk here, so a path of the wrong kind is refused before anything tries
    /// to use it.
    /// </summary>
    [Fact]
    public void Paths_that_cannot_be_used_are_refused()
    {
        // GetTempFileName creates the file as well as naming it. The test needs it to exist, and
        // the finally block removes it even when an assertion fails.
        var file = Path.GetTempFileName();
        try
        {
            Assert.Null(HostOptions.Parse(["--data-dir", file], out var error));
            Assert.Contains("is a file", error);
            Assert.Null(HostOptions.Parse(["--screenshot", Path.GetTempPath()], out error));
            Assert.Contains("is a folder", error);
            // A NUL character cannot be part of a path. It must come back as a message, not as an
            // exception out of Parse.
            Assert.Null(HostOptions.Parse(["--data-dir", "a\0b"], out error));
            Assert.Contains("not a usable", error);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Help_lists_every_option_and_version_stands_alone()
    {
        var help = new StringWriter();
        HostOptions.WriteHelp(help);
        // The list is written out by hand, so an option added to the parser needs its help
        // spelling added here to be covered.
        foreach (var option in new[]
        {
            "--size <WxH>", "--fullscreen", "--data-dir <DIR>", "--offline", "--online", "--frames <N>", "--screenshot <FILE>",
            "--headless", "--seed <N>", "--seconds <S>", "--shoot-every <S>", "--replay <FILE>", "--set <KEY=VALUE>",
            "--render-clip <FILE>", "--out <FILE>", "--kill <FIRST:SHOT>", "--version", "-h, --help",
        })
        {
            Assert.Contains(option, help.ToString(), StringComparison.Ordinal);
        }

        Assert.True(HostOptions.Parse(["--version"], out _)!.Version);
        Assert.False(HostOptions.Parse([], out _)!.Version);
        // --version is refused beside another option, even one that is valid by itself.
        Assert.Null(HostOptions.Parse(["--version", "--offline"], out var error));
        Assert.Contains("--version", error, StringComparison.Ordinal);
        Assert.Null(HostOptions.Parse(["--version=1"], out error));
        Assert.Equal("--version takes no value.", error);
    }
}
