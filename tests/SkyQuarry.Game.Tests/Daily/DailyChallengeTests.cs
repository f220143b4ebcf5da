/*
 * These tests pin down that a daily game depends only on its UTC date: the date gives the seed,
 * the seed gives the birds, and the replay carries both. Daily() fixes the runtime's clock and
 * taps the menu's daily button, while Recorded() plays a short game that way, or an ordinary one,
 * and returns the bytes of the one replay it saved. The replay tests read those bytes back through
 * ReplayFile, sometimes after changing the start or the day. The bird test attaches a BirdLog to
 * each running game and compares the lists it fills.
 */
using System.Globalization;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Daily;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Replay;
using SkyQuarry.Game.Tests.Replay;

namespace SkyQuarry.Game.Tests.Daily;

public class DailyChallengeTests
{
    /// <summary>
    /// Must stay the UTC date of the clock set in Daily(): 20:00 on 3 January at five hours behind
    /// UTC is 01:00 on 4 January.
    /// </summary>
    private static readonly DateOnly Day = new(2027, 1, 4);

    [Theory]
    [InlineData(2027, 1, 4, 20270104)]
    [InlineData(2028, 2, 29, 20280229)]
    [InlineData(2027, 12, 31, 20271231)]
    [InlineData(1, 1, 1, 10101)]
    [InlineData(9999, 12, 31, 99991231)]
    public void A_days_seed_is_its_date_as_yyyymmdd_and_names_that_day_again(int year, int month, int day, int seed)
    {
        // The digits are year * 10000 + month * 100 + day, so 4 January 2027 is 20270104. Year 1
        // has no leading zeros to keep and gives 10101.
        Assert.Equal(seed, DailyChallenge.Seed(new DateOnly(year, month, day)));
        Assert.Equal(new DateOnly(year, month, day), DailyChallenge.DayOf(seed));
    }

    /// <summary>
    /// The cases cover 29 February in a year that is not a leap year, month 13, days 0 and 32,
    /// zero, a negative number, and int.MaxValue, which would split into year 214748, month 36, day
    /// 47. Each must give null rather than throw.
    /// </summary>
    [Theory]
    [InlineData(20270229)]
    [InlineData(20271301)]
    [InlineData(20270100)]
    [InlineData(20270132)]
    [InlineData(0)]
    [InlineData(-20270104)]
    [InlineData(int.MaxValue)]
    public void A_seed_that_is_no_date_names_no_day(int seed) => Assert.Null(DailyChallenge.DayOf(seed));

    /// <summary>
    /// 23:30 at -05:00 is already 04:30 UTC on the 5th, and 00:30 at +02:00 is still 22:30 UTC on
    /// the 4th, so the local date is wrong in both directions.
    /// </summary>
    [Theory]
    [InlineData("2027-01-04T23:30:00-05:00", "2027-01-05")]
    [InlineData("2027-01-05T00:30:00+02:00", "2027-01-04")]
    [InlineData("2027-01-04T00:00:00Z", "2027-01-04")]
    public void Today_is_the_date_in_UTC_wherever_the_player_is(string now, string day)
    {
        // FixedClock hands the moment back with its offset as parsed, so Today has to convert to
        // UTC itself and cannot just take the date part.
        var clock = new FixedClock(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(DateOnly.Parse(day, System.Globalization.CultureInfo.InvariantCulture), DailyChallenge.Today(clock));
    }

    [Fact]
    public void A_daily_games_replay_carries_its_day_and_the_days_seed_and_plays_back()
    {
        var bytes = Recorded(daily: true);
        var file = ReplayFile.FromBytes(bytes);

        Assert.Equal(Day, file.Daily);
        Assert.True(file.HasTheDaysSeed);
        using var playback = new ReplayPlayback(file);
        playback.PlayToEnd();
        // The digest reached by playing the recorded input again must equal the one stored in the
        // file; the message shows both when they differ.
        Assert.True(playback.Matches, $"{playback.Digest} != {file.RecordedDigest}");
        Assert.Equal(Day, DailyChallenge.Of(playback.Runtime).Day);
    }

    [Fact]
    public void An_ordinary_games_replay_names_no_day()
    {
        var file = ReplayFile.FromBytes(Recorded(daily: false));
        Assert.Null(file.Daily);
        // With no day claimed there is nothing to contradict, so the answer is true. False is left
        // for a file whose claimed day and start disagree.
        Assert.True(file.HasTheDaysSeed);
    }

    /// <summary>A replay that claims the day but starts its streams elsewhere (birds of the player's choosing) is
    /// not the day's game, nor is one whose day is no date.</summary>
    [Fact]
    public void A_daily_replay_that_does_not_start_from_its_days_seed_is_told_apart()
    {
        var daily = Recorded(daily: true);
        var ordinary = ReplayFile.FromBytes(Recorded(daily: false));

        // Only the start is replaced, so the file still names its day while its streams begin
        // where the ordinary game's did.
        var otherStart = ReplayFile.FromBytes(ReplayBytes.With(daily, start: ordinary.Start));
        Assert.Equal(Day, otherStart.Daily);
        Assert.False(otherStart.HasTheDaysSeed);

        // The reverse case: the start stays that of 4 January while the day now reads 20270105.
        var otherDay = ReplayFile.FromBytes(ReplayBytes.WithDaily(daily, DailyChallenge.Seed(Day.AddDays(1))));
        Assert.Equal(Day.AddDays(1), otherDay.Daily);
        Assert.False(otherDay.HasTheDaysSeed);

        // 30 February is no date, so the file is refused on reading instead of being loaded with a
        // mismatch flag.
        var refused = Assert.Throws<ReplayRefusedException>(() => ReplayFile.FromBytes(ReplayBytes.WithDaily(daily, 20270230)));
        Assert.Contains("is damaged: its daily challenge's day (20270230) is not a date", refused.Message);
    }

    /// <summary>One player kills birds (each shot draws its spread), the other never fires: the day's birds come
    /// all the same, kind, side and spawn point, in the same order. So do those of a game started again.</summary>
    [Fact]
    public void Two_daily_games_of_one_day_meet_the_same_birds_whatever_the_player_does()
    {
        const int Birds = 10;
        List<string> shooter, idler, again;
        using (var player = Daily())
        {
            // The log goes in before the first shot, so birds that are killed are listed too.
            var log = BirdLog.Into(player.H);
            player.Kill().Kill();
            player.H.Until(() => log.Seen.Count >= Birds, 60 * 120, "the birds");
            shooter = log.Seen;
        }
        using (var player = Daily())
        {
            var log = BirdLog.Into(player.H);
            player.H.Until(() => log.Seen.Count >= Birds, 60 * 120, "the birds");
            // This is the log's own list, not a copy, and it may hold more than ten entries; the
            // comparisons below therefore cut each list to the first ten.
            idler = log.Seen;
            player.H.Tap("PauseButton").Frames(1).Tap("RestartButton").Frames(2);
            player.H.Seconds(1);
            // Starting this log a second late loses nothing: its first Update also picks up birds
            // already in flight, and the height and depth it notes do not change as they fly.
            var restarted = BirdLog.Into(player.H);
            player.H.Until(() => restarted.Seen.Count >= Birds, 60 * 120, "the birds");
            again = restarted.Seen;
        }

        Assert.Equal(idler[..Birds], shooter[..Birds]);
        Assert.Equal(idler[..Birds], again[..Birds]);
        // Guards against an empty success: if the birds were nearly all alike, the lists above
        // would match whatever the seed did.
        Assert.True(idler.Distinct().Count() > 3, string.Join(", ", idler));
    }

    [Fact]
    public void Daily_on_the_menu_starts_the_game_of_todays_seed_and_Play_an_ordinary_one()
    {
        using var player = Daily();
        Assert.Equal(Day, DailyChallenge.Of(player.H.Runtime).Day);
        player.Home();
        player.H.Until(() => player.H.CanTap("PlayButton"), 2000, "the menu");
        player.H.Seconds(StartScreen.ButtonsInPlace);
        player.Tap("PlayButton").Home();
        // The day must not linger in the runtime once a daily game has been left for an ordinary
        // one.
        Assert.Null(DailyChallenge.Of(player.H.Runtime).Day);

        var files = player.Saved().Select(ReplayFile.Read).ToArray();
        // One replay is saved per game left through Home, the daily one first.
        Assert.Equal([Day, null], files.Select(f => f.Daily));
        Assert.All(files, f => Assert.True(f.HasTheDaysSeed));
    }

    /// <summary>A player on the menu on <see cref="Day"/>, late in the evening west of Greenwich, who taps Daily.</summary>
    private static InputPlayer Daily()
    {
        var player = new InputPlayer();
        // The clock is replaced before the menu is reached and the button tapped, so the game
        // takes its day from this moment and not from the machine's date.
        player.H.Runtime.Services.Set<TimeProvider>(new FixedClock(new DateTimeOffset(2027, 1, 3, 20, 0, 0, TimeSpan.FromHours(-5))));
        return player.ToMenu().Tap("DailyButton");
    }

    private static byte[] Recorded(bool daily)
    {
        // Going Home ends the game and leaves its replay behind; Assert.Single below fails if
        // there is none or more than one.
        using var player = daily ? Daily() : new InputPlayer().ToPlay();
        player.FireAtNothing().Home();
        return File.ReadAllBytes(Assert.Single(player.Saved()));
    }

    /// <summary>Every bird as it first shows: its kind, its side and where it came in (its height and depth; it
    /// flies along x).</summary>
    private sealed class BirdLog : Behaviour
    {
        /// <summary>
        /// Update finds the same birds again on every frame; this set lets each one be written down
        /// only once.
        /// </summary>
        private readonly HashSet<HorseMoving> known = [];

        public List<string> Seen { get; } = [];

        public static BirdLog Into(Harness h) => h.Runtime.CreateObject("BirdLog").AddComponent<BirdLog>();

        protected override void Update()
        {
            foreach (var bird in Runtime.FindObjectsOfType<HorseMoving>())
            {
                if (!known.Add(bird)) continue;
                var p = bird.Transform.Position;
                // X is left out because it depends on the frame the bird is first seen. R marks a
                // bird that came in from the right and so flies left. The fixed culture and single
                // decimal keep the strings comparable.
                Seen.Add(string.Create(CultureInfo.InvariantCulture, $"{bird.GameObject.Name} {(bird.right ? "R" : "L")} y={p.Y:0.0} z={p.Z:0.0}"));
            }
        }
    }
}
