using FW;
using Lantern.DevServer;

namespace Lantern.Player;

/// <summary>
/// Makes sure the local content server has a content version to announce for a target. Without one the login info
/// would name no version and every start would end in the patch screen's network error; an installed player
/// (no demo sources beside it) therefore serves its packaged content, which leaves nothing to download.
/// </summary>
public static class ServedContent
{
    /// <summary>Copies the packaged content of <paramref name="target"/> into the server folder when it has no version for it. Returns the version served, or null.</summary>
    public static string? EnsureServed(string packaged, string serverRoot, string target, TextWriter log)
    {
        var newest = new ContentStore(serverRoot).NewestVersion(target);
        if (newest != null) return newest;
        var source = Path.Combine(packaged, target);
        var versionFile = Path.Combine(source, ResourceBase.VersionFileName);
        if (!File.Exists(versionFile)) return null;

        var lines = File.ReadAllLines(versionFile);
        var version = lines.Length > 0 ? lines[0].TrimStart('\uFEFF').Trim() : "";
        if (!ContentPath.IsSafe(version) || version.Contains('/') || version.Contains('\\') || !IsVersion(version))
        {
            log.WriteLine($"the packaged version file {versionFile} names no usable content version");
            return null;
        }
        var folder = Path.Combine(serverRoot, target, version);
        Directory.CreateDirectory(folder);
        foreach (var line in lines.Skip(1).Where(l => l.Trim().Length > 0))
        {
            var entry = new ResourceInfo(line.TrimEnd('\r'));
            var destination = ContentPath.Combine(folder, entry.FullName);
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(ContentPath.Combine(source, entry.FullName), destination, overwrite: true);
        }
        // The signed list and signature go with it (a player with a content key refuses the version without them);
        // the version file last: the server only announces a folder once its version file is there.
        var served = Path.Combine(folder, "version_" + version + ".txt");
        foreach (var suffix in new[] { SignedContentList.ListSuffix, SignedContentList.SignatureSuffix })
        {
            if (File.Exists(versionFile + suffix)) File.Copy(versionFile + suffix, served + suffix, overwrite: true);
            else File.Delete(served + suffix);
        }
        File.Copy(versionFile, served, overwrite: true);
        log.WriteLine($"serving the packaged content {version} for {target}");
        return version;
    }

    private static bool IsVersion(string text)
    {
        try
        {
            _ = new ResourceVersionInfo(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
