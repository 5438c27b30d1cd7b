/*
 * Copies a finished build into the server folder for its target and version, then writes the
 * version file and either signs it or removes its signature. The configuration scripts follow into
 * the same version folder. The list naming them is written last, once they are in place, and sits
 * at the server root, outside the target and version folders.
 */
using System.Text;
using FW;

namespace Lantern.Content.Build;

/// <summary>
/// Lays out a built content version in a content-server folder: &lt;target&gt;/&lt;version&gt;/ holds
/// "version_&lt;version&gt;.txt" and every listed file, the configuration scripts of the source's "Config"
/// folder (under their names without extension), and the server root holds the configuration list "list.txt".
/// </summary>
public static class Publisher
{
    public const string ConfigFolder = "Config";

    public static PublishResult Publish(BuildResult build, string sourceRoot, string serverRoot, Action<string>? log = null, string? signingKey = null)
    {
        log ??= _ => { };
        var version = build.ContentVersion;
        // The version must be a single path segment: "1.0/2" would create nested folders. The
        // check runs before anything is written.
        if (!ContentPath.IsSafe(version) || version.Contains('/') || version.Contains('\\'))
            throw new ContentBuildException($"The content version \"{version}\" cannot name a folder");
        // Trailing separators are trimmed because GetFileName gives an empty name for
        // "out/android/"; trimmed, it gives "android".
        var target = Path.GetFileName(build.TargetFolder.TrimEnd('/', '\\'));
        var versionFolder = Path.Combine(serverRoot, target, version);
        Directory.CreateDirectory(versionFolder);

        // The manifest is not among the bundles, so it is added here. File names may contain
        // folders, hence the directory creation for each file.
        foreach (var file in build.Bundles.Select(b => b.FileName).Prepend(build.Manifest.FileName))
        {
            var destination = Path.Combine(versionFolder, file);
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(Path.Combine(build.TargetFolder, file), destination, overwrite: true);
        }
        var versionFile = Path.Combine(versionFolder, "version_" + version + ".txt");
        // Each line, the last included, ends in "\n" on every platform, and no byte order mark is
        // written.
        File.WriteAllText(versionFile, string.Concat(build.VersionLines.Select(l => l + "\n")), new UTF8Encoding(false));
        // A key passed in wins over the development key. With neither, the signature is removed,
        // so republishing into the same folder leaves no signature made for an earlier version
        // file.
        signingKey ??= ContentSigner.DevelopmentKey(sourceRoot, log);
        if (signingKey != null) ContentSigner.SignVersionFile(versionFile, versionFolder, signingKey, log);
        else ContentSigner.RemoveSignature(versionFile);
        log($"published {build.Bundles.Count + 1} files to {versionFolder}");

        var scripts = new List<ConfigFileInfo>();
        var configRoot = Path.Combine(sourceRoot, ConfigFolder);
        if (Directory.Exists(configRoot))
        {
            // Sorting keeps the list order independent of how the file system enumerates.
            foreach (var file in Directory.EnumerateFiles(configRoot, "*.lua", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                var rel = AssetPaths.Relative(configRoot, file);
                // "ui/shop.lua" is published and listed as "ui/shop".
                var name = rel[..^".lua".Length];
                var bytes = File.ReadAllBytes(file);
                var destination = Path.Combine(versionFolder, name);
                Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
                File.WriteAllBytes(destination, bytes);
                scripts.Add(new ConfigFileInfo(name, ContentDigest.Md5(bytes)));
            }
        }
        // Without a configuration folder the list is still written, with no entries, replacing an
        // earlier one.
        var configList = Path.Combine(serverRoot, ConfigFileList.FileName);
        File.WriteAllText(configList, ConfigFileList.Serialize(scripts), new UTF8Encoding(false));
        log($"{ConfigFileList.FileName}: {scripts.Count} configuration scripts");
        return new PublishResult(versionFolder, versionFile, configList, scripts);
    }
}
