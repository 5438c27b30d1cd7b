/*
 * Lets a bundle's own assets take precedence over the fallback's, which is asked only when the
 * bundle yields nothing.
 */
using Lantern.Engine.Templates;

namespace Lantern.Engine.Bundles;

/// <summary>Resolves asset references of templates from one bundle, then from a fallback resolver.</summary>
public sealed class BundleAssetResolver : IAssetResolver
{
    private readonly Bundle _bundle;

    public BundleAssetResolver(Bundle bundle, IAssetResolver? fallback = null)
    {
        _bundle = bundle ?? throw new ArgumentNullException(nameof(bundle));
        Fallback = fallback;
    }

    public IAssetResolver? Fallback { get; set; }

    public object? Resolve(string path, Type type)
    {
        // An unloaded bundle, a missing path and a null load all fall through; with no fallback
        // the result is null.
        if (_bundle.IsLoaded && _bundle.Contains(path) && _bundle.LoadAsset(path, type) is { } found) return found;
        return Fallback?.Resolve(path, type);
    }
}
