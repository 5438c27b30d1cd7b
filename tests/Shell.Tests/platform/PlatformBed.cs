using System.Diagnostics;
using FW;
using Lantern.DevServer;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;

namespace Lantern.Shell.Tests.platform;

/// <summary>
/// A headless world with the development server on loopback and the desktop stand-ins of the platform services,
/// whose prompts the test answers. Frames run on the stepped clock; between frames real sockets get a moment.
/// </summary>
internal sealed class PlatformBed : IDisposable
{
    public PlatformBed(RuntimePlatform platform = RuntimePlatform.Android, DevServerOptions? options = null)
    {
        Host = new HeadlessHost(new HeadlessOptions { Platform = platform });
        Host.World.Device.UniqueId = "device-under-test";
        options ??= new DevServerOptions();
        options.ContentRoot = Path.Combine(Path.GetTempPath(), "lantern-platform-" + Guid.NewGuid().ToString("N"));
        Server = DevServerHost.StartAsync(options).GetAwaiter().GetResult();
        Url = Server.BaseUrl.TrimEnd('/');
        Prompt = new ScriptedPrompt(Host.World);
        Services = DesktopPlatformServices.Install(Host.World, Server.BaseUrl, Prompt);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public DevServerHost Server { get; }
    public string Url { get; }
    public ScriptedPrompt Prompt { get; }
    public DesktopPlatformServices Services { get; }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds; false when it still does not after <paramref name="maxSeconds"/> of game time.
    /// Frames take no game time while <paramref name="clockRuns"/> says no, so a stepped time-out cannot overtake a
    /// real answer however slow the machine is; the wait is bounded by a minute of real time instead.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30, Func<bool>? clockRuns = null)
    {
        var watch = Stopwatch.StartNew();
        double end = World.Time.UnscaledTime + maxSeconds;
        double frame = Host.FrameDuration;
        try
        {
            while (!condition())
            {
                if (World.Time.UnscaledTime >= end) return false;
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "no answer within a minute of real time");
                Host.FrameDuration = clockRuns == null || clockRuns() ? frame : 0;
                Host.Step();
                SpinWait.SpinUntil(() => World.SyncContext.PendingCount > 0, 5);
            }
            return true;
        }
        finally
        {
            Host.FrameDuration = frame;
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, for waits on real answers: game time passes only while
    /// none of the world's requests is under way, so no stepped time-out can overtake an answer however slow the
    /// machine is, while the game's own waits between requests (polls, delays) still run, up to
    /// <paramref name="maxSeconds"/> of game time.
    /// </summary>
    public void AwaitAnswer(Func<bool> condition, double maxSeconds = 30, string? because = null) =>
        Assert.True(RunUntil(condition, maxSeconds, clockRuns: () => World.Http.RequestsUnderWay == 0), because ?? "no answer");

    /// <summary>Lets in-flight requests finish (a few frames with the network given time).</summary>
    public void Settle(double seconds = 0.5) => RunUntil(() => false, seconds);

    public bool Logged(string text, LogLevel level = LogLevel.Info) => Host.Capture.Contains(text, level);

    public IEnumerable<string> AllLogText => Host.Capture.AtLeast(LogLevel.Info).Select(e => e.Message);

    public void Dispose()
    {
        DesktopPlatformServices.Uninstall();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Host.Dispose();
        try { Directory.Delete(Server.Options.ContentRoot, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Answers the stand-ins' prompts from queues, one frame later as a dialog would; an unexpected prompt fails the test.</summary>
internal sealed class ScriptedPrompt(World world) : IDesktopPrompt
{
    public readonly Queue<string?> Accounts = new();
    public readonly Queue<string> Purchases = new();
    public readonly Queue<bool> Permissions = new();
    public readonly List<string> Asked = new();

    public void ChooseAccount(string provider, Action<string?> answer)
    {
        Asked.Add(provider);
        Assert.True(Accounts.Count > 0, "unexpected sign-in prompt for " + provider);
        var choice = Accounts.Dequeue();
        world.SyncContext.Post(_ => answer(choice), null);
    }

    public void ConfirmPurchase(StoreProduct product, Action<string> answer)
    {
        Asked.Add("buy " + product.Id);
        Assert.True(Purchases.Count > 0, "unexpected purchase prompt for " + product.Id);
        var choice = Purchases.Dequeue();
        world.SyncContext.Post(_ => answer(choice), null);
    }

    public void AllowPermission(string permission, Action<bool> answer)
    {
        Asked.Add("allow " + permission);
        Assert.True(Permissions.Count > 0, "unexpected permission prompt for " + permission);
        var choice = Permissions.Dequeue();
        world.SyncContext.Post(_ => answer(choice), null);
    }
}
