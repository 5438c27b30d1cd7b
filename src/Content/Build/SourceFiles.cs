namespace Lantern.Content.Build;

/// <summary>File lookups in a source tree whose folder names may differ in case from the paths the game uses.</summary>
public static class SourceFiles
{
    /// <summary>The file at <paramref name="relativePath"/> under <paramref name="root"/>, matching each segment ignoring case; null when absent.</summary>
    public static string? Find(string root, string relativePath)
    {
        var current = root;
        var segments = relativePath.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < segments.Length; i++)
        {
            bool last = i == segments.Length - 1;
            var exact = Path.Combine(current, segments[i]);
            if (last ? File.Exists(exact) : Directory.Exists(exact)) { current = exact; continue; }
            if (!Directory.Exists(current)) return null;
            var candidates = last ? Directory.EnumerateFiles(current) : Directory.EnumerateDirectories(current);
            var match = candidates.FirstOrDefault(c => string.Equals(Path.GetFileName(c), segments[i], StringComparison.OrdinalIgnoreCase));
            if (match == null) return null;
            current = match;
        }
        return current;
    }
}
