using System.Runtime.InteropServices;

namespace Lantern.Engine.Raylib;

/// <summary>The OpenGL driver's own names for what draws the window, read once the context is current.</summary>
public sealed record GraphicsInfo(string Vendor, string Renderer, string Version)
{
    private const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02;

    // Names rasterizers that run on the processor use for themselves (Mesa's llvmpipe, softpipe and swrast,
    // SwiftShader, the Windows GDI fallback, Apple's software renderer).
    private static readonly string[] SoftwareNames =
    {
        "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "gdi generic", "software renderer",
        "microsoft basic render",
    };

    /// <summary>True when the renderer is one that draws on the processor.</summary>
    public bool IsSoftware => IsSoftwareRenderer(Renderer);

    public static bool IsSoftwareRenderer(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// Whether a window should be multisampled under <paramref name="setting"/> when <paramref name="renderer"/>
    /// draws it; an unknown renderer (null) counts as a graphics card.
    /// </summary>
    public static bool WantsMultisampling(Multisampling setting, string? renderer) => setting switch
    {
        Multisampling.On => true,
        Multisampling.Off => false,
        _ => !IsSoftwareRenderer(renderer),
    };

    /// <summary>The strings of the current context; "unknown" where the driver gives none.</summary>
    public static GraphicsInfo ReadCurrent()
    {
        var getString = GetStringFunction();
        string Read(uint name)
        {
            if (getString == null) return "unknown";
            var p = getString(name);
            return p == IntPtr.Zero ? "unknown" : Marshal.PtrToStringUTF8(p) ?? "unknown";
        }
        return new GraphicsInfo(Read(GlVendor), Read(GlRenderer), Read(GlVersion));
    }

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate IntPtr GlGetString(uint name);

    private static GlGetString? _getString;
    private static bool _looked;

    // glGetString is an OpenGL 1.1 entry point: the system's GL library exports it and dispatches to the
    // current context.
    private static GlGetString? GetStringFunction()
    {
        if (_looked) return _getString;
        _looked = true;
        string[] libraries = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var name in libraries)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glGetString", out var fn))
                return _getString = Marshal.GetDelegateForFunctionPointer<GlGetString>(fn);
        }
        return null;
    }
}
