using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using ShellWander.Engine.Timing;

namespace ShellWander.Engine.Net;

/// <summary>
/// Reachability read from the machine's network interfaces: 2 when a local-area link (Ethernet, Wi-Fi and the like)
/// is up with a usable address, else 1 when a carrier data link (cellular, PPP) is, else 0. The answer is kept for
/// <see cref="CacheSeconds"/> of real time so reading it every frame costs nothing. Main-thread use only.
/// </summary>
public sealed class SystemReachability : INetworkReachability
{
    /// <summary>How long one look at the interfaces is trusted.</summary>
    public const double CacheSeconds = 1.0;

    // Names cellular modems take where the interface type alone does not tell (Linux, Android, iOS).
    private static readonly string[] CarrierNamePrefixes = ["wwan", "rmnet", "ccmni", "pdp_ip", "ppp"];

    private readonly IRealtimeClock _clock;
    private readonly Func<int> _probe;
    private bool _known;
    private double _checkedAt;
    private int _value;

    public SystemReachability(IRealtimeClock clock) : this(clock, Probe) { }

    internal SystemReachability(IRealtimeClock clock, Func<int> probe)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _probe = probe;
    }

    public int Reachability
    {
        get
        {
            var now = _clock.Seconds;
            if (!_known || now - _checkedAt >= CacheSeconds)
            {
                _value = _probe();
                _checkedAt = now;
                _known = true;
            }
            return _value;
        }
    }

    /// <summary>What one interface looked like when probed.</summary>
    internal readonly record struct InterfaceState(string Name, NetworkInterfaceType Type, OperationalStatus Status, bool HasUsableAddress);

    /// <summary>The reachability a set of interfaces gives.</summary>
    internal static int Classify(IEnumerable<InterfaceState> interfaces)
    {
        var best = 0;
        foreach (var nic in interfaces)
        {
            if (!nic.HasUsableAddress) continue;
            // Point-to-point links on Linux (ppp, tun) report an unknown state while they carry traffic.
            if (nic.Status != OperationalStatus.Up && nic.Status != OperationalStatus.Unknown) continue;
            // A tunnel (VPN, Teredo) rides on another link that counts on its own; alone it proves nothing.
            if (nic.Type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
            if (IsCarrier(nic)) best = Math.Max(best, 1);
            else return 2;
        }
        return best;
    }

    /// <summary>An address that can reach beyond this machine's own link: not loopback, not link-local, not unset.</summary>
    internal static bool IsUsable(IPAddress address)
    {
        if (IPAddress.IsLoopback(address)) return false;
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
            return !address.IsIPv6LinkLocal && !address.Equals(IPAddress.IPv6Any);
        if (address.AddressFamily != AddressFamily.InterNetwork) return false;
        Span<byte> b = stackalloc byte[4];
        address.TryWriteBytes(b, out _);
        // 169.254/16 is what a host gives itself when no network handed it an address; 0.0.0.0 is no address.
        return !(b[0] == 169 && b[1] == 254) && !address.Equals(IPAddress.Any);
    }

    private static bool IsCarrier(InterfaceState nic)
    {
        if (nic.Type is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
            return true;
        foreach (var prefix in CarrierNamePrefixes)
            if (nic.Name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static int Probe()
    {
        try
        {
            return Classify(NetworkInterface.GetAllNetworkInterfaces().Select(Describe));
        }
        catch (NetworkInformationException)
        {
            // The system would not list its interfaces: nothing can be said to be reachable.
            return 0;
        }
    }

    private static InterfaceState Describe(NetworkInterface nic)
    {
        var usable = false;
        foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
        {
            if (IsUsable(unicast.Address)) { usable = true; break; }
        }
        return new InterfaceState(nic.Name, nic.NetworkInterfaceType, nic.OperationalStatus, usable);
    }
}
