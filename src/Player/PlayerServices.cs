using FW;
using Lantern.Engine.Core;

namespace Lantern.Player;

/// <summary>The desktop stand-ins of the phone's platform services, wired into a world before its first frame.</summary>
public static class PlayerServices
{
    public static void Install(World world)
    {
        // The platform SDK object the bridge obtains at start-up; it answers like the phone's SDK.
        DesktopPlatformSdk.Install(world);
    }
}
