using System.Runtime.CompilerServices;

namespace Lantern.Engine.Templates;

/// <summary>Remembers the path each asset was loaded under, so that templates written later can refer to it by path.</summary>
public static class AssetOrigins
{
    private static readonly ConditionalWeakTable<object, string> _paths = new();

    /// <summary>Records (or replaces) the stored path of an asset.</summary>
    public static void Record(object asset, string path) => _paths.AddOrUpdate(asset, path);

    /// <summary>The path the asset was loaded under, or null.</summary>
    public static string? GetPath(object asset) => _paths.TryGetValue(asset, out var p) ? p : null;
}
