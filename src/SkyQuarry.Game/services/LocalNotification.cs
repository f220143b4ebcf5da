using System.Collections;
using SkyQuarry.Engine;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Game.Services;

/// <summary>
/// Schedules the one repeating local notification, once per installation, and clears the application's badge
/// at every start. The first one made lives for the process; a copy in a start screen loaded again removes
/// itself without touching the notifications.
/// </summary>
public class LocalNotification : Behaviour
{
    public const int ScheduledNotificationId = 2;

    /// <summary>Where the promotion server keeps each game's notification banner, by package id.</summary>
    public const string BannerPath = "/games/android/notificationbanner/";

    public static LocalNotification? instance;

    public string notificationTitle = "";

    public string notificationText = "";

    public State1 firstTriggerInSecond = State1.thirtyMinutes;

    public State2 intervalSeconds = State2.oneDay;

    public string profileName = "default";

    private INotifications? manager;

    protected override void Start()
    {
        if (instance is { IsDestroyed: false })
        {
            Runtime.Destroy(GameObject);
            return;
        }
        instance = this;
        Runtime.DontDestroyOnLoad(GameObject);
        StartCoroutine(InitializingNotification());
    }

    /// <summary>The first frames run before the notifications are touched.</summary>
    public IEnumerator InitializingNotification()
    {
        yield return new WaitForSeconds(0.5f);
        manager = Locator.Notifications(Runtime);
        Initialize();
    }

    public void Initialize()
    {
        manager ??= Locator.Notifications(Runtime);
        var packageId = Runtime.Application.Identifier;
        var userData = new Dictionary<string, string>
        {
            ["image_url"] = Locator.Settings(Runtime).Promotion.BaseUrl.TrimEnd('/') + BannerPath + packageId + ".webp",
        };
        var ready = manager.Initialize(handleReceivedNotifications: true, firstNotificationId: 0, incrementalIds: false);
        // A badge of 1 is the notification's own: the player came from it, and nothing is scheduled this run.
        if (manager.ApplicationBadge == 1)
        {
            manager.ApplicationBadge = 0;
            return;
        }
        manager.ApplicationBadge = 0;
        if (!ready || Runtime.Settings.GetInt(packageId) != 0) return;
        manager.ScheduleRepeating(Seconds(firstTriggerInSecond), Seconds(intervalSeconds), notificationTitle, notificationText,
            ScheduledNotificationId, userData, profileName, badgeNumber: 1, buttons: null);
        Runtime.Settings.SetInt(packageId, 1);
    }

    public static int Seconds(State1 delay) => delay switch
    {
        State1.thirtyMinutes => 1800,
        State1.twoMinute => 120,
        State1.fiveMinute => 300,
        _ => 0,
    };

    public static int Seconds(State2 interval) => interval switch
    {
        State2.oneDay => 86400,
        State2.oneMinute => 60,
        State2.fiveMinute => 300,
        _ => 0,
    };
}
