namespace SkyQuarry.Engine.Net;

public enum NetworkMode
{
    /// <summary>Reachability follows the machine's network interfaces.</summary>
    Auto,
    ForceOnline,
    ForceOffline,
}
