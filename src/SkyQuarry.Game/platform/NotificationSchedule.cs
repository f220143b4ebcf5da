namespace SkyQuarry.Game.Platform;

/// <summary>What the schedule file holds: the badge number and the notifications to come.</summary>
public sealed class NotificationSchedule
{
    public int Badge { get; set; }

    public List<ScheduledNotification> Notifications { get; set; } = [];
}
