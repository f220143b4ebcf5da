using SkyQuarry.Game.Daily;
using SkyQuarry.Game.Replay;
using SkyQuarry.Game.Tests.Replay;

namespace SkyQuarry.Game.Tests.Daily;

public class DailyChallengeTests
{
    private static readonly DateOnly Day = new(2027, 1, 4);

    [Theory]
    [InlineData(2027, 1, 4, 20270104)]
    [InlineData(2028, 2, 29, 20280229)]
    [InlineData(2027, 12, 31, 20271231)]
    [InlineData(1, 1, 1, 10101)]
    [InlineData(9999, 12, 31, 99991231)]
    public void A_days_seed_is_its_date_as_yyyymmdd_and_names_that_day_again(int year, int month, int day, int seed)
    {
        Assert.Equal(seed, DailyChallenge.Seed(new DateOnly(year, month, day)));
        Assert.Equal(new DateOnly(year, month, day), DailyChallenge.DayOf(seed));
    }

    [Theory]
    [InlineData(20270229)]
    [InlineData(20271301)]
    [InlineData(20270100)]
    [InlineData(20270132)]
    [InlineData(0)]
    [InlineData(-20270104)]
    [InlineData(int.MaxValue)]
    public void A_seed_that_is_no_date_names_no_day(int seed) => Assert.Null(DailyChallenge.DayOf(seed));

    [Theory]
    [InlineData("2027-01-04T23:30:00-05:00", "2027-01-05")]
    [InlineData("2027-01-05T00:30:00+02:00", "2027-01-04")]
    [InlineData("2027-01-04T00:00:00Z", "2027-01-04")]
    public void Today_is_the_date_in_UTC_wherever_the_player_is(string now, string day)
    {
        var clock = new FixedClock(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(DateOnly.Parse(day, System.Globalization.CultureInfo.InvariantCulture), DailyChallenge.Today(clock));
    }

    [Fact]
    public void A_daily_games_replay_carries_its_day_and_the_days_seed_and_plays_back()
    {
        var bytes = Recorded(daily: true);
        var file = ReplayFile.FromBytes(bytes);

        Assert.Equal(Day, file.Daily);
        Assert.True(DailyChallenge.HasTheDaysSeed(file));
        using var playback = new ReplayPlayback(file);
        playback.PlayToEnd();
        Assert.True(playback.Matches, $"{playback.Digest} != {file.RecordedDigest}");
        Assert.Equal(Day, DailyChallenge.Of(playback.Runtime).Day);
    }

    [Fact]
    public void An_ordinary_games_replay_names_no_day()
    {
        var file = ReplayFile.FromBytes(Recorded(daily: false));
        Assert.Null(file.Daily);
        Assert.True(DailyChallenge.HasTheDaysSeed(file));
    }

    /// <summary>A replay that claims the day but starts its streams elsewhere (birds of the player's choosing) is
    /// not the day's game, nor is one whose day is no date.</summary>
    [Fact]
    public void A_daily_replay_that_does_not_start_from_its_days_seed_is_told_apart()
    {
        var daily = Recorded(daily: true);
        var ordinary = ReplayFile.FromBytes(Recorded(daily: false));

        var otherStart = ReplayFile.FromBytes(ReplayBytes.With(daily, start: ordinary.Start));
        Assert.Equal(Day, otherStart.Daily);
        Assert.False(DailyChallenge.HasTheDaysSeed(otherStart));

        var otherDay = ReplayFile.FromBytes(ReplayBytes.WithDaily(daily, DailyChallenge.Seed(Day.AddDays(1))));
        Assert.Equal(Day.AddDays(1), otherDay.Daily);
        Assert.False(DailyChallenge.HasTheDaysSeed(otherDay));

        var refused = Assert.Throws<ReplayRefusedException>(() => ReplayFile.FromBytes(ReplayBytes.WithDaily(daily, 20270230)));
        Assert.Contains("is damaged: its daily challenge's day (20270230) is not a date", refused.Message);
    }

    private static byte[] Recorded(bool daily)
    {
        using var player = new InputPlayer();
        player.ToMenu();
        if (daily) DailyChallenge.Of(player.H.Runtime).Begin(Day);
        player.Tap("PlayButton").FireAtNothing().Home();
        return File.ReadAllBytes(Assert.Single(player.Saved()));
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
