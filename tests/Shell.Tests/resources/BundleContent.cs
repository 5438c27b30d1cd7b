using System.Text;
using FW;
using Lantern.Engine.Bundles;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;

namespace Lantern.Shell.Tests.resources;

/// <summary>
/// A content folder in the host's writable data directory: bundles under hashed names, the manifest bundle and
/// the version file that names it, as extraction leaves them.
/// </summary>
internal sealed class BundleContent
{
    public const string ManifestFileName = "windows_0f1e2d3c";

    public static readonly byte[] Key = Encryption.ParseKey("a1b2c3d4e5f60718293a4b5c6d7e8f90112233445566778899aabbccddeeff00");

    private readonly HeadlessHost _host;
    private readonly List<BundleManifestEntry> _entries = new();

    public BundleContent(HeadlessHost host) => _host = host;

    public string Dir => _host.World.Paths.WritableDataPath;

    public string PathOf(string hashedName) => Path.Combine(Dir, hashedName);

    /// <summary>
    /// Writes a bundle holding one text asset per name ("assets/game/x/{asset}" with text "{asset} of {plain}").
    /// Names that mark security mode are scrambled with <see cref="Key"/>. Returns the hashed name.
    /// </summary>
    public string Add(string plainName, string hash, string[]? dependencies = null, params string[] assets)
    {
        var hashed = Hashed(plainName, hash);
        var writer = new BundleWriter { Name = plainName };
        foreach (var asset in assets) writer.AddText("assets/game/x/" + asset, asset + " of " + plainName);
        WriteBundle(hashed, writer.ToArray());
        _entries.Add(new BundleManifestEntry(hashed, hash, dependencies ?? Array.Empty<string>()));
        return hashed;
    }

    /// <summary>Lists a bundle in the manifest without writing its file.</summary>
    public string AddMissing(string plainName, string hash, string[]? dependencies = null)
    {
        var hashed = Hashed(plainName, hash);
        _entries.Add(new BundleManifestEntry(hashed, hash, dependencies ?? Array.Empty<string>()));
        return hashed;
    }

    /// <summary>Lists a bundle and writes the given bytes as its file, as they are (no scrambling).</summary>
    public string AddRaw(string plainName, string hash, byte[] fileBytes)
    {
        var hashed = AddMissing(plainName, hash);
        Directory.CreateDirectory(Path.GetDirectoryName(PathOf(hashed))!);
        File.WriteAllBytes(PathOf(hashed), fileBytes);
        return hashed;
    }

    /// <summary>A bundle of scenes, each with one root object named after the scene plus "Root".</summary>
    public string AddScenes(string plainName, string hash, params string[] sceneNames)
    {
        var hashed = Hashed(plainName, hash);
        var writer = new BundleWriter { Name = plainName };
        foreach (var sceneName in sceneNames)
        {
            var root = new SceneObject(sceneName + "Root");
            var doc = new Lantern.Engine.Templates.TemplateWriter().ToDocument(sceneName, [root]).ToJson();
            root.DestroyImmediate();
            writer.Add("assets/game/scenes/" + sceneName.ToLowerInvariant() + ".scene", BundleAssetKind.Scene, doc);
        }
        WriteBundle(hashed, writer.ToArray());
        _entries.Add(new BundleManifestEntry(hashed, hash, Array.Empty<string>()));
        return hashed;
    }

    public void WriteBundle(string hashedName, byte[] bundle)
    {
        if (Encryption.IsSecurityModeABFile(hashedName)) Encryption.Apply(bundle, Key);
        Directory.CreateDirectory(Path.GetDirectoryName(PathOf(hashedName))!);
        File.WriteAllBytes(PathOf(hashedName), bundle);
    }

    /// <summary>Writes the manifest bundle and the version file whose second line names it.</summary>
    public void WriteManifest()
    {
        File.WriteAllBytes(Path.Combine(Dir, ManifestFileName), new BundleManifest(_entries).ToBundle("manifest"));
        WriteVersion(ManifestFileName);
    }

    public void WriteVersion(string manifestFileName) =>
        File.WriteAllText(Path.Combine(Dir, "version.txt"), "1.0.0\n" + manifestFileName + "|" + "0f1e2d3c\n", Encoding.UTF8);

    public static string Hashed(string plainName, string hash)
    {
        int dot = plainName.LastIndexOf('.');
        return plainName[..dot] + "_" + hash + plainName[dot..];
    }
}
