using Lantern.Content.Build;

namespace Lantern.Player;

/// <summary>
/// The demo's published content version: the demo sources with the small overlay folder "demo-update" laid over
/// them, published for the local content server so that a first run has a real update to download.
/// </summary>
public static class DemoUpdate
{
    public const string PublishedVersion = "1.1";

    public const string OverlayFolderName = "demo-update";

    /// <summary>The overlay folder beside a demo source folder (samples/demo-update beside samples/demo), or null.</summary>
    public static string? OverlayFor(string demoSource)
    {
        var parent = Path.GetDirectoryName(Path.GetFullPath(demoSource).TrimEnd(Path.DirectorySeparatorChar));
        if (parent == null) return null;
        var overlay = Path.Combine(parent, OverlayFolderName);
        return Directory.Exists(overlay) ? overlay : null;
    }

    /// <summary>Where the published version file of <paramref name="target"/> lies under a content-server folder.</summary>
    public static string VersionFile(string serverRoot, string target) =>
        Path.Combine(serverRoot, target, PublishedVersion, "version_" + PublishedVersion + ".txt");

    /// <summary>
    /// Publishes the update for <paramref name="target"/> into <paramref name="serverRoot"/> unless it is there and
    /// newer than every source and overlay file. Returns false when the content does not build.
    /// </summary>
    public static bool EnsurePublished(string demoSource, string overlay, string serverRoot, string target, TextWriter log, TextWriter error)
    {
        var packaged = Path.Combine(demoSource, "packaged");
        var newest = Max(NewestWrite(demoSource, packaged), NewestWrite(overlay, null));
        var versionFile = VersionFile(serverRoot, target);
        if (File.Exists(versionFile) && File.GetLastWriteTimeUtc(versionFile) >= newest) return true;

        var work = Path.Combine(Path.GetTempPath(), "lantern-demo-update-" + Guid.NewGuid().ToString("N"));
        try
        {
            log.WriteLine($"publishing the demo update {PublishedVersion} for {target} into {serverRoot}");
            var source = Path.Combine(work, "source");
            CopyTree(demoSource, source, packaged);
            CopyTree(overlay, source, null);
            var build = new ContentBuilder(new BuildSettings
            {
                SourceRoot = source,
                OutputRoot = Path.Combine(work, "out"),
                Target = target,
                ContentVersion = PublishedVersion,
            }).Build();
            // A folder left from an earlier publish would keep bundles that no version file lists any more.
            var versionFolder = Path.Combine(serverRoot, target, PublishedVersion);
            if (Directory.Exists(versionFolder)) Directory.Delete(versionFolder, recursive: true);
            Publisher.Publish(build, source, serverRoot);
            return true;
        }
        catch (ContentBuildException e)
        {
            error.WriteLine($"the demo update does not build: {e.Message}");
            return false;
        }
        finally
        {
            try
            {
                if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
            }
            catch (IOException) { }
        }
    }

    private static void CopyTree(string from, string to, string? skip)
    {
        var root = Path.GetFullPath(from);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            if (skip != null && IsUnder(file, skip)) continue;
            var rel = Path.GetRelativePath(root, file);
            if (rel.Split(Path.DirectorySeparatorChar).Any(s => s.StartsWith('.'))) continue;
            var destination = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination, overwrite: true);
        }
    }

    private static DateTime NewestWrite(string root, string? skip)
    {
        var newest = DateTime.MinValue;
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            if (skip != null && IsUnder(file, skip)) continue;
            newest = Max(newest, File.GetLastWriteTimeUtc(file));
        }
        return newest;
    }

    private static bool IsUnder(string file, string folder) =>
        Path.GetFullPath(file).StartsWith(Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static DateTime Max(DateTime a, DateTime b) => a > b ? a : b;
}
