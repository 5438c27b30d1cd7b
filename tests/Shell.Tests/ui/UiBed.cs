using System.Numerics;
using FW;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Events;
using Lantern.Engine.UI.Layout;
using Lantern.Shell.Tests.script;

namespace Lantern.Shell.Tests.ui;

/// <summary>
/// A headless world of 800×600 with a canvas at scale 1 and an event system, stepped at 1/60 s, with the Lua
/// runtime manager started on in-memory scripts (the entry script "Main" records its PlayAudio calls).
/// </summary>
internal sealed class UiBed : IDisposable
{
    public const string RecordingMain = "audio = audio or {}\nfunction PlayAudio(id) audio[#audio + 1] = id end\n";

    private static readonly Lazy<string> FontFolder = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "samples", "demo", "fonts");
            if (File.Exists(Path.Combine(candidate, "DejaVuSans.ttf"))) return candidate;
        }
        throw new DirectoryNotFoundException("samples/demo/fonts not found above " + AppContext.BaseDirectory);
    });

    private static readonly Lazy<Font> Sans = new(() => Font.FromFile(FontPath("DejaVuSans.ttf")));
    private static readonly Lazy<Font> Fallback = new(() => Font.FromFile(FontPath("DroidSansFallbackFull.ttf")));

    public UiBed(double frameDuration = 1.0 / 60, bool withLua = true)
    {
        Host = new HeadlessHost(new HeadlessOptions { FrameDuration = frameDuration, ScreenWidth = 800, ScreenHeight = 600 });
        CanvasObject = new SceneObject("Canvas");
        CanvasObject.AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        if (!withLua) return;
        Scripts.Files["assets/toolgen/gamescripts/main.bytes"] = RecordingMain;
        LuaBoot.Start(Scripts);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public SceneObject CanvasObject { get; }
    public InMemoryScripts Scripts { get; } = new();

    public static string FontPath(string file) => Path.Combine(FontFolder.Value, file);

    /// <summary>A fresh family (own atlas) of DejaVu Sans falling back to Droid Sans Fallback.</summary>
    public static FontFamily Family(string name = "Demo") => new(name, Sans.Value, Fallback.Value);

    /// <summary>A child with a layout node whose rectangle is min..max in canvas units (bottom-left origin, pivot at min).</summary>
    public static T Add<T>(SceneObject parent, string name, Vector2 min, Vector2 max) where T : Component, new()
    {
        var so = new SceneObject(name);
        var node = so.AddComponent<LayoutNode>();
        so.SetParent(parent, keepWorldPosition: false);
        node.AnchorMin = node.AnchorMax = Vector2.Zero;
        node.Pivot = Vector2.Zero;
        node.SizeDelta = max - min;
        node.AnchoredPosition = min;
        return so.AddComponent<T>();
    }

    public T Add<T>(string name, Vector2 min, Vector2 max) where T : Component, new() => Add<T>(CanvasObject, name, min, max);

    /// <summary>Screen point (origin top-left) of a canvas point (origin bottom-left).</summary>
    public Vector2 Screen(float x, float y) => new(x, World.Screen.Height - y);

    /// <summary>The ids the entry script's PlayAudio received, in order.</summary>
    public long[] Audio()
    {
        var list = new List<long>();
        if (LuaEnv.Shared.Global("audio") is NLua.LuaTable table)
            for (long i = 1; table[i] != null; i++) list.Add(Convert.ToInt64(table[i]));
        return list.ToArray();
    }

    public void Dispose()
    {
        LuaBoot.Stop();
        Locale.ReleaseInstance();
        Host.Dispose();
    }
}
