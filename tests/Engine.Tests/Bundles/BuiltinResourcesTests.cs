/*
 * Checks loading of built-in resources by name, from a folder on disk and from objects registered
 * in code. The resources belong to the headless host's world, and FromFolder fills them from a
 * temporary directory that both tests start with. Synchronous loads are compared by identity to
 * prove caching, while asynchronous ones need the host stepped before they report a result.
 */
using Lantern.Engine.Bundles;
using Lantern.Engine.Hosting;
using Lantern.Engine.Rendering;
using Lantern.Engine.Tests.Support;

namespace Lantern.Engine.Tests.Bundles;

public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    private BuiltinResources FromFolder()
    {
        Directory.CreateDirectory(_dir.File("UI"));
        File.WriteAllBytes(_dir.File("UI/Bg.png"), BundleSamples.Png(3, 3, new Color32(1, 2, 3, 255)));
        File.WriteAllText(_dir.File("version.txt"), "1.0.0\n");
        var resources = BuiltinResources.For(_host.World);
        // The return value is the number of files taken in: UI/Bg.png and version.txt make 2.
        Assert.Equal(2, resources.AddFolder(_dir.Path));
        return resources;
    }

    [Fact]
    public void FolderResourcesLoadByRelativePathWithOrWithoutExtension()
    {
        var resources = FromFolder();
        var texture = resources.Load<Texture2D>("ui/bg")!;
        Assert.Equal(3, texture.Width);
        Assert.Same(texture, resources.Load("UI/Bg.png", typeof(Texture2D)));
        // The image has no sprite settings, yet asking for a Sprite works and wraps the texture
        // already loaded.
        Assert.Same(texture, resources.Load<Sprite>("ui/bg")!.Texture);
        Assert.Equal("1.0.0\n", resources.Load<TextAsset>("version")!.Text);
        Assert.Null(resources.Load("bg"));          // a bare file name does not reach into UI/
        Assert.Null(resources.Load<TextAsset>("ui/bg"));
        Assert.Null(resources.Load(""));
    }

    [Fact]
    public void RegisteredObjectsComeFirstAndAsyncLoadsFinishNextFrame()
    {
        var resources = FromFolder();
        var mine = new TextAsset("override", "version");
        // Registered with its extension but found without it, ahead of the folder's version.txt of
        // the same name.
        resources.Add("version.txt", mine);
        Assert.Same(mine, resources.Load<TextAsset>("version"));

        var request = resources.LoadAsync("ui/bg", typeof(Texture2D));
        Assert.False(request.IsDone);
        _host.Step();
        Assert.True(request.IsDone);
        Assert.IsType<Texture2D>(request.Asset);

        // A name that matches nothing still completes, with a null asset, so a waiting caller is
        // not left hanging.
        var missing = resources.LoadAsync("nothing", null);
        _host.Step();
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }
}
