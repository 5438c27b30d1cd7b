namespace Lantern.Engine.Raylib;

/// <summary>Whether the window asks for a multisampled (4x) framebuffer.</summary>
public enum Multisampling
{
    /// <summary>On with a graphics card, off on a software renderer (where it costs several cores at 60 fps).</summary>
    Auto,
    On,
    Off,
}
