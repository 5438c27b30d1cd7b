namespace Lantern.Engine.Core;

/// <summary>The platform the game believes it runs on; the desktop player can emulate the phone platforms.</summary>
public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    Desktop,
    Editor,
}
