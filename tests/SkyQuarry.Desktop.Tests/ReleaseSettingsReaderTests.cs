/*
 * Checks how release settings are merged from a JSON file, environment variables and command-line
 * overrides, and what is reported when a source is bad. Most tests write a file or set variables
 * through the helpers, call Read, then compare the resulting settings and the collected report
 * lines with a fresh ReleaseSettings, which supplies the defaults. The last two tests cover the
 * shipped file and the point at which a game session makes the settings available. Environment
 * variables belong to the whole process, so Dispose has to undo them along with the temporary
 * folder.
 */
using System.Text.Json;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Desktop.Tests;

public sealed class ReleaseSettingsReaderTests : IDisposable
{
    // Each test has variables of its own, so tests running at the same time, and the game processes other
    // tests start, never see them.
    private readonly string prefix = $"SKYQUARRY_TEST_{Guid.NewGuid():N}_";
    /// <summary>
    /// Full names, prefix included, of the variables set so far; Dispose clears exactly these.
    /// </summary>
    private readonly List<string> variables = [];
    private readonly string folder = Directory.CreateTempSubdirectory("skyquarry-settings-").FullName;
    /// <summary>
    /// Filled by the callback handed to the reader, one entry per problem, so an empty list means
    /// that every source bound cleanly.
    /// </summary>
    private readonly List<string> reports = [];

    /// <summary>
    /// Inside this class the method's name hides System.IO.File, hence the qualified calls here and
    /// below. A second call in the same test overwrites the first file.
    /// </summary>
    private string File(string json)
    {
        var path = Path.Combine(folder, ReleaseSettingsReader.FileName);
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    private void Environment(string name, string value)
    {
        System.Environment.SetEnvironmentVariable(prefix + name, value);
        variables.Add(prefix + name);
    }

    private ReleaseSettings Read(string file, params string[] overrides) =>
        ReleaseSettingsReader.Read(file, prefix, overrides.Select(o => new KeyValuePair<string, string>(o[..o.IndexOf('=')], o[(o.IndexOf('=') + 1)..])), reports.Add);

    [Fact]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_file_key_by_key()
    {
        var file = File("""
            { "Promotion": { "BaseUrl": "http://file" },
              "Ads": { "RewardedVideoId": "file-video", "VunglePlacements": [ "file-0", "file-1" ],
                       "House": { "FillRate": 0.5, "LoadSeconds": 2, "ForceFailure": true } } }
            """);
        // A double underscore separates levels in a variable name, where the command line uses a
        // colon.
        Environment("Promotion__BaseUrl", "http://environment");
        Environment("Ads__House__FillRate", "0.25");
        Environment("Packages__Installed__0", "com.quillmere.tidytower");

        // The last key is in lower case on purpose: it must still override the file's
        // ForceFailure. Index 1 replaces only the second placement.
        var s = Read(file, "Promotion:BaseUrl=http://127.0.0.1:4000", "Ads:VunglePlacements:1=line-1", "ads:house:forcefailure=false");

        Assert.Empty(reports);
        Assert.Equal("http://127.0.0.1:4000", s.Promotion.BaseUrl);
        // One value from each source within the same section: 0.25 from the environment over the
        // file's 0.5, 2 from the file alone, false from the command line over the file's true.
        Assert.Equal((0.25, 2.0, false), (s.Ads.House.FillRate, s.Ads.House.LoadSeconds, s.Ads.House.ForceFailure));
        Assert.Equal("file-video", s.Ads.RewardedVideoId);
        // A list from the sources replaces the default list, element by element across the sources.
        Assert.Equal(["file-0", "line-1"], s.Ads.VunglePlacements);
        Assert.Equal(["com.quillmere.tidytower"], s.Packages.Installed);
        // What no source names keeps the game's default.
        var defaults = new ReleaseSettings();
        Assert.Equal((defaults.Ads.ApplicationId, defaults.Ads.House.CloseDelaySeconds), (s.Ads.ApplicationId, s.Ads.House.CloseDelaySeconds));
    }

    [Theory]
    [InlineData("Ads:House:FillRate=lots", "Ads:House:FillRate = 'lots' is not a number; it stays 1")]
    [InlineData("Ads:House:ForceFailure=yes", "Ads:House:ForceFailure = 'yes' is not true or false; it stays False")]
    [InlineData("Packages:Installed=com.quillmere.tidytower", "Packages:Installed is a list")]
    [InlineData("Promotion:BaseURI=http://typo", "Promotion:BaseURI is not one the game has")]
    public void A_value_that_does_not_bind_is_one_line_and_changes_nothing_else(string bad, string line)
    {
        // The file is never created, and the single report expected below belongs to the bad
        // override, so a missing file must stay silent.
        var s = Read(Path.Combine(folder, "absent.json"), bad, "Promotion:BaseUrl=http://127.0.0.1:4000", "Ads:House:LoadSeconds=0.1");

        Assert.Contains(line, Assert.Single(reports), StringComparison.Ordinal);
        Assert.Equal(("http://127.0.0.1:4000", 0.1), (s.Promotion.BaseUrl, s.Ads.House.LoadSeconds));
        var defaults = new ReleaseSettings();
        Assert.Equal((defaults.Ads.House.FillRate, defaults.Ads.House.ForceFailure, defaults.Packages.Installed), (s.Ads.House.FillRate, s.Ads.House.ForceFailure, s.Packages.Installed));
    }

    [Fact]
    public void A_damaged_file_is_one_line_and_the_other_sources_still_count()
    {
        Environment("Ads__House__FillRate", "0.75");
        // The closing braces are missing. BaseUrl is readable before the break, yet the default is
        // expected: a damaged file contributes nothing.
        var s = Read(File("""{ "Promotion": { "BaseUrl": "http://file" """), "Ads:House:LoadSeconds=3");

        Assert.Contains("cannot be read", Assert.Single(reports), StringComparison.Ordinal);
        Assert.Equal((new PromotionSettings().BaseUrl, 0.75, 3.0), (s.Promotion.BaseUrl, s.Ads.House.FillRate, s.Ads.House.LoadSeconds));
    }

    [Fact]
    public void The_shipped_file_holds_the_games_defaults()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, ReleaseSettingsReader.FileName);
        Assert.True(System.IO.File.Exists(shipped), $"{shipped} is not beside the executable");
        var s = Read(shipped);
        Assert.Empty(reports);
        // Comparing the serialized text covers nested sections and list contents without needing
        // equality on the settings types.
        Assert.Equal(JsonSerializer.Serialize(new ReleaseSettings()), JsonSerializer.Serialize(s));
        // Every setting is in the file, so it also tells a maintainer what there is to set.
        var written = JsonDocument.Parse(System.IO.File.ReadAllText(shipped)).RootElement.ToString();
        // The comparison above cannot notice a key missing from the file, since the reader would
        // fill in the same default; hence this look at the raw text.
        foreach (var name in new[] { "BaseUrl", "FillRate", "ForceFailure", "VunglePlacements", "Installed" }) Assert.Contains($"\"{name}\"", written, StringComparison.Ordinal);
    }

    [Fact]
    public void The_session_registers_them_before_any_screen_is_registered()
    {
        var options = HostOptions.Parse(["--headless", "--data-dir", folder, "--set", "Promotion:BaseUrl=http://127.0.0.1:4321"], out _)!;
        ReleaseSettings? seen = null;
        // The callback runs while the session is being constructed, so what it finds was
        // registered by then.
        using var session = new GameSession(options, new ManualClock(), new SilentAudioBackend(), rt => seen = rt.Services.TryGet<ReleaseSettings>(), loadFirstScreen: false, logToConsole: false);

        Assert.NotNull(seen);
        Assert.Equal("http://127.0.0.1:4321", seen.Promotion.BaseUrl);
        Assert.Same(seen, Locator.Settings(session.Runtime));
    }

    /// <summary>
    /// Setting a variable to null removes it. xUnit builds a new instance for each test case and
    /// disposes it afterwards, even when the test fails.
    /// </summary>
    public void Dispose()
    {
        foreach (var name in variables) System.Environment.SetEnvironmentVariable(name, null);
        Directory.Delete(folder, recursive: true);
    }
}
