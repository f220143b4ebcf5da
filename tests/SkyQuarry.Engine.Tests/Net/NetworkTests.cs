/*
 * Checks how the engine decides whether a network is reachable. Forced modes are tested through
 * Network itself, and the rule for interfaces through the static AnyInterfaceUp, fed with made-up
 * machines. The last test joins the two by comparing the automatic mode with the same rule applied
 * to the real machine.
 */
using System.Net.NetworkInformation;
using SkyQuarry.Engine.Net;

namespace SkyQuarry.Engine.Tests.Net;

public class NetworkTests
{
    /// <summary>
    /// Supplies just a type and a status, the two facts the rule is meant to use. ToString makes a
    /// failing case readable.
    /// </summary>
    public sealed class FakeInterface(NetworkInterfaceType type, OperationalStatus status) : NetworkInterface
    {
        public override NetworkInterfaceType NetworkInterfaceType => type;

        public override OperationalStatus OperationalStatus => status;

        public override string ToString() => $"{type} {status}";
    }

    [Theory]
    [InlineData(NetworkMode.ForceOnline, true)]
    [InlineData(NetworkMode.ForceOffline, false)]
    public void A_forced_mode_decides_whatever_the_interfaces_say(NetworkMode mode, bool reachable)
    {
        Assert.Equal(reachable, new Network(mode).IsReachable);
    }

    /// <summary>
    /// A machine counts as reachable when at least one interface is Up and is neither loopback nor
    /// a tunnel. Dormant is not Up, and a Down interface earlier in the list must not end the
    /// search.
    /// </summary>
    public static TheoryData<string, FakeInterface[], bool> Machines => new()
    {
        { "no interfaces", [], false },
        { "loopback only", [new(NetworkInterfaceType.Loopback, OperationalStatus.Up)], false },
        { "cable unplugged", [new(NetworkInterfaceType.Loopback, OperationalStatus.Up), new(NetworkInterfaceType.Ethernet, OperationalStatus.Down)], false },
        { "tunnel pseudo-interface only", [new(NetworkInterfaceType.Tunnel, OperationalStatus.Up)], false },
        { "wifi dormant", [new(NetworkInterfaceType.Wireless80211, OperationalStatus.Dormant)], false },
        { "ethernet up", [new(NetworkInterfaceType.Loopback, OperationalStatus.Up), new(NetworkInterfaceType.Ethernet, OperationalStatus.Up)], true },
        { "wifi up after a down one", [new(NetworkInterfaceType.Ethernet, OperationalStatus.Down), new(NetworkInterfaceType.Wireless80211, OperationalStatus.Up)], true },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Reachable_means_an_interface_other_than_loopback_or_tunnel_is_up(string machine, FakeInterface[] interfaces, bool reachable)
    {
        // The machine's label is the failure message, since a bare comparison of two booleans
        // would not say which row failed.
        Assert.True(reachable == Network.AnyInterfaceUp(interfaces), machine);
    }

    [Fact]
    public void Left_to_the_interfaces_the_first_answer_is_what_the_machine_s_interfaces_say()
    {
        // The expected value is taken from the machine running the test, so the test holds with or
        // without a network.
        var machine = Network.AnyInterfaceUp(NetworkInterface.GetAllNetworkInterfaces());
        var network = new Network(NetworkMode.Auto);
        Assert.Equal(machine, network.IsReachable);
        // And again from the short-lived answer kept for callers that ask every frame.
        Assert.Equal(machine, network.IsReachable);
    }
}
