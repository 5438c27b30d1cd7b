/*
 * Maps a path's extension to the kind a bundle stores it under, through one fixed table, and tells
 * which kinds can refer to other assets.
 */
using Lantern.Engine.Bundles;

namespace Lantern.Content.Build;

/// <summary>How a source file is stored in a bundle, by its extension.</summary>
public static class AssetKinds
{
    /// <summary>
    /// Keys keep the leading dot because Path.GetExtension returns it; the comparer ignores case,
    /// so "A.PNG" is a Texture.
    /// </summary>
    private static readonly Dictionary<string, BundleAssetKind> ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = BundleAssetKind.Texture,
        [".ttf"] = BundleAssetKind.Font,
        [".otf"] = BundleAssetKind.Font,
        [".prefab"] = BundleAssetKind.ObjectTemplate,
        [".scene"] = BundleAssetKind.Scene,
        [".asset"] = BundleAssetKind.Data,
        [".txt"] = BundleAssetKind.Text,
        [".json"] = BundleAssetKind.Text,
        [".csv"] = BundleAssetKind.Text,
        [".xml"] = BundleAssetKind.Text,
        [".lua"] = BundleAssetKind.Text,
        [".bytes"] = BundleAssetKind.Bytes,
    };

    /// <summary>
    /// Only the last extension counts: "a.lua.txt" looks up ".txt" and gives Text. An unlisted or
    /// missing extension falls back to Bytes instead of failing.
    /// </summary>
    public static BundleAssetKind Of(string path) =>
        ByExtension.TryGetValue(Path.GetExtension(path), out var kind) ? kind : BundleAssetKind.Bytes;

    /// <summary>Templates and scenes hold references to other assets.</summary>
    public static bool HasReferences(BundleAssetKind kind) => kind is BundleAssetKind.ObjectTemplate or BundleAssetKind.Scene;
}
