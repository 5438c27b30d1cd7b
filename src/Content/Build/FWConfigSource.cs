using FW;
using Lantern.Engine.Bundles;

namespace Lantern.Content.Build;

/// <summary>Reads the framework configuration asset of a source tree ("FWConfig/FWConfig.asset", a stored data asset).</summary>
public static class FWConfigSource
{
    /// <summary>Where the game loads it from, as a path under the source root.</summary>
    public const string RelativePath = "Assets/Game/FWConfig/FWConfig.asset";

    /// <summary>The asset's key, as the game loads it.</summary>
    public const string AssetKey = "assets/game/fwconfig/fwconfig.asset";

    /// <summary>The key/value map (a later entry with the same key wins, as in the shell).</summary>
    public static Dictionary<string, string> Load(string sourceRoot)
    {
        var path = SourceFiles.Find(sourceRoot, RelativePath)
                   ?? throw new ContentBuildException($"The framework configuration {RelativePath} is missing in {sourceRoot}");
        FWConfig config;
        try
        {
            // Read as the engine reads it at run time, so a file the game could not load stops the build.
            config = DataAsset.Parse(File.ReadAllBytes(path), "FWConfig").ToObject<FWConfig>();
        }
        catch (InvalidDataException e)
        {
            throw new ContentBuildException($"{RelativePath} is not a framework configuration: {e.Message}", e);
        }
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in config.FWConfigData ?? new List<FWData>())
            if (entry?.key != null) map[entry.key] = entry.value ?? "";
        return map;
    }
}
