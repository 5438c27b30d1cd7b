namespace Lantern.DevServer;

/// <summary>Read-only view of the published content folder: safe path resolution and the newest version per target.</summary>
public sealed class ContentStore
{
    private const int MaxLinks = 40;

    public ContentStore(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    private string RealRoot => RealPath(Root) is { } real ? WithSeparator(real) : WithSeparator(Root);

    /// <summary>
    /// The file that <paramref name="relativePath"/> ("/" separated, already URL-decoded) names under the root, or
    /// null when the path is not a plain relative path (".." or "." segments, empty segments, backslashes, drive
    /// names, control characters) or resolves outside the root, directly or through a symbolic link anywhere
    /// along it (a link inside the root that points inside the root is followed).
    /// </summary>
    public string? Resolve(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return null;
        if (relativePath.Contains('\\') || relativePath.Contains(':') || relativePath.Any(char.IsControl)) return null;
        string[] segments = relativePath.Split('/');
        if (segments.Any(s => s.Length == 0 || s == "." || s == "..")) return null;
        string full = Path.GetFullPath(Path.Combine(Root, Path.Combine(segments)));
        if (!full.StartsWith(WithSeparator(Root), StringComparison.Ordinal)) return null;
        string? real = RealPath(full);
        return real != null && real.StartsWith(RealRoot, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// The "/" separated path below the root that <paramref name="relativePath"/> really names once its links are
    /// followed (the same rules as <see cref="Resolve"/>), or null. Files are served from there: a link's own
    /// length is not its target's.
    /// </summary>
    public string? ResolveReal(string relativePath)
    {
        string? full = Resolve(relativePath);
        string? real = full == null ? null : RealPath(full);
        if (real == null) return null;
        return Path.GetRelativePath(RealRoot, real).Replace(Path.DirectorySeparatorChar, '/');
    }

    private static string WithSeparator(string path) => path.EndsWith(Path.DirectorySeparatorChar) ? path : path + Path.DirectorySeparatorChar;

    /// <summary>
    /// <paramref name="path"/> (absolute, normalized) with every symbolic link along it replaced by its target;
    /// null when the links loop or cannot be read. Parts that do not exist yet are kept as they are.
    /// </summary>
    private static string? RealPath(string path)
    {
        int links = 0;
        try
        {
            return Walk(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        string? Walk(string absolute)
        {
            string current = Path.GetPathRoot(absolute)!;
            foreach (string segment in absolute[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
            {
                string next = Path.Combine(current, segment);
                string? target = new FileInfo(next).LinkTarget;
                if (target != null)
                {
                    if (++links > MaxLinks) return null;
                    // A relative target is relative to the folder holding the link, which is already real here.
                    string? real = Walk(Path.GetFullPath(target, current));
                    if (real == null) return null;
                    next = real;
                }
                current = next;
            }
            return current;
        }
    }

    /// <summary>
    /// The newest version folder under the target's folder that holds its own version file
    /// ("version_" + version + ".txt"); folders still being published (no version file yet) are skipped.
    /// </summary>
    /// <summary>
    /// A version folder holding a file of this name is a pre-release: announced only to clients that ask with
    /// "advance=true" (test devices), so a new version can be tried before players get it.
    /// </summary>
    public const string PreReleaseMarker = "prerelease";

    public string? NewestVersion(string target) => NewestVersion(target, includePreRelease: false);

    public string? NewestVersion(string target, bool includePreRelease)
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
            if (!includePreRelease && File.Exists(Path.Combine(dir, PreReleaseMarker))) continue;
            if (best == null || version.CompareTo(best.Value) > 0)
            {
                best = version;
                bestName = name;
            }
        }
        return bestName;
    }
}
