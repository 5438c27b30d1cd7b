using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace Lantern.Engine.Core;

/// <summary>Facts read from this machine: processor, graphics vendor and network interfaces.</summary>
internal static class MachineFacts
{
    // Read once per process: every world starts with these facts.
    public static readonly Lazy<string> LocalProcessorType = new(() => ProcessorType());
    public static readonly Lazy<int> LocalGraphicsVendorId = new(() => GraphicsVendorId());

    /// <summary>The processor's model name with its architecture ("Intel(R) Xeon(R) ... (X64)"); the architecture alone when the model is unknown.</summary>
    public static string ProcessorType(string cpuInfo = "/proc/cpuinfo")
    {
        string arch = RuntimeInformation.OSArchitecture.ToString();
        try
        {
            if (File.Exists(cpuInfo))
                foreach (var line in File.ReadLines(cpuInfo))
                {
                    if (!line.StartsWith("model name", StringComparison.Ordinal) && !line.StartsWith("Hardware", StringComparison.Ordinal)) continue;
                    int colon = line.IndexOf(':');
                    if (colon > 0) return $"{line[(colon + 1)..].Trim()} ({arch})";
                }
            if (Environment.GetEnvironmentVariable("PROCESSOR_IDENTIFIER") is { Length: > 0 } id) return $"{id} ({arch})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return arch;
    }

    /// <summary>The PCI vendor id of the first display adapter the system lists (0 when it lists none).</summary>
    public static int GraphicsVendorId(string drm = "/sys/class/drm")
    {
        try
        {
            if (!Directory.Exists(drm)) return 0;
            foreach (var card in Directory.GetDirectories(drm, "card*").Order(StringComparer.Ordinal))
            {
                var file = Path.Combine(card, "device", "vendor");
                if (!File.Exists(file)) continue;
                var text = File.ReadAllText(file).Trim();
                if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) &&
                    int.TryParse(text.AsSpan(2), System.Globalization.NumberStyles.HexNumber, null, out int id)) return id;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return 0;
    }

    /// <summary>
    /// Reachability from the interfaces that are up: a local network (Ethernet, Wi-Fi and the like) wins over mobile
    /// broadband; loopback and tunnels do not count.
    /// </summary>
    public static NetworkReachability Reachability()
    {
        try
        {
            return Classify(NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == OperationalStatus.Up)
                .Select(n => n.NetworkInterfaceType));
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }

    internal static NetworkReachability Classify(IEnumerable<NetworkInterfaceType> upInterfaces)
    {
        var result = NetworkReachability.NotReachable;
        foreach (var type in upInterfaces)
        {
            switch (type)
            {
                case NetworkInterfaceType.Loopback:
                case NetworkInterfaceType.Tunnel:
                case NetworkInterfaceType.Unknown:
                    continue;
                case NetworkInterfaceType.Wwanpp:
                case NetworkInterfaceType.Wwanpp2:
                case NetworkInterfaceType.Ppp:
                    result = NetworkReachability.ReachableViaCarrierDataNetwork;
                    continue;
                default:
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        return result;
    }
}
