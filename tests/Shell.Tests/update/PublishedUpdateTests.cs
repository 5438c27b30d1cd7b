/*
 * Runs the content tool, ResourceExtract and ResourceUpdater in sequence over real folders and a
 * local server, so each step has to accept what the one before it wrote. InitializeAsync starts
 * the server first, because the configuration needs its address. The test then builds 1.0 into the
 * host's packaged folder, publishes 1.1 to the server's content folder, extracts the first and
 * updates to the second. The writable folder's version.txt links the last two steps: extraction
 * writes it and the update replaces it.
 */
using System.Text;
using FW;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;

namespace Lantern.Shell.Tests.update;

/// <summary>
/// Content made by the content tool: the first release extracted from the packaged folder, the next version
/// published to the development server and brought in by the updater.
/// </summary>
public sealed class PublishedUpdateTests : IAsyncLifetime
{
    /// <summary>
    /// Field initialisers run in textual order, so the run context is entered before the host is
    /// constructed.
    /// </summary>
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 0.02 });
    private readonly string _source = Path.Combine(Path.GetTempPath(), "lantern-update-source-" + Guid.NewGuid().ToString("N"));
    private PublishedContent _content = null!;

    public async Task InitializeAsync()
    {
        _content = await PublishedContent.StartAsync();
        // FWConfigInfo is static and outlives a test, so it is reset here before the loader is set
        // and again in DisposeAsync after the loader is removed.
        FWConfigInfo.Reset();
        var config = new FWConfig
        {
            FWConfigData = new()
            {
                new FWData { key = "Build", value = "dev" },
                new FWData { key = "RootUrl", value = _content.Server.BaseUrl },
                new FWData { key = "LoadSDK", value = "1" },
            },
        };
        // The loader ignores its argument and hands back this one object, so RootUrl is the
        // address of the server just started.
        FWConfigInfo.AssetLoader = _ => config;
    }

    public async Task DisposeAsync()
    {
        FWConfigInfo.AssetLoader = null;
        FWConfigInfo.Reset();
        _host.Dispose();
        await _content.DisposeAsync();
        // Throws if the folder does not exist, so a test in this class must call Write at least
        // once.
        Directory.Delete(_source, recursive: true);
    }

    private void Write(string relativePath, string text)
    {
        var path = Path.Combine(_source, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Runs the tool in this process; a non-zero exit code fails the test with the tool's error
    /// text as the message.
    /// </summary>
    private void Tool(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.True(Lantern.Content.ContentCommand.Run(args, output, error) == 0, error.ToString());
    }

    [Fact]
    public void NextPublishedVersionReplacesTheChangedBundlesOfTheExtractedRelease()
    {
        Write("Assets/Game/FWConfig/FWConfig.asset",
            "{\"$type\":\"FW.FWConfig\",\"FWConfigData\":[{\"key\":\"GamePath\",\"value\":\"Game\"},{\"key\":\"FrameworkPath\",\"value\":\"Framework\"}," +
            "{\"key\":\"Lua\",\"value\":\"Lua\"},{\"key\":\"ScrambleKey\",\"value\":\"0c5b0c4aa8cf2457cf667ab9d13352e0ab73d9ddd0d193e6b686c99185df07b0\"}]}");
        Write("Assets/Game/Launcher/PackingRules.prefab",
            "{\"version\":1,\"name\":\"PackingRules\",\"roots\":[{\"id\":1,\"name\":\"PackingRules\",\"components\":[" +
            "{\"id\":2,\"type\":\"Lantern.Engine.Scenes.Transform\",\"fields\":{}}," +
            "{\"id\":3,\"type\":\"FW.PackingRules\",\"fields\":{\"ABExtention\":\".pack\",\"IgnoreExtentions\":[]," +
            "\"SubFolderPackingPaths\":[\"Assets/Game/UI\"],\"EncryptionPaths\":[]}}]}]}");
        Write("Assets/Game/Lua/main.lua", "print('main')");
        Write("Assets/Game/UI/Login/a.txt", "hello");
        Write("Assets/Game/UI/Bag/b.txt", "bag");
        string packaged = _host.World.Paths.PackagedDataPath, writable = _host.World.Paths.WritableDataPath;
        Tool("build", "--source", _source, "--out", packaged, "--target", "windows", "--version", "1.0");
        // Only Login's text changes between the two versions, so Bag's bundle should keep its name
        // and not be downloaded.
        Write("Assets/Game/UI/Login/a.txt", "hello again");
        Tool("publish", "--source", _source, "--server", _content.Root, "--version", "1.1", "--target", "windows");

        // InitializeAsync awaits, so this body may run on another thread than the one that built
        // the host; the world is bound here before any scene object is made.
        World.Current = _host.World;
        _host.World.BindToCurrentThread();
        _ = ConfigManager.Instance;
        var patcher = new SceneObject("patcher");
        var extract = patcher.AddComponent<ResourceExtract>();
        NetworkPump.Run(_host, extract, extract.Extract());
        // Must be read before the update, which overwrites version.txt. The first line is the
        // version, not an entry.
        var released = File.ReadAllLines(Path.Combine(writable, "version.txt")).Skip(1).Select(l => new ResourceInfo(l)).ToList();
        Assert.All(released, e => Assert.True(File.Exists(Path.Combine(writable, e.FullName)), e.FullName));

        var updater = patcher.AddComponent<ResourceUpdater>();
        NetworkPump.Run(_host, updater, updater.CheckUpdate());
        Assert.True(updater.TotalSize > 0);
        NetworkPump.Run(_host, updater, updater.StartUpdate());

        Assert.True(updater.IsUpdateComplete);
        string published = File.ReadAllText(Path.Combine(_content.Root, "windows", "1.1", "version_1.1.txt"));
        // Compared as bytes because the saved list starts with a UTF-8 byte order mark, which
        // ReadAllText would strip unnoticed.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(published)), File.ReadAllBytes(Path.Combine(writable, "version.txt")));
        var current = published.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(l => new ResourceInfo(l)).ToList();
        foreach (var entry in current)
            Assert.Equal(entry.Hash, updater.GetMD5HashFromFile(Path.Combine(writable, entry.FullName)));
        // The bundle whose text changed, and the manifest, were replaced; their old files are gone, the others stay.
        var replaced = released.Where(r => current.All(c => c.FullName != r.FullName)).ToList();
        // Bundle names carry a digest, so a changed bundle shows up as an old name missing from
        // the new list.
        Assert.Contains(replaced, r => r.FullName.StartsWith("game/ui/login", StringComparison.OrdinalIgnoreCase));
        Assert.All(replaced, r => Assert.False(File.Exists(Path.Combine(writable, r.FullName)), r.FullName));
        // The download size counts only entries whose full name the release lacked; an unchanged
        // bundle adds nothing.
        Assert.Equal(updater.TotalSize, current.Where(c => released.All(r => r.FullName != c.FullName)).Sum(c => c.Size));
    }
}
