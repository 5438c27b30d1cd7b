/*
 * Joins a template's own resolver and the caller's into one for a build.
 */
namespace Lantern.Engine.Templates;

/// <summary>Asks resolvers in order; the first non-null answer wins.</summary>
public sealed class AssetResolverChain : IAssetResolver
{
    private readonly IAssetResolver[] _resolvers;

    /// <summary>
    /// Null resolvers are dropped here, so Resolve can call every entry unchecked; an empty chain
    /// resolves to null.
    /// </summary>
    public AssetResolverChain(params IAssetResolver?[] resolvers) => _resolvers = resolvers.Where(r => r != null).ToArray()!;

    public object? Resolve(string path, Type type)
    {
        foreach (var r in _resolvers)
            if (r.Resolve(path, type) is { } found) return found;
        return null;
    }
}
