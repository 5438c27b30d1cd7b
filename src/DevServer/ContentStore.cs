namespace Lantern.DevServer;

/// <summary>Read-only view of the published content folder: safe path resolution and the newest version per target.</summary>
public sealed class ContentStore
{
    public ContentStore(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>
    /// The file that <paramref name="relativePath"/> ("/" separated, already URL-decoded) names under the root, or
    /// null when the path is not a plain relative path (".." or "." segments, empty segments, backslashes, drive
    /// names, control characters) or resolves outside the root.
    /// </summary>
    public string? Resolve(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return null;
        if (relativePath.Contains('\\') || relativePath.Contains(':') || relativePath.Any(char.IsControl)) return null;
        string[] segments = relativePath.Split('/');
        if (segments.Any(s => s.Length == 0 || s == "." || s == "..")) return null;
        string full = Path.GetFullPath(Path.Combine(Root, Path.Combine(segments)));
        string rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// The newest version folder under the target's folder that holds its own version file
    /// ("version_" + version + ".txt"); folders still being published (no version file yet) are skipped.
    /// </summary>
    public string? NewestVersion(string target)
    {
        string? targetDir = Resolve(target);
        if (targetDir == null || !Directory.Exists(targetDir)) return null;
        ContentVersion? best = null;
        string? bestName = null;
        foreach (string dir in Directory.EnumerateDirectories(targetDir))
        {
            string name = Path.GetFileName(dir);
            if (!ContentVersion.TryParse(name, out var version)) continue;
            if (!File.Exists(Path.Combine(dir, "version_" + name + ".txt"))) continue;
            if (best == null || version.CompareTo(best.Value) > 0)
            {
                best = version;
                bestName = name;
            }
        }
        return bestName;
    }
}
