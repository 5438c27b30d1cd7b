namespace Lantern.Engine.Core;

/// <summary>
/// The platform the game believes it runs on; the desktop player can emulate the phone platforms.
/// <see cref="Desktop"/> and <see cref="Editor"/> are the desktop player's own modes; the named desktop,
/// console and store players after them exist so that game code classifying platforms can be exercised
/// for every platform it knows.
/// </summary>
public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    Desktop,
    Editor,
    OSXPlayer,
    WindowsPlayer,
    LinuxPlayer,
    OSXEditor,
    WindowsEditor,
    PS4,
    WSAPlayerX86,
    WSAPlayerX64,
    WSAPlayerARM,
}
