using Lantern.Engine.Templates;

namespace Lantern.Engine.Bundles;

/// <summary>Resolves asset references from every bundle open in a registry, in opening order.</summary>
public sealed class LoadedBundlesResolver : IAssetResolver
{
    private readonly BundleRegistry _registry;

    public LoadedBundlesResolver(BundleRegistry registry) => _registry = registry ?? throw new ArgumentNullException(nameof(registry));

    public object? Resolve(string path, Type type)
    {
        foreach (var bundle in _registry.OpenBundles)
            if (bundle.Contains(path) && bundle.LoadAsset(path, type) is { } found) return found;
        return null;
    }
}
