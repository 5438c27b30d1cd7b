using System.Runtime.CompilerServices;
using Lantern.Engine.Core;

namespace Lantern.Engine.Rendering;

/// <summary>The enabled cameras and world renderers of one world, its sorting layers, and the pass that draws them.</summary>
internal sealed class RenderRegistry
{
    private static readonly ConditionalWeakTable<World, RenderRegistry> Registries = new();

    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<string> _sortingLayers = new() { SortingLayer.DefaultName };
    private CameraRenderPass? _pass;

    private RenderRegistry(World world) => World = world;

    public World World { get; }

    public static RenderRegistry For(World world) => Registries.GetValue(world, w => new RenderRegistry(w));

    /// <summary>Enabled cameras, lowest depth first (ties in creation order).</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Enabled world renderers in enabling order.</summary>
    public List<Renderer> Renderers => _renderers;

    /// <summary>Sorting layer names, the first drawn first.</summary>
    public List<string> SortingLayers => _sortingLayers;

    /// <summary>Enabled sorting groups (renderers look for theirs only when there is one).</summary>
    public int SortingGroupCount { get; set; }

    public CameraRenderer Drawer => EnsurePass().Drawer;

    public void AddCamera(Camera camera)
    {
        if (_cameras.Contains(camera)) return;
        _cameras.Add(camera);
        SortCameras();
        EnsurePass();
    }

    public void RemoveCamera(Camera camera) => _cameras.Remove(camera);

    public void SortCameras() => _cameras.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Serial.CompareTo(b.Serial));

    public void AddRenderer(Renderer renderer)
    {
        _renderers.Add(renderer);
        EnsurePass();
    }

    public void RemoveRenderer(Renderer renderer)
    {
        int i = _renderers.LastIndexOf(renderer);
        if (i < 0) return;
        // Order among renderers is settled by sorting, so the last one can fill the gap.
        _renderers[i] = _renderers[^1];
        _renderers.RemoveAt(_renderers.Count - 1);
    }

    private CameraRenderPass EnsurePass()
    {
        if (_pass == null)
        {
            _pass = new CameraRenderPass(new CameraRenderer(this));
            World.AddRenderPass(_pass);
        }
        return _pass;
    }
}
