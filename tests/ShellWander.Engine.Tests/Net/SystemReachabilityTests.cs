/*
 * Checks how SystemReachability turns the machine's network interfaces into one number: 0 for no
 * usable link, 1 for a mobile link and 2 for Ethernet or Wi-Fi. Classify and IsUsable are tested
 * directly with made-up interfaces and addresses. The caching test drives the Reachability
 * property with a ManualClock and a counting probe, so no real time passes. The last test alone
 * looks at the real machine.
 */
using System.Net;
using System.Net.NetworkInformation;
using ShellWander.Engine.Net;
using ShellWander.Engine.Timing;
using static ShellWander.Engine.Net.SystemReachability;

namespace ShellWander.Engine.Tests.Net;

public sealed class SystemReachabilityTests
{
    /// <summary>A test's view of one interface (the engine's own record is internal, theory data must be public).</summary>
    public sealed record NicCase(string Name, NetworkInterfaceType Type, OperationalStatus Status, bool HasAddress)
    {
        /// <summary>
        /// Prints a case as eth0/Ethernet/Down, adding /no-address when the address is missing, so
        /// a failing row can be recognised.
        /// </summary>
        public override string ToString() => $"{Name}/{Type}/{Status}{(HasAddress ? "" : "/no-address")}";
    }

    /// <summary>
    /// The defaults describe a working interface, so each row below spells out just what differs
    /// from that.
    /// </summary>
    private static NicCase Nic(string name, NetworkInterfaceType type, OperationalStatus status = OperationalStatus.Up, bool address = true) =>
        new(name, type, status, address);

    /// <summary>
    /// Its status is Unknown, and ppp0 below counts with that same status, so loopback has to be
    /// ruled out by something other than its status.
    /// </summary>
    private static readonly NicCase Lo = Nic("lo", NetworkInterfaceType.Loopback, OperationalStatus.Unknown);

    /// <summary>
    /// Each row holds the expected number, then the interfaces. The best usable link wins whatever
    /// the order, so wwan0 beside wlan0 gives 2. A telling name does not override the status: wwan0
    /// that is down still gives 0.
    /// </summary>
    public static TheoryData<int, NicCase[]> Machines => new()
    {
        { 0, [] },
        { 0, [Lo] },
        { 2, [Lo, Nic("eth0", NetworkInterfaceType.Ethernet)] },
        { 2, [Lo, Nic("wlan0", NetworkInterfaceType.Wireless80211)] },
        { 0, [Lo, Nic("eth0", NetworkInterfaceType.Ethernet, OperationalStatus.Down)] },
        { 0, [Lo, Nic("eth0", NetworkInterfaceType.Ethernet, address: false)] },
        { 0, [Lo, Nic("eth0", NetworkInterfaceType.Ethernet, OperationalStatus.Dormant)] },
        { 0, [Lo, Nic("tun0", NetworkInterfaceType.Tunnel)] },
        { 1, [Lo, Nic("ppp0", NetworkInterfaceType.Ppp, OperationalStatus.Unknown)] },
        { 1, [Lo, Nic("Mobile Broadband", NetworkInterfaceType.Wwanpp)] },
        // Linux shows many modems as plain Ethernet or an unknown kind; the name gives them away.
        { 1, [Lo, Nic("wwan0", NetworkInterfaceType.Ethernet)] },
        { 1, [Lo, Nic("rmnet_data0", NetworkInterfaceType.Unknown)] },
        { 0, [Lo, Nic("wwan0", NetworkInterfaceType.Ethernet, OperationalStatus.Down)] },
        { 2, [Lo, Nic("wwan0", NetworkInterfaceType.Ethernet), Nic("wlan0", NetworkInterfaceType.Wireless80211)] },
        { 2, [Nic("wlan0", NetworkInterfaceType.Wireless80211), Nic("wwan0", NetworkInterfaceType.Wwanpp)] },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void InterfacesGiveTheBestLinkThatIsUp(int expected, NicCase[] interfaces)
    {
        Assert.Equal(expected, Classify(interfaces.Select(n => new InterfaceState(n.Name, n.Type, n.Status, n.HasAddress))));
    }

    /// <summary>
    /// Private ranges count as usable. Loopback, link-local (169.254.x.x and fe80::) and
    /// unspecified addresses do not, since they lead nowhere beyond the own link.
    /// </summary>
    [Theory]
    [InlineData("192.168.1.20", true)]
    [InlineData("10.0.0.5", true)]
    [InlineData("2001:db8::1", true)]
    [InlineData("fd00::7", true)]
    [InlineData("127.0.0.1", false)]
    [InlineData("::1", false)]
    [InlineData("169.254.10.3", false)]
    [InlineData("fe80::1", false)]
    [InlineData("0.0.0.0", false)]
    [InlineData("::", false)]
    public void OnlyAddressesBeyondTheOwnLinkCount(string address, bool expected)
    {
        Assert.Equal(expected, IsUsable(IPAddress.Parse(address)));
    }

    [Fact]
    public void AnswerIsKeptForASecondOfRealTime()
    {
        var clock = new ManualClock { Seconds = 50 };
        var probes = 0;
        var answer = 2;
        var reach = new SystemReachability(clock, () => { probes++; return answer; });

        Assert.Equal(2, reach.Reachability);
        answer = 0;
        // The probe would now say 0, so getting 2 with the probe count still at 1 proves that the
        // kept answer was used.
        clock.Advance(0.99);
        Assert.Equal(2, reach.Reachability);
        Assert.Equal(1, probes);

        // The answer is now one full second old and must be probed again: it expires on reaching
        // that age, not after it.
        clock.Advance(0.01);
        Assert.Equal(0, reach.Reachability);
        Assert.Equal(2, probes);
    }

    [Fact]
    public void ThisMachineGivesAnAnswerInRange()
    {
        // No probe is passed, so the real interfaces are read. The result depends on the machine,
        // and only its range can be checked.
        var reach = new SystemReachability(new ManualClock());

        Assert.InRange(reach.Reachability, 0, 2);
    }
}
