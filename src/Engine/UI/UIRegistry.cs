using System.Runtime.CompilerServices;
using Lantern.Engine.Core;
using Lantern.Engine.UI.Events;

namespace Lantern.Engine.UI;

/// <summary>The enabled canvases of one world in drawing order, and the render pass that draws them.</summary>
internal sealed class UIRegistry
{
    private static readonly ConditionalWeakTable<World, UIRegistry> Registries = new();

    private readonly List<Canvas> _canvases = new();
    private UIRenderPass? _pass;

    internal UIRenderPass? Pass => _pass;

    private UIRegistry(World world) => World = world;

    public World World { get; }

    /// <summary>The enabled event system of the world, if any.</summary>
    public EventSystem? EventSystem { get; set; }

    public static UIRegistry For(World world) => Registries.GetValue(world, w => new UIRegistry(w));

    /// <summary>Enabled canvases, lowest sorting order first.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    public void AddCanvas(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        _canvases.Add(canvas);
        SortCanvases();
        if (_pass == null)
        {
            _pass = new UIRenderPass(this);
            World.AddRenderPass(_pass);
        }
    }

    public void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    public void SortCanvases() => _canvases.Sort((a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Serial.CompareTo(b.Serial));
}
