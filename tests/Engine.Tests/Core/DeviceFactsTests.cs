/*
 * Checks what the engine reports about the machine without depending on the machine running the
 * tests. Network reachability is derived from a supplied list of interface types, and hardware
 * facts are read from small imitation system files in a temporary folder. One test also confirms
 * that a value set on DeviceInfo is returned as set.
 */
using System.Net.NetworkInformation;
using Lantern.Engine.Core;
using Lantern.Engine.Tests.Support;

namespace Lantern.Engine.Tests.Core;

public sealed class DeviceFactsTests
{
    /// <summary>
    /// Pairs the interfaces that are up with the expected answer. Loopback and tunnel do not count
    /// as a connection, so they give the same result as an empty list. When carrier and local types
    /// are both present, as in the Ppp and Wireless80211 case, the local network wins.
    /// </summary>
    public static TheoryData<NetworkInterfaceType[], NetworkReachability> Interfaces => new()
    {
        { [], NetworkReachability.NotReachable },
        { [NetworkInterfaceType.Loopback, NetworkInterfaceType.Tunnel], NetworkReachability.NotReachable },
        { [NetworkInterfaceType.Loopback, NetworkInterfaceType.Ethernet], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [NetworkInterfaceType.Wireless80211], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [NetworkInterfaceType.Wwanpp], NetworkReachability.ReachableViaCarrierDataNetwork },
        { [NetworkInterfaceType.Ppp, NetworkInterfaceType.Wireless80211], NetworkReachability.ReachableViaLocalAreaNetwork },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void ReachabilityComesFromTheInterfacesThatAreUp(NetworkInterfaceType[] up, NetworkReachability expected) =>
        Assert.Equal(expected, MachineFacts.Classify(up));

    [Fact]
    public void TheOverrideWinsOverTheMachine()
    {
        var device = new DeviceInfo { InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork };
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, device.InternetReachability);
    }

    [Fact]
    public void ProcessorAndGraphicsVendorAreReadFromTheSystemFiles()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("cpuinfo"), "processor\t: 0\nvendor_id\t: GenuineIntel\nmodel name\t: Test CPU 9000\n");
        // The text is the part after "model name" and its separator, followed by a bracketed
        // detail that is not checked because it may vary by machine.
        Assert.StartsWith("Test CPU 9000 (", MachineFacts.ProcessorType(dir.File("cpuinfo")));
        // Without a readable cpuinfo file the answer falls back to the name of the operating
        // system's architecture.
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString(), MachineFacts.ProcessorType(dir.File("none")));

        var drm = Path.Combine(dir.Path, "drm");
        Directory.CreateDirectory(Path.Combine(drm, "card1", "device"));
        // A connector entry has no device folder beneath it, so the search has to get past it to
        // find card1.
        Directory.CreateDirectory(Path.Combine(drm, "card0-HDMI-A-1"));
        File.WriteAllText(Path.Combine(drm, "card1", "device", "vendor"), "0x10de\n");
        // The file holds hexadecimal text with a prefix and a trailing newline, and both must be
        // coped with.
        Assert.Equal(0x10DE, MachineFacts.GraphicsVendorId(drm));
        Assert.Equal(0, MachineFacts.GraphicsVendorId(Path.Combine(dir.Path, "missing")));
    }
}
