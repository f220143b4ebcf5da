namespace SkyQuarry.Game.Platform;

/// <summary>
/// The device's local notifications: a manager that keeps scheduled notifications and shows each one when it
/// is due, and the application's badge number.
/// </summary>
public interface INotifications
{
    /// <summary>Readies the manager; false when it cannot keep a schedule (nothing should be scheduled then).</summary>
    bool Initialize(bool handleReceivedNotifications, int firstNotificationId, bool incrementalIds);

    /// <summary>The number on the application's badge: set by a notification as it is shown, cleared by the game.</summary>
    int ApplicationBadge { get; set; }

    /// <summary>Schedules a notification shown first after <paramref name="firstDelaySeconds"/> and then every
    /// <paramref name="intervalSeconds"/> (once only when the interval is not positive); one with the same
    /// <paramref name="id"/> is replaced. Showing it sets the badge to <paramref name="badgeNumber"/>.</summary>
    void ScheduleRepeating(int firstDelaySeconds, int intervalSeconds, string title, string text, int id,
        IReadOnlyDictionary<string, string> userData, string profileName, int badgeNumber, IReadOnlyList<string>? buttons);
}
