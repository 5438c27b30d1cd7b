using System.Runtime.InteropServices;

namespace Lantern.Engine.Raylib;

/// <summary>
/// The three rlgl calls made for every vertex the renderer submits, bound without the GC transition: they only
/// append to rlgl's vertex arrays (a full buffer flushes to GL, which never calls back into managed code), and the
/// transition costs as much as the calls themselves when tens of thousands of vertices go out a frame.
/// </summary>
internal static class RlglVertex
{
    private const string Library = "raylib";

    [DllImport(Library, EntryPoint = "rlColor4ub")]
    [SuppressGCTransition]
    public static extern void Color4ub(byte r, byte g, byte b, byte a);

    [DllImport(Library, EntryPoint = "rlTexCoord2f")]
    [SuppressGCTransition]
    public static extern void TexCoord2f(float x, float y);

    [DllImport(Library, EntryPoint = "rlVertex2f")]
    [SuppressGCTransition]
    public static extern void Vertex2f(float x, float y);
}
