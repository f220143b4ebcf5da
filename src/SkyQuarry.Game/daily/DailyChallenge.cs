using SkyQuarry.Engine;

namespace SkyQuarry.Game.Daily;

/// <summary>
/// The daily challenge: one game a day that is the same for every player. Its seed is the UTC date, and
/// everything that decides what the player faces draws from the runtime's named streams, which a daily game
/// starts afresh from that seed; the player's own draws (a shot's spread) come from elsewhere and cannot
/// change what follows. A replay of a daily game carries its day, and a verifier checks it against the seed.
/// </summary>
public sealed class DailyChallenge
{
    private readonly Runtime rt;

    private DailyChallenge(Runtime rt)
    {
        this.rt = rt;
    }

    /// <summary>The day of the daily game being played or about to be; null for any other game.</summary>
    public DateOnly? Day { get; private set; }

    public static DailyChallenge Of(Runtime rt) => rt.Services.GetOrAdd(() => new DailyChallenge(rt));

    /// <summary>The day's seed: the date as the integer yyyymmdd (2027-01-04 is 20270104), which a player can read.</summary>
    public static int Seed(DateOnly day) => (day.Year * 10000) + (day.Month * 100) + day.Day;

    /// <summary>The day a seed of <see cref="Seed"/> names, or null when it names none.</summary>
    public static DateOnly? DayOf(int seed)
    {
        if (seed <= 0) return null;
        var (year, month, day) = (seed / 10000, seed / 100 % 100, seed % 100);
        if (year is < 1 or > 9999 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)) return null;
        return new DateOnly(year, month, day);
    }

    /// <summary>The challenge's day at <paramref name="clock"/>'s now: the date in UTC, so that it changes for
    /// everyone at once.</summary>
    public static DateOnly Today(TimeProvider clock) => DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);

    /// <summary>Makes the next game on the play screen the daily game of <paramref name="day"/>; called just
    /// before the screen is loaded, so nothing draws from the streams in between.</summary>
    public void Begin(DateOnly day)
    {
        Day = day;
        rt.RestartStreams(Seed(day));
    }

    /// <summary>The same game again (the game-over panel's Replay, the pause panel's Restart): a daily game
    /// starts from its day's seed once more, as practice.</summary>
    public void Again()
    {
        if (Day is DateOnly day) rt.RestartStreams(Seed(day));
    }

    /// <summary>Makes the next game an ordinary one.</summary>
    public void BeginFree() => Day = null;
}
