using System.Runtime.CompilerServices;
using Lantern.Engine.Core;

namespace Lantern.Engine.Bundles;

/// <summary>
/// Assets shipped inside the player rather than in downloadable bundles. The player fills it at start-up from a
/// folder or a bundle; code can also register objects directly. Paths are matched case-insensitively, with or
/// without their extension ("ui/bg" finds "ui/bg.png"). Registered objects are searched first, then the sources in
/// the order they were added.
/// </summary>
public sealed class BuiltinResources
{
    private static readonly ConditionalWeakTable<World, BuiltinResources> _perWorld = new();
    private static readonly BuiltinResources _detached = new(null);

    private readonly World? _world;
    private readonly Dictionary<string, List<object>> _objects = new(StringComparer.Ordinal);
    private readonly List<Bundle> _sources = new();

    private BuiltinResources(World? world) => _world = world;

    public static BuiltinResources For(World? world) => world == null ? _detached : _perWorld.GetValue(world, w => new BuiltinResources(w));

    /// <summary>The built-in resources of the world running on this thread.</summary>
    public static BuiltinResources Current => For(World.Current);

    /// <summary>Registers an object under a path (and under the path without its extension).</summary>
    public void Add(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        string key = BundleWriter.NormalizeName(path);
        foreach (string k in new[] { key, Bundle.StripExtension(key) }.Distinct())
        {
            if (!_objects.TryGetValue(k, out var list)) _objects[k] = list = new List<object>(1);
            list.Add(asset);
        }
    }

    /// <summary>Adds an opened bundle as a source; it stays open for the life of the player.</summary>
    public void AddBundle(Bundle bundle) => _sources.Add(bundle ?? throw new ArgumentNullException(nameof(bundle)));

    /// <summary>
    /// Adds every file under <paramref name="folder"/> (subfolders included) by its path relative to the folder,
    /// stored by the kind its extension gives (<see cref="BundleWriter.KindForPath"/>). Returns the number of files.
    /// </summary>
    public int AddFolder(string folder)
    {
        var writer = new BundleWriter();
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            writer.AddFile(Path.GetRelativePath(folder, file), file);
        if (writer.Count > 0) _sources.Add(Bundle.OpenDetached(writer.ToArray(), _world));
        return writer.Count;
    }

    public bool Contains(string path) => Find(path, null) != null;

    /// <summary>The resource as <paramref name="type"/> (null: any), or null when there is none.</summary>
    public object? Load(string path, Type? type = null) => string.IsNullOrEmpty(path) ? null : Find(path, type);

    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>
    /// Loads a resource for a frame routine. The request never finishes within the call: it becomes done at the
    /// dispatch step of the next frame (at once only when there is no world).
    /// </summary>
    public AssetRequest LoadAsync(string path, Type? type = null)
    {
        var request = new AssetRequest(path ?? "", type);
        void Finish() => request.Complete(Load(path ?? "", type), null);
        if (_world == null) Finish();
        else _world.SyncContext.Post(_ => Finish(), null);
        return request;
    }

    /// <summary>
    /// Releases one loaded resource: the sources forget their decoded copy, so the next load of that path gives a
    /// fresh object. Scene objects and components are not individual assets and are refused.
    /// </summary>
    /// <exception cref="ArgumentException">The object is a scene object or a component.</exception>
    public void UnloadAsset(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is Scenes.SceneObject or Scenes.Component)
            throw new ArgumentException($"UnloadAsset may only be used on individual assets, not on {asset.GetType().Name} '{(asset as EngineObject)?.Name}'", nameof(asset));
        foreach (var bundle in _sources) bundle.Forget(asset);
    }

    /// <summary>
    /// Releases every asset that nothing references any more (a full collection of the runtime's heap); the
    /// operation is done at the next frame's dispatch step (at once without a world).
    /// </summary>
    public static UnloadAssetsOperation UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var op = new UnloadAssetsOperation();
        var world = World.Current;
        if (world == null) op.Complete();
        else world.SyncContext.Post(_ => op.Complete(), null);
        return op;
    }

    private object? Find(string path, Type? type)
    {
        string key = path.Replace('\\', '/').Trim('/').ToLowerInvariant();
        if (_objects.TryGetValue(key, out var list))
            foreach (var o in list)
                if (type == null || type == typeof(object) || type.IsInstanceOfType(o)) return o;
        foreach (var bundle in _sources)
        {
            // Built-in paths are relative to the resource root: a bare file name does not reach into subfolders.
            if (!bundle.ContainsPath(key)) continue;
            if (bundle.LoadAsset(key, type) is { } found) return found;
        }
        return null;
    }
}
