using SkyQuarry.Engine;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Desktop.Platform;

/// <summary>
/// The desktop's own answers to the game's outside services that read the system or keep files of their own,
/// registered by both hosts before any screen: a run without a host (the tests) gets the game's plainer ones.
/// </summary>
internal static class DesktopServices
{
    public static void Register(Runtime rt)
    {
        rt.Services.Set<IDeviceInfo>(new DesktopDeviceInfo());
        rt.Services.Set<IAppEvents>(new JsonLinesAppEvents(rt));
        rt.Services.Set<IMessaging>(new InboxMessaging(rt.Log, rt.Application.DataPath));
    }
}
