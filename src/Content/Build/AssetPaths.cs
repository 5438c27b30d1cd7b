namespace Lantern.Content.Build;

/// <summary>The asset-path rules the shell applies to what game code asks for, so the build can resolve references the same way.</summary>
public static class AssetPaths
{
    /// <summary>ui/bg.png and game/ui/bg.png both become assets/game/ui/bg.png; a path under assets/ stays; all lowercased.</summary>
    public static string Normalize(string path)
    {
        var p = path.Replace('\\', '/');
        if (!p.StartsWith("assets/", StringComparison.OrdinalIgnoreCase))
        {
            if (p.StartsWith("game/", StringComparison.OrdinalIgnoreCase)) p = "assets/" + p;
            if (!p.StartsWith("assets/game/", StringComparison.OrdinalIgnoreCase)) p = "assets/game/" + p;
        }
        return p.ToLowerInvariant();
    }

    /// <summary>Relative path with "/" separators.</summary>
    public static string Relative(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');
}
