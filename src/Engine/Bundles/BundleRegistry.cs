using System.Runtime.CompilerServices;
using Lantern.Engine.Core;

namespace Lantern.Engine.Bundles;

/// <summary>
/// The bundles open in one world. Keeps bundle identities unique: a bundle whose name or file is already open in the
/// world cannot be opened again. Bundles opened without a world (tools, worker threads) belong to no registry and are
/// never refused, so independent tools and parallel tests cannot clash over a static list.
/// </summary>
public sealed class BundleRegistry
{
    private static readonly ConditionalWeakTable<World, BundleRegistry> _perWorld = new();

    private readonly object _gate = new();
    private readonly List<Bundle> _open = new();

    private BundleRegistry(World world) => World = world;

    /// <summary>The world the bundles belong to.</summary>
    public World World { get; }

    /// <summary>The registry of <paramref name="world"/>.</summary>
    public static BundleRegistry For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return _perWorld.GetValue(world, w => new BundleRegistry(w));
    }

    /// <summary>The registry of the world running on this thread, or null on a thread without one.</summary>
    public static BundleRegistry? Current => World.Current is { } w ? For(w) : null;

    /// <summary>Bundles open now, in opening order.</summary>
    public IReadOnlyList<Bundle> OpenBundles
    {
        get { lock (_gate) return _open.ToArray(); }
    }

    /// <summary>Finds the open bundle with this identity (its stored name or its file).</summary>
    public Bundle? Find(string identity)
    {
        lock (_gate)
        {
            foreach (var b in _open)
                if (string.Equals(b.Identity, identity, StringComparison.OrdinalIgnoreCase)) return b;
        }
        return null;
    }

    /// <summary>
    /// A bundle failed its own checks (a checksum, its table of contents): the file path (null for a bundle from
    /// memory), the bundle's stored name (null when it could not be read) and the reason. Raised on the main
    /// thread; the owner of the content decides how to repair it.
    /// </summary>
    public event Action<string?, string?, string>? Damaged;

    internal void ReportDamaged(string? filePath, string? bundleName, string reason) => Damaged?.Invoke(filePath, bundleName, reason);

    /// <summary>Closes every open bundle.</summary>
    public void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var b in OpenBundles) b.Unload(unloadAllLoadedObjects);
    }

    internal bool TryAdd(Bundle bundle, out Bundle? existing)
    {
        lock (_gate)
        {
            existing = null;
            if (bundle.Identity != null)
            {
                foreach (var b in _open)
                {
                    if (string.Equals(b.Identity, bundle.Identity, StringComparison.OrdinalIgnoreCase))
                    {
                        existing = b;
                        return false;
                    }
                }
            }
            _open.Add(bundle);
            return true;
        }
    }

    internal void Remove(Bundle bundle)
    {
        lock (_gate) _open.Remove(bundle);
    }
}
