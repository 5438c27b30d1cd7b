using Lantern.Content.Build;

namespace Lantern.Player;

/// <summary>
/// Keeps the demo's packaged content in step with its sources when the player runs from a source checkout:
/// a fresh clone has only the sources, so the first run builds the packaged layout the loader extracts.
/// </summary>
public static class DemoContent
{
    /// <summary>Content targets built for the desktop and the emulated phones.</summary>
    public static readonly string[] Targets = { "windows", "android", "ios" };

    public const string PackagedVersion = "1.0";

    /// <summary>The demo source folder of the checkout that holds <paramref name="packaged"/>, or null.</summary>
    public static string? SourceFor(string packaged)
    {
        var full = Path.GetFullPath(packaged).TrimEnd(Path.DirectorySeparatorChar);
        if (!string.Equals(Path.GetFileName(full), "packaged", StringComparison.Ordinal)) return null;
        var source = Path.GetDirectoryName(full);
        return source != null && Directory.Exists(Path.Combine(source, "Assets")) ? source : null;
    }

    /// <summary>Builds every target whose version file is missing or older than a source file. Returns false on a failed build.</summary>
    public static bool EnsureBuilt(string packaged, TextWriter log)
    {
        var source = SourceFor(packaged);
        if (source == null) return true;
        var newestSource = NewestWrite(source, packaged);
        foreach (var target in Targets)
        {
            var versionFile = Path.Combine(packaged, target, "version.txt");
            if (File.Exists(versionFile) && File.GetLastWriteTimeUtc(versionFile) >= newestSource) continue;
            try
            {
                log.WriteLine($"building the demo content for {target} into {packaged}");
                new ContentBuilder(new BuildSettings
                {
                    SourceRoot = source,
                    OutputRoot = packaged,
                    Target = target,
                    ContentVersion = PackagedVersion,
                }).Build();
            }
            // A packaged folder that cannot take the content (read-only, a file in the way) fails the build as well.
            catch (Exception e) when (e is ContentBuildException or IOException or UnauthorizedAccessException)
            {
                log.WriteLine($"the demo content does not build: {e.Message}");
                return false;
            }
        }
        return true;
    }

    private static DateTime NewestWrite(string source, string packaged)
    {
        var newest = DateTime.MinValue;
        var skip = Path.GetFullPath(packaged);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            if (Path.GetFullPath(file).StartsWith(skip, StringComparison.Ordinal)) continue;
            var t = File.GetLastWriteTimeUtc(file);
            if (t > newest) newest = t;
        }
        return newest;
    }
}
