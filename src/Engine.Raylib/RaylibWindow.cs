using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Lantern.Engine.Raylib;

/// <summary>
/// The window and its GL context, opened on the calling thread before any world exists, so that a caller can make
/// its world on another thread meanwhile (opening takes a good part of a start on a software renderer). A
/// <see cref="RaylibHost"/> made with it takes it over; disposed before that, it closes the window.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private bool _closed;

    private RaylibWindow(RaylibHostOptions options, GraphicsInfo graphics, bool multisampled)
    {
        Options = options;
        Graphics = graphics;
        Multisampled = multisampled;
    }

    /// <summary>The settings it was opened with; the host that takes it over runs by them.</summary>
    public RaylibHostOptions Options { get; }

    /// <summary>What draws the window, as the driver names it.</summary>
    public GraphicsInfo Graphics { get; }

    /// <summary>True when the window's framebuffer is multisampled.</summary>
    public bool Multisampled { get; }

    internal bool IsTaken { get; private set; }

    /// <summary>Opens the window (one per process); throws <see cref="InvalidOperationException"/> when none can be opened.</summary>
    public static RaylibWindow Open(RaylibHostOptions? options = null)
    {
        options ??= new RaylibHostOptions();
        SetTraceLogLevel(TraceLogLevel.Warning);
        // The framebuffer's samples are fixed when the window opens, and the renderer is known only once one is
        // open. Under "auto" a hidden window without them asks the driver first; a graphics card then gets the
        // window again with them. (The library only ever adds window flags, so the probe cannot go the other way.)
        bool multisampled = options.Multisampling == Multisampling.On;
        bool probe = options.Multisampling == Multisampling.Auto;
        OpenWindow(options, multisampled, hidden: options.Hidden || probe);
        var graphics = GraphicsInfo.ReadCurrent();
        if (probe && GraphicsInfo.WantsMultisampling(options.Multisampling, graphics.Renderer))
        {
            CloseWindow();
            multisampled = true;
            OpenWindow(options, multisampled, hidden: true);
            graphics = GraphicsInfo.ReadCurrent();
        }
        if (probe && !options.Hidden) ClearWindowState(ConfigFlags.HiddenWindow);
        return new RaylibWindow(options, graphics, multisampled);
    }

    internal void Take()
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        if (IsTaken) throw new InvalidOperationException("the window already belongs to a host");
        IsTaken = true;
    }

    /// <summary>Closes the window unless a host took it over (the host closes it then).</summary>
    public void Dispose()
    {
        if (IsTaken || _closed) return;
        _closed = true;
        CloseWindow();
    }

    private static void OpenWindow(RaylibHostOptions options, bool multisampled, bool hidden)
    {
        var flags = multisampled ? ConfigFlags.Msaa4xHint : 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady()) throw new InvalidOperationException("could not open a window (is there a display?)");
    }
}
