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
    public DemoBed(string name)
    {
        // A bed is one run of the player: its configuration, scramble key and language are its own, never those of a
        // test that ran before on this thread (the bed is made in the test class's constructor, so the entry holds
        // for the whole test).
        FW.RunContext.EnterNew();
        Root = Path.Combine(Path.GetTempPath(), "lantern-" + name + "-" + Guid.NewGuid().ToString("N"));
        Packaged = Path.Combine(Root, "packaged");
        Writable = Path.Combine(Root, "writable");
        new ContentBuilder(new BuildSettings { SourceRoot = BootKit.DemoSource(), OutputRoot = Packaged, Target = "windows", ContentVersion = "1.0" }).Build();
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
