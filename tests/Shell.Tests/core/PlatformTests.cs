/*
 * Pins how the static Platform members map platforms to directories and indices, and how
 * AutoQualityManager sets quality and ranks devices. The table-driven tests call static functions
 * with explicit arguments and need no host. The running-platform tests build a HeadlessHost first,
 * because Platform takes its answers from the host's configured platform. The quality test fills
 * in the host's device before adding the component, then reads the results from the captured log
 * and the world's quality object.
 */
using FW;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;

namespace Lantern.Shell.Tests.core;

public sealed class PlatformTests
{
    /// <summary>
    /// The platform counts only when the editor flag is true. With false the answer is the Android
    /// directory, so IPhonePlayer gives Platform/Android with false and Platform/IOS with true, and
    /// LinuxPlayer gets an answer although it has no directory.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, false, "Platform/Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, true, "Platform/IOS")]
    [InlineData(RuntimePlatform.OSXEditor, true, "Platform/OSX")]
    [InlineData(RuntimePlatform.WSAPlayerARM, true, "Platform/Windows")]
    [InlineData(RuntimePlatform.PS4, true, "Platform/PS4")]
    [InlineData(RuntimePlatform.LinuxPlayer, false, "Platform/Android")]
    public void DirectoryOfAPlatform(RuntimePlatform platform, bool editor, string expected) =>
        Assert.Equal(expected, Platform.GetPlatformDirectory(platform, editor));

    /// <summary>
    /// With the editor flag on there is no fallback: a platform absent from the directory table
    /// surfaces as KeyNotFoundException.
    /// </summary>
    [Fact]
    public void APlatformWithoutADirectoryFails() =>
        Assert.Throws<KeyNotFoundException>(() => Platform.GetPlatformDirectoryName(RuntimePlatform.LinuxPlayer, true));

    /// <summary>
    /// Indices outside the table, here 4 and -1, fall back to Android instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, RuntimePlatform.Android)]
    [InlineData(1, RuntimePlatform.IPhonePlayer)]
    [InlineData(3, RuntimePlatform.WindowsPlayer)]
    [InlineData(4, RuntimePlatform.Android)]
    [InlineData(-1, RuntimePlatform.Android)]
    public void PlatformByIndex(int index, RuntimePlatform expected) => Assert.Equal(expected, Platform.GetRuntimePlatform(index));

    /// <summary>
    /// A platform without an index gives -1. Fed back to GetRuntimePlatform that becomes Android,
    /// so OSXEditor does not survive a round trip.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, 0)]
    [InlineData(RuntimePlatform.OSXPlayer, 2)]
    [InlineData(RuntimePlatform.OSXEditor, -1)]
    public void IndexOfAPlatform(RuntimePlatform platform, int expected) => Assert.Equal(expected, Platform.GetRuntimePlatformIndex(platform));

    /// <summary>
    /// In each row exactly one of the three flags is true. The editor platforms count as editor and
    /// not as PC, even when they share the Windows directory with the players.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, true, false, false, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, true, false, false, "IOS")]
    [InlineData(RuntimePlatform.OSXEditor, false, false, true, "OSX")]
    [InlineData(RuntimePlatform.WindowsEditor, false, false, true, "Windows")]
    [InlineData(RuntimePlatform.WSAPlayerX64, false, true, false, "Windows")]
    [InlineData(RuntimePlatform.Desktop, false, true, false, "Windows")]
    [InlineData(RuntimePlatform.Editor, false, false, true, "Windows")]
    public void RunningPlatform(RuntimePlatform platform, bool mobile, bool pc, bool editor, string dir)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Platform = platform });
        Assert.Equal((mobile, pc, editor), (Platform.IsMobile, Platform.IsPC, Platform.IsEditor));
        Assert.Equal(dir, Platform.PlatformDirectoryName);
        Assert.Equal("Platform/" + dir, Platform.PlatformDirectory);
        // Stays Android in all rows, so it must not be used to find out which platform the host
        // runs.
        Assert.Equal(RuntimePlatform.Android, Platform.CurrentRuntimePlatform);
    }

    [Fact]
    public void ALinuxPlayerIsAPcWithoutADirectory()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Platform = RuntimePlatform.LinuxPlayer });
        // The PC flag needs no directory lookup, so it works where reading the directory throws.
        Assert.True(Platform.IsPC);
        Assert.Throws<KeyNotFoundException>(() => Platform.PlatformDirectory);
    }

    [Fact]
    public void QualityManagerAppliesTheLowEndSettingsWhenCreated()
    {
        using var host = new HeadlessHost();
        var device = host.World.Device;
        // ClassifyDevice ranks these three numbers as High (last row of DeviceClassification), yet
        // low-end values are expected below: what creation applies does not follow from the tier.
        device.Model = "Phone X";
        device.SystemMemoryMB = 8192;
        device.ProcessorCount = 8;
        device.GraphicsMemoryMB = 2048;
        var q = host.World.Quality;

        var manager = new SceneObject("quality").AddComponent<AutoQualityManager>();
        host.RunFrames(1);

        // The model is logged in lower case, "Phone X" as "phone x".
        Assert.True(host.Capture.Contains("Device Info: Model=phone x, Memory=8192MB, CPU=8, GPU=2048MB", LogLevel.Info));
        Assert.True(host.Capture.Contains("Applying LOW-END settings...", LogLevel.Info));
        Assert.Equal(0, q.Level);
        Assert.Equal(1, q.GlobalTextureMipmapLimit);
        Assert.Equal(0, q.AntiAliasing);
        Assert.False(q.SoftParticles);
        Assert.False(q.SoftVegetation);
        Assert.Equal(ShadowQuality.HardOnly, q.Shadows);
        Assert.Equal(ShadowResolution.Low, q.ShadowResolution);
        // Compared with the component's own field, so changing its default distance does not break
        // the test.
        Assert.Equal(manager.lowShadowDistance, q.ShadowDistance);
        Assert.Equal(0.7f, q.LodBias);
        Assert.True(q.StreamingMipmapsActive);
        Assert.Equal(128f, q.StreamingMipmapsMemoryBudget);
    }

    /// <summary>
    /// The weakest figure decides. In the first row 4 cores alone would mean Middle, as in the
    /// fifth, but 2048 MB of memory pulls the device down to Low. High needs all three to be above
    /// the Middle values 4096, 4 and 1024.
    /// </summary>
    [Theory]
    [InlineData(2048, 4, 2048, AutoQualityManager.DeviceTier.Low)]
    [InlineData(8192, 2, 2048, AutoQualityManager.DeviceTier.Low)]
    [InlineData(8192, 8, 512, AutoQualityManager.DeviceTier.Low)]
    [InlineData(4096, 8, 2048, AutoQualityManager.DeviceTier.Middle)]
    [InlineData(8192, 4, 2048, AutoQualityManager.DeviceTier.Middle)]
    [InlineData(8192, 8, 1024, AutoQualityManager.DeviceTier.Middle)]
    [InlineData(8192, 8, 2048, AutoQualityManager.DeviceTier.High)]
    public void DeviceClassification(int memory, int cpu, int gpu, AutoQualityManager.DeviceTier tier) =>
        Assert.Equal(tier, AutoQualityManager.ClassifyDevice(new DeviceInfo { SystemMemoryMB = memory, ProcessorCount = cpu, GraphicsMemoryMB = gpu }));
}
