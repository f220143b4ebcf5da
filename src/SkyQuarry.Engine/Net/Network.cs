using System.Net.NetworkInformation;

namespace SkyQuarry.Engine.Net;

/// <summary>Whether the network can be reached, from the machine's interfaces, unless a setting forces it.
/// Safe to read from any thread.</summary>
public sealed class Network(NetworkMode mode)
{
    // Listing the interfaces reads the system's tables and allocates; behaviours may ask every frame,
    // so an answer is reused for a moment.
    private const long CacheMilliseconds = 1000;

    private volatile NetworkMode mode = mode;
    private long cachedAt;
    private volatile bool cached;
    private volatile bool cachedReachable;

    public NetworkMode Mode
    {
        get => mode;
        set => mode = value;
    }

    /// <summary>True when an interface other than loopback or tunnel is up (or the mode forces online).</summary>
    public bool IsReachable => Mode switch
    {
        NetworkMode.ForceOnline => true,
        NetworkMode.ForceOffline => false,
        _ => InterfacesReachable(),
    };

    /// <summary>The answer readers get now, without asking the system again while a recent answer stands
    /// (the system is asked only when there has never been one).</summary>
    public bool LastAnswer => Mode switch
    {
        NetworkMode.ForceOnline => true,
        NetworkMode.ForceOffline => false,
        _ => cached ? cachedReachable : InterfacesReachable(),
    };

    private bool InterfacesReachable()
    {
        // The first question always asks the system: a start value for the time would have to be one that no
        // subtraction can wrap around.
        var now = Environment.TickCount64;
        if (cached && now - Interlocked.Read(ref cachedAt) < CacheMilliseconds) return cachedReachable;
        bool reachable;
        try
        {
            reachable = AnyInterfaceUp(NetworkInterface.GetAllNetworkInterfaces());
        }
        catch (NetworkInformationException)
        {
            // No answer from the system counts as offline.
            reachable = false;
        }
        cachedReachable = reachable;
        Interlocked.Exchange(ref cachedAt, now);
        cached = true;
        return reachable;
    }

    /// <summary>Loopback leads nowhere, and tunnel pseudo-interfaces (Teredo, 6to4) report "up" with no
    /// network behind them, so neither counts.</summary>
    internal static bool AnyInterfaceUp(IEnumerable<NetworkInterface> interfaces)
    {
        foreach (var ni in interfaces)
        {
            if (ni.OperationalStatus == OperationalStatus.Up
                && ni.NetworkInterfaceType is not NetworkInterfaceType.Loopback and not NetworkInterfaceType.Tunnel)
            {
                return true;
            }
        }
        return false;
    }
}
