using FW;
using Lantern.Engine.Core;
using Lantern.Player.Drawing;

namespace Lantern.Player;

/// <summary>The desktop stand-ins of the phone's platform services, wired into a world before its first frame.</summary>
public static class PlayerServices
{
    /// <summary>
    /// Installs the platform SDK object and, when the run has a server (the local development server or the one
    /// given with "--server"), the sign-in, store and attribution stand-ins against it; their prompts are a dialog in the window, or cancelled at once without one.
    /// </summary>
    public static DesktopPlatformServices? Install(World world, string? serverBaseUrl = null, bool window = false)
    {
        // The platform SDK object the bridge obtains at start-up; it answers like the phone's SDK.
        DesktopPlatformSdk.Install(world);
        // What the game ships outside bundles, for LoadResourceAsync and operation handles of paths never resolved.
        BuiltinResourceFile.Install(world);
        if (serverBaseUrl == null) return null;
        IDesktopPrompt prompt = window ? new PromptDialog(world, PlayerFonts.TryLoad(world.Paths.PackagedDataPath)) : new CancellingPrompt(world);
        return DesktopPlatformServices.Install(world, serverBaseUrl, prompt);
    }
}
