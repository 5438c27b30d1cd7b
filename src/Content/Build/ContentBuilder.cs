using System.Text;
using FW;
using Lantern.Engine.Bundles;

namespace Lantern.Content.Build;

/// <summary>
/// Builds the packaged content of a source tree: one bundle per packing-rule group, named with the MD5
/// of its stored bytes, security-mode bundles scrambled, the bundle manifest, and "version.txt".
/// The same sources always give the same bytes and names.
/// </summary>
public sealed class ContentBuilder
{
    private readonly BuildSettings _settings;
    private readonly Action<string> _log;

    public ContentBuilder(BuildSettings settings, Action<string>? log = null)
    {
        _settings = settings;
        _log = log ?? (_ => { });
    }

    public BuildResult Build()
    {
        CheckSettings();
        var config = FWConfigSource.Load(_settings.SourceRoot);
        var rules = PackingRulesSource.Load(_settings.SourceRoot);
        var assets = SourceTree.Scan(_settings.SourceRoot, rules, config, w => _log("warning: " + w));
        if (assets.Count == 0) throw new ContentBuildException("The source folder holds no assets");
        return WithGeneratedFolder(generated =>
        {
            assets = CompileProtos(assets, rules, generated);
            assets = SpriteAtlasPacker.Pack(assets, generated, _log);
            return Build(assets, config, rules);
        });
    }

    /// <summary>
    /// Builds only the bundle <paramref name="bundleName"/> (a plain name such as "game/scripts.pack") into the target
    /// folder, with the same bytes and hashed name a full build gives it; no manifest, version file or built-in
    /// resources are written and no other bundle is touched. For live script reload, where one saved script must
    /// reach the running game within a second.
    /// </summary>
    public BuiltBundle BuildBundle(string bundleName)
    {
        CheckSettings();
        var config = FWConfigSource.Load(_settings.SourceRoot);
        var rules = PackingRulesSource.Load(_settings.SourceRoot);
        var all = SourceTree.Scan(_settings.SourceRoot, rules, config, w => _log("warning: " + w));
        var group = all.Where(a => a.Bundle == bundleName).ToList();
        if (group.Count == 0) throw new ContentBuildException($"No source asset goes into the bundle {bundleName}");
        return WithGeneratedFolder(generated =>
        {
            // Compiled protos and packed atlases stay in the bundle of their sources, so the group alone gives them.
            group = CompileProtos(group, rules, generated);
            group = SpriteAtlasPacker.Pack(group, generated, _log);
            CheckBundleRules(group, rules);
            var bundleOf = all.ToDictionary(a => a.Key, a => a.Bundle, StringComparer.Ordinal);
            foreach (var asset in group) bundleOf[asset.Key] = asset.Bundle;
            var deps = FindDependencies(group, bundleOf).TryGetValue(bundleName, out var d) ? d.ToList() : new List<string>();
            Directory.CreateDirectory(_settings.TargetFolder);
            byte[]? key = null;
            var bundle = WriteBundle(bundleName, group, deps, config, ref key, out _);
            _log($"{bundle.FileName} ({group.Count} assets, {bundle.Size} bytes{(bundle.Scrambled ? ", scrambled" : "")})");
            return bundle;
        });
    }

    /// <summary>
    /// The bytes of a bundle this build wrote into the target folder, unscrambled when it is a security-mode bundle,
    /// ready to open.
    /// </summary>
    public byte[] ReadBuilt(BuiltBundle bundle)
    {
        var data = File.ReadAllBytes(Path.Combine(_settings.TargetFolder, bundle.FileName));
        if (bundle.Scrambled) Encryption.Apply(data, LoadKey(FWConfigSource.Load(_settings.SourceRoot)));
        return data;
    }

    private void CheckSettings()
    {
        if (!ContentPath.IsSafe(_settings.Target) || _settings.Target.Contains('/') || _settings.Target.Contains('\\'))
            throw new ContentBuildException($"The target name \"{_settings.Target}\" is not a plain folder name");
        try { _ = new ResourceVersionInfo(_settings.ContentVersion); }
        catch (FormatException e) { throw new ContentBuildException("The content version is not major.minor[.revision]: " + e.Message, e); }
    }

    private static T WithGeneratedFolder<T>(Func<string, T> build)
    {
        var generated = Path.Combine(Path.GetTempPath(), "lantern-build-" + Guid.NewGuid().ToString("N"));
        try
        {
            return build(generated);
        }
        finally
        {
            if (Directory.Exists(generated)) Directory.Delete(generated, true);
        }
    }

    /// <summary>
    /// Message definitions (".proto") are stored as compiled descriptor sets under the same path with ".bytes",
    /// which the scripts' protobuf module loads; imports are found beside each file.
    /// </summary>
    private List<SourceAsset> CompileProtos(List<SourceAsset> assets, PackingRules rules, string outputFolder)
    {
        if (!assets.Any(a => a.SourcePath.EndsWith(".proto", StringComparison.OrdinalIgnoreCase))) return assets;
        var compiler = Proto.ProtoCompiler.FromToolsPackage()
                       ?? throw new ContentBuildException("The sources hold .proto files but no protoc was found (Google.Protobuf.Tools)");
        var result = new List<SourceAsset>(assets.Count);
        foreach (var asset in assets)
        {
            if (!asset.SourcePath.EndsWith(".proto", StringComparison.OrdinalIgnoreCase))
            {
                result.Add(asset);
                continue;
            }
            var key = asset.Key[..^".proto".Length] + ".bytes";
            var output = Path.Combine(outputFolder, key.Replace('/', Path.DirectorySeparatorChar));
            var compiled = compiler.Compile(new[] { asset.SourcePath }, new[] { Path.GetDirectoryName(asset.SourcePath)! }, output);
            if (!compiled.Success)
                throw new ContentBuildException($"{asset.RelativePath} does not compile: {compiled.Errors.Trim()}");
            _log($"compiled {asset.RelativePath} into {key}");
            var info = new AssetInfo(key, null, rules);
            result.Add(new SourceAsset(output, key, info.assetBundleName, Lantern.Engine.Bundles.BundleAssetKind.Bytes, asset.RelativePath));
        }
        result.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return result;
    }

    private BuildResult Build(List<SourceAsset> assets, IReadOnlyDictionary<string, string> config, PackingRules rules)
    {
        CheckBundleRules(assets, rules);
        var groups = assets.GroupBy(a => a.Bundle, StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .ToList();
        var dependencies = FindDependencies(assets, assets.ToDictionary(a => a.Key, a => a.Bundle, StringComparer.Ordinal));

        Directory.CreateDirectory(_settings.TargetFolder);
        byte[]? sharedKey = groups.Any(g => IsSecurityMode(g.Key)) ? LoadKey(config) : null;
        // Bundles are independent: they are read, checksummed, hashed and written side by side, and reported in order.
        var bundles = new BuiltBundle[groups.Count];
        var read = new long[groups.Count];
        BuildParallel.For(groups.Count, i =>
        {
            var group = groups[i];
            var deps = dependencies.TryGetValue(group.Key, out var d) ? d.ToList() : new List<string>();
            byte[]? key = sharedKey;
            bundles[i] = WriteBundle(group.Key, group, deps, config, ref key, out read[i]);
        });
        var built = new List<BuiltBundle>(bundles);
        long sourceBytes = read.Sum();
        for (int i = 0; i < bundles.Length; i++)
            _log($"[{i + 1}/{groups.Count}] {bundles[i].FileName} ({groups[i].Count()} assets, {bundles[i].Size} bytes{(bundles[i].Scrambled ? ", scrambled" : "")})");

        var manifestBytes = ManifestEncoder.Encode(_settings.Target, built);
        var manifest = WriteHashed(_settings.Target + ".pack", manifestBytes, false, Array.Empty<string>());
        _log($"manifest {manifest.FileName}");

        var lines = new List<string> { _settings.ContentVersion, ResourceInfo.ToLine(manifest.FileName, manifest.Digest, manifest.Size) };
        foreach (var b in built.OrderBy(b => b.FileName, StringComparer.Ordinal))
            lines.Add(ResourceInfo.ToLine(b.FileName, b.Digest, b.Size));
        var versionText = string.Concat(lines.Select(l => l + "\n"));
        var versionFile = Path.Combine(_settings.TargetFolder, ResourceBase.VersionFileName);
        File.WriteAllText(versionFile, versionText, new UTF8Encoding(false));
        var signingKey = _settings.SigningKey ?? ContentSigner.DevelopmentKey(_settings.SourceRoot, _log);
        if (signingKey != null) ContentSigner.SignVersionFile(versionFile, _settings.TargetFolder, signingKey, _log);
        else ContentSigner.RemoveSignature(versionFile);

        RemoveStaleBundles(built.Select(b => b.FileName).Append(manifest.FileName));
        WriteBuiltinResources();
        _log($"version.txt: content version {_settings.ContentVersion}, {built.Count} bundles");
        return new BuildResult(_settings.TargetFolder, _settings.ContentVersion, manifest, built, lines, sourceBytes);
    }

    private BuiltBundle WriteBundle(string name, IEnumerable<SourceAsset> assets, List<string> deps, IReadOnlyDictionary<string, string> config, ref byte[]? key, out long sourceBytes)
    {
        sourceBytes = 0;
        var writer = new BundleWriter { Name = name };
        foreach (var asset in assets)
        {
            var bytes = File.ReadAllBytes(asset.SourcePath);
            sourceBytes += bytes.Length;
            writer.Add(asset.Key, asset.Kind, bytes);
        }
        foreach (var dep in deps) writer.AddDependency(dep);

        var data = writer.ToArray();
        bool scramble = IsSecurityMode(name);
        if (scramble) Encryption.Apply(data, key ??= LoadKey(config));
        return WriteHashed(name, data, scramble, deps);
    }

    private static void CheckBundleRules(List<SourceAsset> assets, PackingRules rules)
    {
        CheckEncryptionPaths(assets, rules);
        // The shell reads the scramble key from the configuration, so the configuration itself must open without it.
        var configAsset = assets.FirstOrDefault(a => a.Key == FWConfigSource.AssetKey);
        if (configAsset != null && IsSecurityMode(configAsset.Bundle))
            throw new ContentBuildException(
                $"The packing rules put {FWConfigSource.RelativePath} into the security-mode bundle {configAsset.Bundle}; the shell needs it to unscramble");
    }

    /// <summary>
    /// Security mode is decided by the shell from the hashed file name; a hex digest never adds one of
    /// its marks, so any digest gives the same answer as the real one.
    /// </summary>
    public static bool IsSecurityMode(string plainBundleName) =>
        Encryption.IsSecurityModeABFile(ContentDigest.HashedName(plainBundleName, new string('0', 32)));

    private BuiltBundle WriteHashed(string plainName, byte[] data, bool scrambled, IReadOnlyList<string> deps)
    {
        var digest = ContentDigest.Md5(data);
        var fileName = ContentDigest.HashedName(plainName, digest);
        var path = Path.Combine(_settings.TargetFolder, fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return new BuiltBundle(plainName, fileName, digest, data.Length, scrambled, deps);
    }

    private byte[] LoadKey(IReadOnlyDictionary<string, string> config)
    {
        var hex = _settings.ScrambleKey;
        if (hex == null) config.TryGetValue(Encryption.KeySettingName, out hex);
        try
        {
            return Encryption.ParseKey(hex);
        }
        catch (InvalidOperationException e)
        {
            throw new ContentBuildException("Security-mode bundles need the scramble key. " + e.Message, e);
        }
    }

    // The shell only unscrambles bundles whose names mark them, so an asset meant to be scrambled must land in one.
    private static void CheckEncryptionPaths(List<SourceAsset> assets, PackingRules rules)
    {
        foreach (var asset in assets)
        {
            if (rules.CheckEncryption(asset.RelativePath) && !IsSecurityMode(asset.Bundle))
                throw new ContentBuildException(
                    $"{asset.Key} matches the encryption paths but its bundle {asset.Bundle} is not a security-mode bundle; " +
                    "change the packing rules so it lands in one (a name with core_, scripts_, proto_, texture or res/ui)");
        }
    }

    /// <summary>
    /// Plain bundle name → plain names of the other bundles the templates and scenes of <paramref name="assets"/> refer
    /// to; <paramref name="bundleOf"/> gives the bundle of every asset a reference may name.
    /// </summary>
    private static Dictionary<string, SortedSet<string>> FindDependencies(List<SourceAsset> assets, Dictionary<string, string> bundleOf)
    {
        var keys = new HashSet<string>(bundleOf.Keys, StringComparer.Ordinal);
        var result = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var asset in assets.Where(a => a.Kind is BundleAssetKind.ObjectTemplate or BundleAssetKind.Scene))
        {
            SortedSet<string> refs;
            try { refs = ReferenceScanner.FindReferences(File.ReadAllBytes(asset.SourcePath), keys); }
            catch (ContentBuildException e) { throw new ContentBuildException($"{asset.Key}: {e.Message}", e); }
            foreach (var key in refs)
            {
                var bundle = bundleOf[key];
                if (bundle == asset.Bundle) continue;
                if (!result.TryGetValue(asset.Bundle, out var set)) result[asset.Bundle] = set = new SortedSet<string>(StringComparer.Ordinal);
                set.Add(bundle);
            }
        }
        return result;
    }

    /// <summary>
    /// Packs Assets/Resources into the player's built-in resource file beside the bundles; it is listed in no version
    /// file, since it ships with the player and is never downloaded. Without such a folder a file left by an
    /// earlier build is removed.
    /// </summary>
    private void WriteBuiltinResources()
    {
        var path = Path.Combine(_settings.TargetFolder, BuiltinResourceFile.FileName);
        var resources = SourceTree.ScanBuiltinResources(_settings.SourceRoot);
        if (resources.Count == 0)
        {
            if (File.Exists(path))
            {
                File.Delete(path);
                _log("removed stale " + BuiltinResourceFile.FileName);
            }
            return;
        }
        var writer = new BundleWriter { Name = "resources" };
        foreach (var (rel, file) in resources) writer.AddFile(rel, file);
        File.WriteAllBytes(path, writer.ToArray());
        _log($"{BuiltinResourceFile.FileName}: {resources.Count} built-in resources");
    }

    private void RemoveStaleBundles(IEnumerable<string> keep)
    {
        var keepSet = new HashSet<string>(keep.Select(k => Path.GetFullPath(Path.Combine(_settings.TargetFolder, k))));
        foreach (var file in Directory.EnumerateFiles(_settings.TargetFolder, "*.pack", SearchOption.AllDirectories))
        {
            if (keepSet.Contains(Path.GetFullPath(file))) continue;
            File.Delete(file);
            _log("removed stale " + AssetPaths.Relative(_settings.TargetFolder, file));
        }
    }
}
