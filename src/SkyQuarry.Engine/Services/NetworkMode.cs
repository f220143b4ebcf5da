namespace SkyQuarry.Engine.Services;

public enum NetworkMode
{
    /// <summary>Reachability follows the machine's network interfaces.</summary>
    Auto,
    ForceOnline,
    ForceOffline,
}
