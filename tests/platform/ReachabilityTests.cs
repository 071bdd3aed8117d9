/*
 * Checks how Reachability decides whether the machine is online. Two static switches come first,
 * ForceOffline before Override, and with neither set the network interfaces decide. The interface
 * rules are tested through HasUsableInterface with made-up interfaces, so those results do not
 * depend on the machine. Because the switches are static, the class puts them back after a test.
 */
using System.Net;
using System.Net.NetworkInformation;
using Kestrova.Platform.Net;

namespace Kestrova.Tests.Platform;

public sealed class ReachabilityTests : IDisposable
{
    /// <summary>
    /// Read while xUnit constructs the class, which it does anew for a test case, so these hold the
    /// values from before the test body; Dispose writes them back.
    /// </summary>
    private readonly bool _forceOffline = Reachability.ForceOffline;
    private readonly NetworkReachability? _override = Reachability.Override;

    public void Dispose()
    {
        Reachability.ForceOffline = _forceOffline;
        Reachability.Override = _override;
    }

    [Fact]
    public void ForcedOfflineWinsOverEverything()
    {
        Reachability.Override = NetworkReachability.Reachable;
        Reachability.ForceOffline = true;
        Assert.Equal(NetworkReachability.NotReachable, Reachability.Current);
        Assert.False(Reachability.IsReachable);
    }

    [Theory]
    [InlineData(NetworkReachability.Reachable)]
    [InlineData(NetworkReachability.NotReachable)]
    public void OverrideIsTheAnswer(NetworkReachability value)
    {
        Reachability.ForceOffline = false;
        Reachability.Override = value;
        Assert.Equal(value, Reachability.Current);
    }

    /// <summary>
    /// The answer depends on the machine running the test, so the check goes no further than a
    /// defined enum value.
    /// </summary>
    [Fact]
    public void WithoutOverrideTheMachineIsAsked()
    {
        Reachability.ForceOffline = false;
        Reachability.Override = null;
        Assert.True(Enum.IsDefined(Reachability.Current));
    }

    /// <summary>
    /// Columns are the reason shown on failure, type, status, addresses and the expected answer. An
    /// interface needs an address beyond loopback and link-local: fe80::1 alone fails, 2001:db8::5
    /// passes. Unknown status does not rule out a tunnel.
    /// </summary>
    public static TheoryData<string, NetworkInterfaceType, OperationalStatus, string[], bool> Interfaces => new()
    {
        { "loopback only", NetworkInterfaceType.Loopback, OperationalStatus.Up, ["127.0.0.1", "::1"], false },
        { "wired link up", NetworkInterfaceType.Ethernet, OperationalStatus.Up, ["192.168.1.20"], true },
        { "wired link down", NetworkInterfaceType.Ethernet, OperationalStatus.Down, ["192.168.1.20"], false },
        { "up without an address", NetworkInterfaceType.Wireless80211, OperationalStatus.Up, [], false },
        { "up with only link-local", NetworkInterfaceType.Ethernet, OperationalStatus.Up, ["fe80::1"], false },
        { "up with a global IPv6 address", NetworkInterfaceType.Ethernet, OperationalStatus.Up, ["2001:db8::5"], true },
        { "tunnel of unknown state", NetworkInterfaceType.Tunnel, OperationalStatus.Unknown, ["10.8.0.2"], true },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void InterfaceRules(string because, NetworkInterfaceType type, OperationalStatus status, string[] addresses, bool usable)
    {
        var list = new[] { (type, status, addresses.Select(IPAddress.Parse)) };
        Assert.True(Reachability.HasUsableInterface(list) == usable, because);
    }

    [Fact]
    public void NoInterfacesMeansNotReachable()
    {
        Assert.False(Reachability.HasUsableInterface([]));
    }
}
