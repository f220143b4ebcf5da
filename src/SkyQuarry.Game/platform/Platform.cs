using SkyQuarry.Engine;

namespace SkyQuarry.Game.Platform;

/// <summary>
/// Where the game's behaviours reach the outside services of their runtime. A host (or a test) may register
/// its own before the first screen loads; whatever is missing is made here with the desktop's implementation,
/// from the runtime's <see cref="ReleaseSettings"/>.
/// </summary>
public static class Platform
{
    public static ReleaseSettings Settings(Runtime rt) => rt.Services.GetOrAdd(() => new ReleaseSettings());

    public static IInstalledApps Packages(Runtime rt) =>
        rt.Services.GetOrAdd<IInstalledApps>(() => new InstalledApps(Settings(rt).Packages.Installed));

    /// <summary>The desktop's house advertisements, drawn in the game's own window.</summary>
    public static IAdvertising Ads(Runtime rt) => rt.Services.GetOrAdd<IAdvertising>(() => new HouseAds(rt, Settings(rt).Ads.House));

    /// <summary>Toasts shown near the bottom of the game's window.</summary>
    public static IToasts Toasts(Runtime rt) => rt.Services.GetOrAdd<IToasts>(() => new WindowToasts(rt));

    /// <summary>Links only open in a browser when the host says so (the window); otherwise they are recorded.</summary>
    public static IUrlOpener Links(Runtime rt) => rt.Services.GetOrAdd<IUrlOpener>(() => new UrlOpener(rt.Log, launch: false));

    /// <summary>The exit plug-in; on the desktop it closes the window and ends the process cleanly.</summary>
    public static IAppExit Exit(Runtime rt) => rt.Services.GetOrAdd<IAppExit>(() => new AppExit(rt));
}
