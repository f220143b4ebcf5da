namespace SkyQuarry.Game.Platform;

/// <summary>One notification of the desktop's schedule, as the schedule file keeps it.</summary>
public sealed class ScheduledNotification
{
    public int Id { get; set; }

    public string Title { get; set; } = "";

    public string Text { get; set; } = "";

    public string Profile { get; set; } = "";

    /// <summary>The badge number showing it sets.</summary>
    public int Badge { get; set; }

    /// <summary>Seconds between showings; not positive: shown once.</summary>
    public int IntervalSeconds { get; set; }

    /// <summary>When it is shown next.</summary>
    public DateTimeOffset Next { get; set; }

    public Dictionary<string, string> UserData { get; set; } = [];
}
