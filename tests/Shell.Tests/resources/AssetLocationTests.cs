/*
 * Checks how AssetManagerSetting and ResourceConfig turn relative names into paths and URLs. Both
 * are static and answer from the host's world, so a test steers them by setting the world's
 * platform, writing version.txt into the writable directory or adding to the persistent file list.
 * Packaged files are the default source; a listed file is taken from the writable directory
 * instead.
 */
using System.Text;
using FW;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;

namespace Lantern.Shell.Tests.resources;

public sealed class AssetLocationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private string Packaged => _host.World.Paths.PackagedDataPath;
    private string Writable => _host.World.Paths.WritableDataPath;

    public void Dispose()
    {
        // The list is static and would outlive the host, so a file one test added would redirect
        // lookups in later tests.
        AssetManagerSetting.persistentAssetFileList = new AssetFileList();
        _host.Dispose();
    }

    [Fact]
    public void PathsAndUrlsPointIntoThePackagedDirectoryUnlessTheFileIsListedAsPersistent()
    {
        var streamingUrl = AssetManagerSetting.ToFileURL(Packaged + "/");
        Assert.Equal(streamingUrl + "a/b.txt", AssetManagerSetting.GetAbsoluteURL("a/b.txt"));
        Assert.Equal(streamingUrl + "c.txt", AssetManagerSetting.GetAbsoluteURL("c.txt"));
        // Each of the two URL lookups above logs the streaming root once.
        Assert.Equal(2, _host.Capture.Entries.Count(e => e.Level == LogLevel.Info && e.Message == streamingUrl));
        Assert.Equal(Packaged + "/a/b.txt", AssetManagerSetting.GetAbsolutePath("a/b.txt"));

        AssetManagerSetting.persistentAssetFileList.Add("a/b.txt", "x");
        // Emptied so that the last assertion sees only what the persistent lookups log, which is
        // nothing.
        _host.Capture.Clear();
        Assert.Equal(AssetManagerSetting.ToFileURL(Writable + "/") + "a/b.txt", AssetManagerSetting.GetAbsoluteURL("a/b.txt"));
        Assert.Equal(Writable + "/a/b.txt", AssetManagerSetting.GetAbsolutePath("a/b.txt"));
        Assert.Empty(_host.Capture.Entries);
    }

    /// <summary>
    /// All results have three slashes: a rooted path brings the third itself, a drive path has it
    /// added, and backslashes are turned round.
    /// </summary>
    [Theory]
    [InlineData("/data/app/", "file:///data/app/")]
    [InlineData("C:/Games/x/", "file:///C:/Games/x/")]
    [InlineData(@"C:\Games\x\", "file:///C:/Games/x/")]
    public void FileUrls(string path, string url) => Assert.Equal(url, AssetManagerSetting.ToFileURL(path));

    [Theory]
    [InlineData(RuntimePlatform.Android, false, "android")]
    [InlineData(RuntimePlatform.IPhonePlayer, true, "ios")]
    [InlineData(RuntimePlatform.Desktop, true, "windows")]
    [InlineData(RuntimePlatform.Editor, true, "windows")]
    public void StreamingUrlAndTargetNameFollowThePlatform(RuntimePlatform platform, bool fileUrl, string target)
    {
        _host.World.Platform = platform;
        var root = Packaged + "/";
        // On Android the streaming root is the plain path with no scheme, while the persistent
        // root is a file URL on all four platforms.
        Assert.Equal(fileUrl ? AssetManagerSetting.ToFileURL(root) : root, AssetManagerSetting.RootUrlStreaming);
        Assert.StartsWith("file:///", AssetManagerSetting.RootUrlPersistent);
        Assert.Equal(target, ResourceConfig.TargetName);
        Assert.Equal(Path.Combine(Packaged, target), ResourceConfig.AppDataPath);
        Assert.Equal(Writable, ResourceConfig.SaveDataPath);
    }

    [Fact]
    public void BundleUrlsGetTheTargetFolderInTheEditorOnly()
    {
        _host.World.Platform = RuntimePlatform.Android;
        Assert.Equal(Packaged + "/game/ui.pack", AssetManagerSetting.GetAbsoluteAssetBundleURL("game/ui.pack"));
        // The path form has the target folder on Android too, where the URL form leaves it out.
        Assert.Equal(Packaged + "/android/game/ui.pack", AssetManagerSetting.GetAbsoluteAssetBundlePath("game/ui.pack"));

        _host.World.Platform = RuntimePlatform.WindowsEditor;
        var url = AssetManagerSetting.GetAbsoluteAssetBundleURL("game/ui.pack");
        Assert.Equal(AssetManagerSetting.ToFileURL(Packaged + "/") + "windows/game/ui.pack", url);
        Assert.True(_host.Capture.Contains(url, LogLevel.Info));
    }

    /// <summary>
    /// The placeholder takes a capitalised platform folder name, not the lower-case target name
    /// used for bundles.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "x/Platform/Android/a.pack")]
    [InlineData(RuntimePlatform.OSXEditor, "x/Platform/OSX/a.pack")]
    public void PlatformPaths(RuntimePlatform platform, string expected)
    {
        _host.World.Platform = platform;
        Assert.Equal(expected, AssetManagerSetting.GetPlatformPath("x/Platform/{0}/a.pack"));
        Assert.EndsWith(expected, AssetManagerSetting.GetAbsolutePlatformURL("x/Platform/{0}/a.pack"));
    }

    /// <summary>
    /// An empty second line gives null, and a line without a bar is taken whole.
    /// </summary>
    [Theory]
    [InlineData("1.0\nandroid_0f1e.pack||120\na.txt|00|1\n", "android_0f1e.pack")]
    [InlineData("\uFEFF1.0\r\nandroid_0f1e.pack||120\r\n", "android_0f1e.pack")]
    [InlineData("1.0\nmanifest_no_bar", "manifest_no_bar")]
    [InlineData("1.0\n", null)]
    public void ManifestFileNameIsLineTwoBeforeTheBar(string versionText, string? expected)
    {
        // The encoding writes no byte order mark of its own, so only the second case, whose text
        // begins with one, puts it in the file.
        File.WriteAllText(Path.Combine(Writable, "version.txt"), versionText, new UTF8Encoding(false));
        Assert.Equal(expected, AssetManagerSetting.GetManifestFileName());
    }

    [Fact]
    public void ManifestUrlNamesTheFileInTheWritableDirectory()
    {
        // With no version.txt the name is null. The file written next is still picked up, so this
        // first answer must not be cached.
        Assert.Null(AssetManagerSetting.GetManifestFileName());
        File.WriteAllText(Path.Combine(Writable, "version.txt"), "1.0\nwindows_ab.pack||5\n");
        Assert.Equal(AssetManagerSetting.ToFileURL(Path.Combine(Writable, "windows_ab.pack")), AssetManagerSetting.ManifestURL);
    }

    /// <summary>
    /// The name must begin with "config/" in any case; "configs/x" fails at the slash and
    /// "game/config/x" because the folder is not first.
    /// </summary>
    [Theory]
    [InlineData("Config/hero", true)]
    [InlineData("CONFIG/x", true)]
    [InlineData("configs/x", false)]
    [InlineData("game/config/x", false)]
    public void ConfigFiles(string name, bool expected) => Assert.Equal(expected, AssetManagerSetting.IsConfigFile(name));

    /// <summary>
    /// Here case counts: only "Config/" is swapped for the asset folder, while "config/hero" just
    /// gains ".txt".
    /// </summary>
    [Theory]
    [InlineData("Config/hero", "Assets/Game/ConfigBytes/hero.txt")]
    [InlineData("config/hero", "config/hero.txt")]
    public void ConfigAssetNames(string name, string expected) => Assert.Equal(expected, AssetManagerSetting.GetConfigAssetName(name));

    /// <summary>
    /// Names match by exact case, and an unknown one falls back to object rather than null.
    /// </summary>
    [Theory]
    [InlineData("Sprite", typeof(Sprite))]
    [InlineData("Texture", typeof(Texture2D))]
    [InlineData("SceneObject", typeof(SceneObject))]
    [InlineData("sprite", typeof(object))]
    [InlineData("Mesh", typeof(object))]
    public void ObjectTypes(string name, Type expected) => Assert.Equal(expected, AssetManagerSetting.GetObjType(name));

    [Fact]
    public void DerivedSettingsFollowTheWorldUntilSet()
    {
        // Nothing is assigned beforehand, so these are the defaults: two fixed bundle names, two
        // paths in the writable directory and one URL into the packaged one.
        Assert.Equal("config-assetbundle", AssetManagerSetting.ConfigAssetBundleName);
        Assert.Equal("luacode-assetbundle", AssetManagerSetting.LuaAssetBundleName);
        Assert.Equal(Writable + "/AssetList.csv", AssetManagerSetting.AssetFileListPath);
        Assert.Equal(Writable + "/game_const.json", AssetManagerSetting.GameConstPath);
        Assert.Equal(AssetManagerSetting.ToFileURL(Packaged + "/") + "game_const.json", AssetManagerSetting.GameConstUrl_Streaming);
    }
}
