using SkyQuarry.Engine;

namespace SkyQuarry.Game.Platform;

/// <summary>
/// Where the game's behaviours reach the outside services of their runtime. A host (or a test) may register
/// its own before the first screen loads; whatever is missing is made here with the desktop's implementation,
/// from the runtime's <see cref="ReleaseSettings"/>.
/// </summary>
public static class Locator
{
    public static ReleaseSettings Settings(Runtime rt) => rt.Services.GetOrAdd(() => new ReleaseSettings());

    public static IInstalledApps Packages(Runtime rt) =>
        rt.Services.GetOrAdd<IInstalledApps>(() => new InstalledApps(Settings(rt).Packages.Installed, rt.Log));

    /// <summary>The desktop's house advertisements, drawn in the game's own window. Their draws come from a
    /// stream of the run's seed: a seeded run repeats them, and each launch of the window shows other games.</summary>
    public static IAdvertising Ads(Runtime rt) =>
        rt.Services.GetOrAdd<IAdvertising>(() => new HouseAds(rt, Settings(rt).Ads.House, rt.RandomStream("house ads").Next()));

    /// <summary>Toasts shown near the bottom of the game's window.</summary>
    public static IToasts Toasts(Runtime rt) => rt.Services.GetOrAdd<IToasts>(() => new WindowToasts(rt));

    /// <summary>The machine the game runs on, as the feedback mail describes it: the host's description, or the
    /// .NET runtime's where the host gives none.</summary>
    public static IDeviceInfo Device(Runtime rt) => rt.Services.GetOrAdd<IDeviceInfo>(() => new SystemDeviceInfo());

    /// <summary>The date and time of day, which a test may set: game time never tells the date.</summary>
    public static TimeProvider WallClock(Runtime rt) => rt.Services.GetOrAdd(() => TimeProvider.System);

    /// <summary>The local notifications, scheduled in the data folder and shown while the game runs.</summary>
    public static INotifications Notifications(Runtime rt) =>
        rt.Services.GetOrAdd<INotifications>(() => new DesktopNotifications(rt, Notifier(rt), WallClock(rt)));

    /// <summary>Notifications reach the desktop's notifications only where the host registers its notifier (the
    /// window); otherwise they show as toasts in the window.</summary>
    public static IDesktopNotifier Notifier(Runtime rt) => rt.Services.GetOrAdd<IDesktopNotifier>(() => new ToastNotifier(Toasts(rt)));

    /// <summary>Links only open in a browser when the host says so (the window); otherwise they are recorded.</summary>
    public static IUrlOpener Links(Runtime rt) => rt.Services.GetOrAdd<IUrlOpener>(() => new UrlOpener(rt.Log, launch: false));

    /// <summary>Push messages: the host's (the desktop reads them from the inbox folder of the data folder), or
    /// none where the host has no messaging.</summary>
    public static IMessaging Messaging(Runtime rt) => rt.Services.GetOrAdd<IMessaging>(() => new SilentMessaging());

    /// <summary>App events: the host's (the desktop appends them to a file of the data folder), or kept in memory
    /// where the host has none.</summary>
    public static IAppEvents AppEvents(Runtime rt) => rt.Services.GetOrAdd<IAppEvents>(() => new RecordingAppEvents());

    /// <summary>The kill-cam clip maker the host registered, when clips are enabled; null where there is none
    /// (a run without a window), and then the game offers no kill-cam.</summary>
    public static IClipExporter? Clips(Runtime rt) => Settings(rt).Clips.Enabled ? rt.Services.TryGet<IClipExporter>() : null;

    /// <summary>Where the player's display and sound preferences take effect: the window the host registered,
    /// or, in a run without one, a record of what it was told.</summary>
    public static IHostPreferences Host(Runtime rt) => rt.Services.GetOrAdd<IHostPreferences>(() => new HeadlessHostPreferences());

    /// <summary>Where a board's replay is watched: the window's playback the host registered, or, in a run without
    /// one, a record of what it was asked to show.</summary>
    public static IReplayViewer Replays(Runtime rt) => rt.Services.GetOrAdd<IReplayViewer>(() => new RecordedReplayViewer());

    /// <summary>The exit plug-in; on the desktop it closes the window and ends the process cleanly.</summary>
    public static IAppExit Exit(Runtime rt) => rt.Services.GetOrAdd<IAppExit>(() => new AppExit(rt));
}
