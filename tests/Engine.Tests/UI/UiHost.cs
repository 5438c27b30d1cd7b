using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Events;
using Lantern.Engine.UI.Layout;

namespace Lantern.Engine.Tests.UI;

/// <summary>A headless world of 800×600 pixels with one canvas (scale 1) and an event system, stepped at 1/60 s.</summary>
internal sealed class UiHost : IDisposable
{
    public UiHost(double frameDuration = 1.0 / 60, int width = 800, int height = 600)
    {
        Host = new HeadlessHost(new HeadlessOptions { FrameDuration = frameDuration, ScreenWidth = width, ScreenHeight = height, RethrowExceptions = true });
        CanvasObject = new SceneObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public EventSystem Events { get; }

    /// <summary>A child with a layout node whose rectangle is <paramref name="min"/>..<paramref name="max"/> in canvas units (bottom-left origin).</summary>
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

    /// <summary>Screen point (origin top-left) of a canvas point (origin bottom-left) at scale 1.</summary>
    public Vector2 Screen(float x, float y) => new(x, World.Screen.Height - y);

    public void Dispose() => Host.Dispose();
}
