/*
 * Checks how a player's name is validated, registered and remembered between runs, with real
 * runtimes talking to a fake score server. Each test case gets its own server and temp folder,
 * because xUnit builds a new instance per case. A second runtime over the same folder plays the
 * next start of the game.
 */
using SkyQuarry.Engine;
using SkyQuarry.Engine.Net;
using SkyQuarry.Game.Leaderboard;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Game.Tests.Leaderboard;

public sealed class PlayerTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), $"skyquarry-player-{Guid.NewGuid():N}");
    private readonly FakeScoreServer server = new();

    /// <summary>
    /// Length is judged after trimming: "   Al   " is 8 characters as typed but 2 once trimmed, so
    /// it is too short. "Seventeen_chars_x" has 17, one over the limit.
    /// </summary>
    [Theory]
    [InlineData("Ann_1", null)]
    [InlineData("  Bea Two-3  ", null)]
    [InlineData("Zoë", null)]
    [InlineData("Al", "A name has at least 3 characters.")]
    [InlineData("   Al   ", "A name has at least 3 characters.")]
    [InlineData("Seventeen_chars_x", "A name has at most 16 characters.")]
    [InlineData("Ann;DROP", "A name has only letters, digits, spaces, '-' and '_'.")]
    [InlineData("../../etc", "A name has only letters, digits, spaces, '-' and '_'.")]
    public void A_name_is_3_to_16_letters_digits_spaces_hyphens_or_underscores(string name, string? problem) =>
        Assert.Equal(problem, PlayerName.Problem(name));

    /// <summary>The secret is the password of the name: kept for the player's account alone, never printed.</summary>
    [Fact]
    public async Task A_chosen_name_and_its_secret_are_kept_for_the_next_run_and_the_secret_is_never_shown()
    {
        PlayerIdentity player;
        var logged = new List<string>();
        using (var rt = Runtime())
        {
            // Listening starts before the registration, so lines logged while the secret is
            // obtained are captured too.
            rt.Log.AddListener((_, line) => logged.Add(line));
            var answer = await LeaderboardService.Of(rt).RegisterAsync(" Ann_1 ");
            Assert.True(answer.Ok, answer.Message);
            player = LeaderboardService.Of(rt).Player!;
        }
        Assert.Equal("Ann_1", player.Name);
        Assert.Equal(43, player.Secret.Length);
        Assert.DoesNotContain(player.Secret, player.ToString());
        Assert.DoesNotContain(logged, l => l.Contains(player.Secret, StringComparison.Ordinal));
        var path = Path.Combine(data, "leaderboard", "player.json");
        // File.GetUnixFileMode throws on Windows, so owner-only access is checked elsewhere only.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        // The first runtime is disposed by now, so this one can know the player only from the
        // folder.
        using var again = Runtime();
        Assert.Equal(player, LeaderboardService.Of(again).Player);
    }

    [Fact]
    public async Task A_name_taken_by_another_player_is_refused_with_the_servers_words_and_nothing_is_kept()
    {
        // The other player lives in a subfolder, so its player.json cannot be mistaken for the one
        // asserted absent below.
        using (var other = Runtime(Path.Combine(data, "other"))) Assert.True((await LeaderboardService.Of(other).RegisterAsync("Ann_1")).Ok);
        using var rt = Runtime();
        // Only the case differs from "Ann_1", so the refusal shows that names are compared without
        // regard to case.
        var answer = await LeaderboardService.Of(rt).RegisterAsync("ann_1");

        Assert.Equal(ApiOutcome.Refused, answer.Outcome);
        Assert.Equal("name_taken", answer.Error);
        Assert.Equal("The name ann_1 is taken.", answer.Message);
        Assert.Null(LeaderboardService.Of(rt).Player);
        Assert.False(File.Exists(Path.Combine(data, "leaderboard", "player.json")));
    }

    /// <summary>
    /// Cases that only validate a name never create the folder, so its absence is tolerated.
    /// </summary>
    public void Dispose()
    {
        server.Dispose();
        try
        {
            Directory.Delete(data, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private Runtime Runtime(string? folder = null)
    {
        var rt = new Runtime(new RuntimeOptions { Clock = new ManualClock(), LogToConsole = false, DataPath = folder ?? data, Network = NetworkMode.ForceOnline });
        Locator.Settings(rt).Leaderboard.BaseUrl = server.BaseUrl;
        return rt;
    }
}
