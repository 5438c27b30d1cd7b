using FW;
using Lantern.Engine.Bundles;

namespace Lantern.Content.Build;

/// <summary>
/// Finds the assets of a source folder laid out like the game's (an "Assets" folder, Lua scripts under the
/// framework's and the game's script folders) and assigns each to its bundle with the shell's own rules.
/// </summary>
public static class SourceTree
{
    public const string AssetsFolder = "Assets";

    /// <summary>Files below Assets/Resources are the player's built-in resources, never packed into bundles.</summary>
    public const string ResourcesFolder = AssetsFolder + "/Resources";
    private const string CoreScriptsPrefix = "assets/toolgen/corescripts/";
    private const string GameScriptsPrefix = "assets/toolgen/gamescripts/";

    /// <summary>
    /// Every asset under <paramref name="sourceRoot"/>/Assets, sorted by key. Lua sources under
    /// Assets/&lt;FrameworkPath&gt;/&lt;Lua&gt; become core scripts, those under Assets/&lt;GamePath&gt;/&lt;Lua&gt; game scripts,
    /// both stored as ".bytes" under assets/toolgen/. Files matching the ignore lists, ".meta" files and
    /// hidden files are left out.
    /// </summary>
    public static List<SourceAsset> Scan(string sourceRoot, PackingRules rules, IReadOnlyDictionary<string, string> config, Action<string>? warn = null)
    {
        var assetsRoot = Path.Combine(sourceRoot, AssetsFolder);
        if (!Directory.Exists(assetsRoot))
            throw new ContentBuildException($"The source folder has no \"{AssetsFolder}\" folder: {sourceRoot}");

        var coreLua = ScriptFolder(config, "FrameworkPath");
        var gameLua = ScriptFolder(config, "GamePath");
        var result = new List<SourceAsset>();
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);

        foreach (var file in Directory.EnumerateFiles(assetsRoot, "*", SearchOption.AllDirectories))
        {
            var rel = AssetPaths.Relative(sourceRoot, file);
            var fileName = Path.GetFileName(file);
            if (fileName.StartsWith('.') || fileName.EndsWith(".meta", StringComparison.OrdinalIgnoreCase)) continue;
            if (rel.Split('/').Any(s => s.StartsWith('.'))) continue;
            if (IsBuiltinResource(rel)) continue;

            SourceAsset asset;
            if (UnderFolder(rel, coreLua, out var coreRest) && rel.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
                asset = Script(file, rel, CoreScriptsPrefix, coreRest, rules);
            else if (UnderFolder(rel, gameLua, out var gameRest) && rel.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
                asset = Script(file, rel, GameScriptsPrefix, gameRest, rules);
            else
            {
                if (IsIgnored(rel, rules)) continue;
                if (rules.DirectlyCopyPaths.Any(p => !string.IsNullOrEmpty(p) && rel.StartsWith(p, StringComparison.OrdinalIgnoreCase)))
                {
                    // Every file a version file lists must carry its digest in its name, which a plain copy cannot.
                    warn?.Invoke("Not packed (direct copies are not supported): " + rel);
                    continue;
                }
                if (rel.Count(c => c == '/') < 2)
                    throw new ContentBuildException($"The asset {rel} lies directly in {AssetsFolder}; it needs a folder to name its bundle");
                var key = rel.ToLowerInvariant();
                var info = new AssetInfo(key, null, rules);
                if (string.IsNullOrEmpty(info.assetBundleName) || info.assetBundleName == rules.ABExtention)
                    throw new ContentBuildException($"The packing rules give the asset {rel} no bundle name");
                asset = new SourceAsset(file, key, info.assetBundleName, BundleWriter.KindForPath(file), rel);
            }

            if (keys.TryGetValue(asset.Key, out var other))
                throw new ContentBuildException($"Two sources give the asset {asset.Key}: {other} and {rel}");
            keys.Add(asset.Key, rel);
            result.Add(asset);
        }
        result.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return result;
    }

    /// <summary>
    /// The built-in resources of <paramref name="sourceRoot"/>: each file below Assets/Resources by its path relative
    /// to that folder ("/" separated), sorted; hidden and ".meta" files are left out.
    /// </summary>
    public static List<(string Path, string File)> ScanBuiltinResources(string sourceRoot)
    {
        var folder = Path.Combine(sourceRoot, AssetsFolder, "Resources");
        var result = new List<(string, string)>();
        if (!Directory.Exists(folder)) return result;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var rel = AssetPaths.Relative(folder, file);
            if (rel.Split('/').Any(s => s.StartsWith('.')) || rel.EndsWith(".meta", StringComparison.OrdinalIgnoreCase)) continue;
            result.Add((rel, file));
        }
        result.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return result;
    }

    private static bool IsBuiltinResource(string rel) => rel.StartsWith(ResourcesFolder + "/", StringComparison.OrdinalIgnoreCase);

    private static SourceAsset Script(string file, string rel, string prefix, string rest, PackingRules rules)
    {
        var key = prefix + rest[..^".lua".Length].ToLowerInvariant() + ".bytes";
        var info = new AssetInfo(key, null, rules);
        return new SourceAsset(file, key, info.assetBundleName, BundleAssetKind.Text, rel);
    }

    /// <summary>Assets/&lt;folder setting&gt;/&lt;Lua&gt;, or null when either setting is missing.</summary>
    private static string? ScriptFolder(IReadOnlyDictionary<string, string> config, string folderKey)
    {
        if (!config.TryGetValue(folderKey, out var folder) || !config.TryGetValue("Lua", out var lua)) return null;
        if (string.IsNullOrEmpty(lua)) return null;
        var parts = new[] { AssetsFolder, folder, lua }.Where(p => !string.IsNullOrEmpty(p)).Select(p => p.Trim('/'));
        return string.Join("/", parts);
    }

    private static bool UnderFolder(string rel, string? folder, out string rest)
    {
        rest = "";
        if (folder == null || !rel.StartsWith(folder + "/", StringComparison.OrdinalIgnoreCase)) return false;
        rest = rel[(folder.Length + 1)..];
        return true;
    }

    private static bool IsIgnored(string rel, PackingRules rules) =>
        rules.IgnorePaths.Any(p => !string.IsNullOrEmpty(p) && rel.StartsWith(p, StringComparison.OrdinalIgnoreCase))
        || rules.IgnoreExtentions.Any(e => !string.IsNullOrEmpty(e) && rel.EndsWith(e, StringComparison.OrdinalIgnoreCase));
}
