using System.Diagnostics;
using System.Numerics;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;

namespace Lantern.Player.Tests.Boot;

/// <summary>What the boot and update tests share: the demo's sources, frame pumping around real I/O, taps on UI objects, a log dump.</summary>
internal static class BootKit
{
    /// <summary>samples/demo of the checkout the tests were built in.</summary>
    public static string DemoSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "demo");
            if (Directory.Exists(Path.Combine(candidate, "Assets"))) return candidate;
        }
        throw new DirectoryNotFoundException("samples/demo not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Steps frames until the condition holds. File reads and bundle opens finish on worker threads, so this
    /// waits within a real-time bound rather than a frame count. With <paramref name="holdForRequests"/> no game
    /// time passes while one of the world's web requests is under way, so no time-out on the game clock can overtake
    /// a slow answer, while the game's own waits between requests (splashes, delays) still run.
    /// </summary>
    public static bool Pump(HeadlessHost host, Func<bool> done, double seconds = 60, bool holdForRequests = false)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        double frame = host.FrameDuration;
        try
        {
            while (!done() && DateTime.UtcNow < deadline)
            {
                if (holdForRequests) host.FrameDuration = host.World.Http.RequestsUnderWay == 0 ? frame : 0;
                host.Step();
                Thread.Sleep(1);
            }
        }
        finally
        {
            host.FrameDuration = frame;
        }
        return done();
    }

    /// <summary>
    /// Steps frames until the condition holds, for waits on a server's answer: the frames take no game time, so no
    /// give-up on the game clock can overtake a slow answer however loaded the machine is. Bounded by real time.
    /// A wait for a give-up itself needs game time: <see cref="Pump"/>.
    /// </summary>
    public static bool AwaitAnswer(HeadlessHost host, Func<bool> done, double seconds = 60)
    {
        double frame = host.FrameDuration;
        host.FrameDuration = 0;
        try
        {
            var limit = Stopwatch.StartNew();
            while (!done() && limit.Elapsed.TotalSeconds < seconds)
            {
                host.Step();
                // Answers are posted to the main thread: wake as soon as one is.
                SpinWait.SpinUntil(() => host.World.SyncContext.PendingCount > 0, 10);
            }
            return done();
        }
        finally
        {
            host.FrameDuration = frame;
        }
    }

    /// <summary>The object at a path of names ("UI/Game/Result"): the first by its name anywhere (inactive ones too), then children.</summary>
    public static SceneObject? Find(HeadlessHost host, string path)
    {
        string[] parts = path.Split('/');
        var obj = host.World.FindObjectByName(parts[0], includeInactive: true);
        foreach (var part in parts.Skip(1)) obj = obj?.Find(part);
        return obj;
    }

    /// <summary>The text of the UI text at <paramref name="path"/> below <paramref name="root"/>; "&lt;none&gt;" when there is none.</summary>
    public static string Text(SceneObject root, string path) => root.Find(path)?.GetComponent<UIText>()?.Text ?? "<none>";

    /// <summary>The last log lines, for assertion messages.</summary>
    public static string Dump(HeadlessHost host, int lines = 40) =>
        string.Join("\n", host.Capture.Entries.TakeLast(lines).Select(e => e.Level + " " + e.Message));

    /// <summary>Presses and releases the pointer on the centre of <paramref name="target"/>'s layout node.</summary>
    public static void Tap(HeadlessHost host, SceneObject target)
    {
        host.RunFrames(2);
        host.PressPointerAt(ScreenCentre(target, host));
        host.Step();
        host.ReleasePointer();
        host.RunFrames(2);
    }

    /// <summary>The active child of <paramref name="field"/> lowest on the screen (the next lantern to catch).</summary>
    public static SceneObject? Lowest(SceneObject field) =>
        field.Children.Where(c => c.ActiveSelf).OrderBy(c => c.GetComponent<LayoutNode>()!.AnchoredPosition.Y).FirstOrDefault();

    /// <summary>The centre of <paramref name="target"/>'s layout node in pointer coordinates.</summary>
    public static Vector2 ScreenCentre(SceneObject target, HeadlessHost host)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        target.GetComponent<LayoutNode>()!.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        // Layout is y-up from the bottom of the screen; pointer input is y-down from the top.
        return new Vector2(centre.X, host.World.Screen.Height - centre.Y);
    }
}
