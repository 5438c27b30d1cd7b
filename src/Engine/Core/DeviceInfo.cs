namespace Lantern.Engine.Core;

/// <summary>
/// What the game may know about the device. Defaults describe this machine; the player overrides them to
/// emulate a phone.
/// </summary>
public sealed class DeviceInfo
{
    public string Model { get; set; } = "Desktop";
    public string Name { get; set; } = Environment.MachineName;

    /// <summary>Stable per device; the player derives it from a file in the writable data directory.</summary>
    public string UniqueId { get; set; } = "";

    public int SystemMemoryMB { get; set; } = (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public int ProcessorCount { get; set; } = Environment.ProcessorCount;
    public string GraphicsDeviceName { get; set; } = "";
    public int GraphicsMemoryMB { get; set; }
    public string OperatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>The processor's model and architecture, as the system names them.</summary>
    public string ProcessorType { get; set; } = MachineFacts.LocalProcessorType.Value;

    /// <summary>PCI vendor id of the graphics adapter (0x10DE NVIDIA, 0x1002 AMD, 0x8086 Intel; 0 unknown).</summary>
    public int GraphicsDeviceVendorId { get; set; } = MachineFacts.LocalGraphicsVendorId.Value;

    /// <summary>
    /// How the internet is reached: read from the machine's network interfaces on each call until a value is set
    /// (the player emulates a phone's network, tests a lost connection, by setting it).
    /// </summary>
    public NetworkReachability InternetReachability
    {
        get => _reachability ?? MachineFacts.Reachability();
        set => _reachability = value;
    }

    private NetworkReachability? _reachability;

    /// <summary>The system language by its English name ("English", "Spanish", "Chinese"...); the player may emulate another.</summary>
    public string SystemLanguage { get; set; } = LanguageName(System.Globalization.CultureInfo.CurrentUICulture);

    private static string LanguageName(System.Globalization.CultureInfo culture)
    {
        while (!culture.IsNeutralCulture && culture.Parent != System.Globalization.CultureInfo.InvariantCulture) culture = culture.Parent;
        return culture == System.Globalization.CultureInfo.InvariantCulture || culture.EnglishName.Length == 0 ? "English" : culture.EnglishName;
    }
}
