using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Kestrova.Platform.Device;

namespace Kestrova.Platform.Net;

/// <summary>Whether the internet may be reached.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    Reachable = 1,
}

/// <summary>
/// The device's internet reachability, as the download code checks it before a request.
/// </summary>
/// <remarks>
/// On the desktop this is a cheap local guess, not a probe of any server: reachable when some
/// network interface other than loopback is up (or of unknown state, as tunnels often report)
/// and holds an address that is neither loopback nor IPv6 link-local. If the interfaces cannot
/// be listed, the answer is reachable, so a platform quirk never cuts the game off; a request
/// then fails on its own if there is no network. The answer is kept for two seconds.
/// <see cref="ForceOffline"/> (a setting; starts from the environment variable LUMARET_OFFLINE
/// set to "1" or "true") and <see cref="Override"/> (for tests) take precedence.
/// </remarks>
public static class Reachability
{
    /// <summary>Environment variable that starts the game offline.</summary>
    public const string OfflineEnvironmentVariable = "LUMARET_OFFLINE";

    private const long CacheMilliseconds = 2000;
    private static readonly Lock s_gate = new();
    private static long s_checkedAt = long.MinValue;
    private static NetworkReachability s_cached;

    /// <summary>When true, the device counts as offline whatever the interfaces say.</summary>
    public static bool ForceOffline { get; set; } = IsSet(Environment.GetEnvironmentVariable(OfflineEnvironmentVariable));

    /// <summary>When set, the answer (before <see cref="ForceOffline"/>); tests use it.</summary>
    public static NetworkReachability? Override { get; set; }

    public static NetworkReachability Current
    {
        get
        {
            if (ForceOffline)
                return NetworkReachability.NotReachable;
            if (Override is { } fixedAnswer)
                return fixedAnswer;
            lock (s_gate)
            {
                var now = Environment.TickCount64;
                if (s_checkedAt == long.MinValue || now - s_checkedAt > CacheMilliseconds)
                {
                    s_cached = Probe();
                    s_checkedAt = now;
                }
                return s_cached;
            }
        }
    }

    public static bool IsReachable => Current == NetworkReachability.Reachable;

    /// <summary>Whether any interface in the list counts as a way out (see the remarks of the class).</summary>
    internal static bool HasUsableInterface(IEnumerable<(NetworkInterfaceType Type, OperationalStatus Status, IEnumerable<IPAddress> Addresses)> interfaces)
    {
        foreach (var (type, status, addresses) in interfaces)
        {
            if (type == NetworkInterfaceType.Loopback)
                continue;
            if (status != OperationalStatus.Up && status != OperationalStatus.Unknown)
                continue;
            foreach (var address in addresses)
            {
                if (IPAddress.IsLoopback(address))
                    continue;
                if (address.AddressFamily == AddressFamily.InterNetworkV6 && address.IsIPv6LinkLocal)
                    continue;
                return true;
            }
        }
        return false;
    }

    private static NetworkReachability Probe()
    {
        try
        {
            var interfaces = NetworkInterface.GetAllNetworkInterfaces().Select(n => (
                n.NetworkInterfaceType,
                n.OperationalStatus,
                (IEnumerable<IPAddress>)n.GetIPProperties().UnicastAddresses.Select(a => a.Address).ToList()));
            return HasUsableInterface(interfaces) ? NetworkReachability.Reachable : NetworkReachability.NotReachable;
        }
        catch (Exception ex) when (ex is NetworkInformationException or PlatformNotSupportedException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Network interfaces could not be listed, assuming a network: {ex.Message}");
            return NetworkReachability.Reachable;
        }
    }

    private static bool IsSet([NotNullWhen(true)] string? value) =>
        value is not null && (value.Trim() == "1" || value.Trim().Equals("true", StringComparison.OrdinalIgnoreCase));
}
