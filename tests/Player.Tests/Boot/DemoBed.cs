using Lantern.Content.Build;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Player.Scenes;

namespace Lantern.Player.Tests.Boot;

/// <summary>
/// The demo built by the content tool into a temporary folder (packaged content 1.0 beside an empty writable
/// directory), and headless hosts booting it through the player's Loader and Main scenes.
/// </summary>
internal sealed class DemoBed : IDisposable
{
    // alter: changes a copy of the demo's sources before the build (files taken away, for example).
    public DemoBed(string name, Action<string>? alter = null)
    {
        // A bed is one run of the player: its configuration, scramble key and language are its own, never those of a
        // test that ran before on this thread (the bed is made in the test class's constructor, so the entry holds
        // for the whole test).
        FW.RunContext.EnterNew();
        Root = Path.Combine(Path.GetTempPath(), "lantern-" + name + "-" + Guid.NewGuid().ToString("N"));
        Packaged = Path.Combine(Root, "packaged");
        Writable = Path.Combine(Root, "writable");
        string source = BootKit.DemoSource();
        if (alter != null)
        {
            string copy = Path.Combine(Root, "source");
            foreach (var folder in new[] { "Assets", "Config", "fonts", "Signing" })
                if (Directory.Exists(Path.Combine(source, folder))) CopyTree(Path.Combine(source, folder), Path.Combine(copy, folder));
            alter(copy);
            source = copy;
        }
        new ContentBuilder(new BuildSettings { SourceRoot = source, OutputRoot = Packaged, Target = "windows", ContentVersion = "1.0" }).Build();
    }

    public string Root { get; }

    public string Packaged { get; }

    public string Writable { get; }

    /// <summary>A host with the player's services on the bed's folders, loading <paramref name="firstScene"/>.</summary>
    public HeadlessHost Host(string firstScene)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            PackagedDataPath = Packaged,
            WritableDataPath = Writable,
            BuildList = { new SceneEntry("Loader", new LoaderScene()), new SceneEntry("Main", new MainScene()) },
            LoadFirstScene = false,
        });
        PlayerServices.Install(host.World);
        host.World.Scenes.LoadScene(firstScene);
        return host;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>Runs the loader road until the launcher starts: the packaged content is then extracted.</summary>
    public void Extract()
    {
        using var loader = Host("Loader");
        Assert.True(BootKit.Pump(loader, () => loader.Capture.Contains("[Launcher] Init App")), BootKit.Dump(loader));
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
