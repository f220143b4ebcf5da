using System.Net.NetworkInformation;

namespace SkyQuarry.Engine.Services;

public enum NetworkMode
{
    /// <summary>Reachability follows the machine's network interfaces.</summary>
    Auto,
    ForceOnline,
    ForceOffline,
}

/// <summary>Whether the network can be reached, from the machine's interfaces, unless a setting forces it.</summary>
public sealed class Network(NetworkMode mode)
{
    public NetworkMode Mode { get; set; } = mode;

    /// <summary>True when an interface other than loopback is up (or the mode forces online).</summary>
    public bool IsReachable => Mode switch
    {
        NetworkMode.ForceOnline => true,
        NetworkMode.ForceOffline => false,
        _ => AnyInterfaceUp(),
    };

    private static bool AnyInterfaceUp()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus == OperationalStatus.Up
                    && ni.NetworkInterfaceType is not NetworkInterfaceType.Loopback and not NetworkInterfaceType.Tunnel)
                {
                    return true;
                }
            }
        }
        catch (NetworkInformationException)
        {
            // No answer from the system counts as offline.
        }
        return false;
    }
}
