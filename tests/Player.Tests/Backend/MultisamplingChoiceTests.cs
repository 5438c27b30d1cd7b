/*
 * Checks the two steps that settle multisampling: recognising a software renderer by its name,
 * then combining that answer with the user's setting. Both are plain functions of their arguments,
 * so no window or driver is needed.
 */
using Lantern.Engine.Raylib;

namespace Lantern.Player.Tests.Backend;

/// <summary>Whether the window is multisampled, from the setting and the renderer the driver names.</summary>
public class MultisamplingChoiceTests
{
    /// <summary>
    /// Part of a name can mislead: the Radeon string mentions LLVM just as llvmpipe does, yet it is
    /// hardware, and Apple appears on both sides. An empty or null name counts as hardware.
    /// </summary>
    [Theory]
    // Renderer strings as drivers report them.
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("Gallium 0.4 on softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa DRI Intel(R) HD Graphics (swrast)", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("virgl (Intel(R) UHD Graphics)", false)]
    [InlineData("Apple M1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void SoftwareRenderersAreKnownByName(string? renderer, bool software)
    {
        Assert.Equal(software, GraphicsInfo.IsSoftwareRenderer(renderer));
    }

    /// <summary>
    /// On and Off win whatever the renderer is. Auto turns multisampling off for software
    /// renderers, so a null name, which is not taken for software, leaves it on.
    /// </summary>
    [Theory]
    [InlineData(Multisampling.Auto, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(Multisampling.Auto, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData(Multisampling.Auto, null, true)]
    [InlineData(Multisampling.On, "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData(Multisampling.On, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData(Multisampling.Off, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData(Multisampling.Off, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    public void TheSettingDecidesAndAutoFollowsTheRenderer(Multisampling setting, string? renderer, bool multisampled)
    {
        Assert.Equal(multisampled, GraphicsInfo.WantsMultisampling(setting, renderer));
    }
}
