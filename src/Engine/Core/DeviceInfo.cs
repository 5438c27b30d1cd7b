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
}
