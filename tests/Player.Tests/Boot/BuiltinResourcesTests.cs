/*
 * Follows built-in resources from source folder to running scripts: the content tool packs them,
 * the player installs them and Lua code loads them. The constructor builds a tiny source tree into
 * a packaged folder, and each test opens hosts on that output. As xUnit makes a new instance for
 * each test, one test can damage its files without touching the other's.
 */
using FW;
using Lantern.Content.Build;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Rendering;

namespace Lantern.Player.Tests.Boot;

/// <summary>The game's Resources folder, built by the content tool, reaches the built-in resource store of the player.</summary>
public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-builtin-" + Guid.NewGuid().ToString("N"));
    private readonly string _packaged;

    public BuiltinResourcesTests()
    {
        var source = Path.Combine(_root, "source");
        // The demo's configuration and packing rules, one bundled asset, and the built-in resources.
        foreach (var rel in new[] { "Assets/Game/FWConfig/FWConfig.asset", "Assets/Game/Launcher/PackingRules.prefab" })
        {
            var to = Path.Combine(source, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(BootKit.DemoSource(), rel), to);
        }
        // Lies outside Resources, so it is packed into a bundle and must not be counted as built
        // in.
        Write(source, "Assets/Game/UI/hello.txt", "in a bundle");
        Write(source, "Assets/Resources/Text/Motd.txt", "welcome back");
        Directory.CreateDirectory(Path.Combine(source, "Assets/Resources/UI"));
        // A real image two pixels wide; the script reads that width back later.
        File.WriteAllBytes(Path.Combine(source, "Assets/Resources/UI/star.png"), new Bitmap(2, 2).EncodePng());
        _packaged = Path.Combine(_root, "packaged");
        new ContentBuilder(new BuildSettings { SourceRoot = source, OutputRoot = _packaged, Target = "windows", ContentVersion = "1.0" }).Build();
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static void Write(string root, string rel, string text)
    {
        var path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private HeadlessHost Host() => new(new HeadlessOptions { PackagedDataPath = _packaged });

    [Fact]
    public void ScriptsLoadBuiltInResourcesThePlayerInstalledAtStartUp()
    {
        using var host = Host();
        PlayerServices.Install(host.World);
        // The two are Motd.txt and star.png.
        Assert.True(host.Capture.Contains("[BuiltinResources] 2 built-in resources from ", LogLevel.Info));

        var lua = LuaManager.Instance;
        var init = lua.Init(new Lantern.Engine.Scenes.SceneObject("AppRoot"));
        // Init is a routine that is run by hand to its end here, without stepping any frames.
        while (init.MoveNext()) { }
        try
        {
            // Tries three ways in: a lower-case path without extension, a path with extension and
            // a type, and an operation whose asset is read at once.
            lua.SimpleDoString("""
                local rm = Host.FW.ResourceManager.Instance
                rm:LoadResourceAsync('text/motd', nil, function(path, text, args) motd = text.Text end, nil)
                rm:LoadResourceAsync('UI/star.png', typeof(Host.Lantern.Engine.Rendering.Texture2D), function(path, tex, args) star = tex.Width end, nil)
                local op = rm:LoadOperation('Text/Motd.txt')
                direct = op:GetAsset().Text
                """, "resources.lua");
            Assert.Empty(host.Capture.AtLeast(LogLevel.Error));
            Assert.Equal("welcome back", lua.GetString("direct"));
            // The callbacks may come in later frames, so both globals are awaited, while "direct"
            // was set before the script returned.
            Assert.True(host.RunUntil(() => lua.GetString("motd") != "" && lua.GetString("star") != "", 10), BootKit.Dump(host));
            Assert.Equal("welcome back", lua.GetString("motd"));
            Assert.Equal("2", lua.GetString("star"));
        }
        finally
        {
            // The shared environment is static and would outlive this test, so it is released even
            // when an assertion fails.
            if (LuaEnv.HasShared) LuaEnv.Shared.Dispose();
        }
    }

    [Fact]
    public void ADamagedResourceFileIsReportedAndAMissingOneIsNoError()
    {
        var file = Path.Combine(_packaged, "windows", BuiltinResourceFile.FileName);
        using (var host = Host())
        {
            // Three bytes cannot form a valid resource file, so nothing is installed and the error
            // names the path.
            File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
            Assert.Equal(0, BuiltinResourceFile.Install(host.World));
            Assert.True(host.Capture.Contains("[BuiltinResources] cannot read " + file, LogLevel.Error));
        }
        // A new host starts with an empty log, so the error above cannot spoil the check for
        // silence.
        using (var host = Host())
        {
            File.Delete(file);
            Assert.Equal(0, BuiltinResourceFile.Install(host.World));
            // A game without built-in resources is normal, so not even a warning is expected.
            Assert.Empty(host.Capture.AtLeast(LogLevel.Warning));
        }
    }
}
