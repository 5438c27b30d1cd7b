using System.Runtime.CompilerServices;
using Lantern.Engine.Core;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.DebugGui;

/// <summary>
/// The GUI pass of one world: drawn after every other render pass, it runs the registered drawers against
/// <see cref="Gui"/>. Each world has one, made on first use with a <see cref="HeadlessDebugGui"/>; a windowed backend
/// swaps in its own GUI. A drawer that throws is logged and the regions it left open are closed.
/// </summary>
public sealed class DebugGuiPass : IRenderPass
{
    private static readonly ConditionalWeakTable<World, DebugGuiPass> Passes = new();
    private readonly World _world;
    private readonly List<Action<DebugGui>> _drawers = new();
    private Action<DebugGui>[] _snapshot = Array.Empty<Action<DebugGui>>();
    private bool _changed;
    private DebugGui _gui = new HeadlessDebugGui();
    private Func<DebugGui>? _make;

    private DebugGuiPass(World world) => _world = world;

    /// <summary>The pass of <paramref name="world"/>, added to its render passes when first asked for.</summary>
    public static DebugGuiPass For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Passes.GetValue(world, w =>
        {
            var pass = new DebugGuiPass(w);
            w.AddRenderPass(pass);
            return pass;
        });
    }

    /// <summary>On top of everything else.</summary>
    public int Order => int.MaxValue;

    /// <summary>The GUI the drawers draw with; setting it disposes the previous one.</summary>
    public DebugGui Gui
    {
        get
        {
            if (_make != null)
            {
                var make = _make;
                _make = null;
                Gui = make();
            }
            return _gui;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _make = null;
            if (ReferenceEquals(value, _gui)) return;
            if (_gui.InFrame) throw new InvalidOperationException("cannot replace the debug GUI during its pass");
            _gui.Dispose();
            _gui = value;
        }
    }

    /// <summary>
    /// Makes the GUI with <paramref name="make"/> when it is first needed (a drawer draws, or <see cref="Gui"/> is
    /// read), so a run that never opens a debug tool does not pay for building the GUI's fonts at start.
    /// </summary>
    public void UseWhenNeeded(Func<DebugGui> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        if (_gui.InFrame) throw new InvalidOperationException("cannot replace the debug GUI during its pass");
        _make = make;
    }

    public int DrawerCount => _drawers.Count;

    /// <summary>Adds a drawer that runs in every GUI pass from the next one on (components add theirs when enabled).</summary>
    public void Add(Action<DebugGui> drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        _drawers.Add(drawer);
        _changed = true;
    }

    public bool Remove(Action<DebugGui> drawer)
    {
        bool removed = _drawers.Remove(drawer);
        _changed |= removed;
        return removed;
    }

    public void Render(IRenderer renderer)
    {
        if (_changed)
        {
            _snapshot = _drawers.ToArray();
            _changed = false;
        }
        if (_snapshot.Length == 0) return;
        var gui = Gui;
        gui.BeginFrame(_world.Input, renderer.Width, renderer.Height, _world.Time.UnscaledDeltaTime);
        try
        {
            foreach (var drawer in _snapshot)
            {
                int depth = gui.ScopeDepth;
                try
                {
                    drawer(gui);
                    if (gui.ScopeDepth != depth) throw new InvalidOperationException($"debug GUI drawer {drawer.Method.Name} left {gui.ScopeDepth - depth} region(s) open");
                }
                catch (Exception e)
                {
                    gui.CloseScopes(depth);
                    _world.HandleException(e, "debug GUI");
                }
            }
        }
        finally
        {
            // Under the test switch the exception propagates, but the pass still ends so the next frame can begin.
            gui.EndFrame(renderer);
        }
    }
}
