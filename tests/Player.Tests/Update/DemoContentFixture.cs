using Lantern.Content.Build;

namespace Lantern.Player.Tests.Update;

/// <summary>
/// The demo built once per test class: packaged content version 1.0 and the content-server folder with the
/// published update 1.1, both in a temporary folder that the tests only read.
/// </summary>
public sealed class DemoContentFixture : IDisposable
{
    public const string Target = "windows";

    public DemoContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "lantern-demo-update-" + Guid.NewGuid().ToString("N"));
        Packaged = Path.Combine(Root, "packaged");
        ContentServer = Path.Combine(Root, "content-server");
        new ContentBuilder(new BuildSettings { SourceRoot = DemoSources.Demo, OutputRoot = Packaged, Target = Target, ContentVersion = "1.0" }).Build();
        var log = new StringWriter();
        Assert.True(DemoUpdate.EnsurePublished(DemoSources.Demo, DemoSources.Overlay, ContentServer, Target, log, log), log.ToString());
    }

    public string Root { get; }

    public string Packaged { get; }

    public string ContentServer { get; }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
