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

    /// <summary>The processor's architecture name ("X64", "Arm64"...).</summary>
    public string ProcessorType { get; set; } = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();

    /// <summary>PCI vendor id of the graphics device; 0 when unknown.</summary>
    public int GraphicsDeviceVendorId { get; set; }

    /// <summary>How the device reaches the internet; a desktop is taken to be on a local network.</summary>
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The system language by its English name ("English", "Spanish", "Chinese"...); the player may emulate another.</summary>
    public string SystemLanguage { get; set; } = LanguageName(System.Globalization.CultureInfo.CurrentUICulture);

    private static string LanguageName(System.Globalization.CultureInfo culture)
    {
        while (!culture.IsNeutralCulture && culture.Parent != System.Globalization.CultureInfo.InvariantCulture) culture = culture.Parent;
        return culture == System.Globalization.CultureInfo.InvariantCulture || culture.EnglishName.Length == 0 ? "English" : culture.EnglishName;
    }
}
