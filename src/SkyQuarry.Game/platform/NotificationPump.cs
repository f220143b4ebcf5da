using SkyQuarry.Engine;

namespace SkyQuarry.Game.Platform;

/// <summary>Looks at the desktop's notification schedule about once a real second while the game runs, on
/// the main thread, and has what is due shown. Lives on an object that survives screen loads.</summary>
public sealed class NotificationPump : Behaviour
{
    private const double CheckEverySeconds = 1.0;

    private DesktopNotifications notifications = null!;
    private double checkedAt = double.NegativeInfinity;

    internal static NotificationPump Create(Runtime rt, DesktopNotifications notifications)
    {
        var root = rt.CreateObject("Notifications");
        rt.DontDestroyOnLoad(root);
        var pump = root.AddComponent<NotificationPump>();
        pump.notifications = notifications;
        return pump;
    }

    protected override void Update()
    {
        if (Time.RealTime - checkedAt < CheckEverySeconds) return;
        checkedAt = Time.RealTime;
        notifications.ShowDue();
    }
}
