/*
 * Sets up a headless host and fills its world with cameras and sprites, so that tests can step
 * frames and inspect what was drawn. New scene objects are given no world and join the current
 * one, so a RenderWorld must exist before AddSprite is called, although that method is static.
 */
using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Tests.Rendering;

/// <summary>A headless world of 800×600 pixels that records every draw, with helpers for cameras and sprites.</summary>
internal sealed class RenderWorld : IDisposable
{
    public RenderWorld(int width = 800, int height = 600)
    {
        // With rethrowing on, an exception inside a frame comes out of Step and fails the test
        // instead of only being logged.
        Host = new HeadlessHost(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height, RethrowExceptions = true });
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public NullRenderer Renderer => (NullRenderer)World.Renderer;
    public IReadOnlyList<DrawRecord> Draws => Renderer.DrawsLastFrame;

    public Camera AddCamera(string name, Vector3 position, float size = 5f, bool orthographic = true)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        var cam = so.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = size;
        return cam;
    }

    /// <summary>A sprite renderer over a plain texture of <paramref name="w"/>×<paramref name="h"/> pixels at 100 pixels per unit.</summary>
    public static SpriteRenderer AddSprite(string name, Vector3 position, int w = 100, int h = 100, Texture2D? texture = null)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        var r = so.AddComponent<SpriteRenderer>();
        // A given texture keeps its own name and size, and w and h are then ignored.
        r.Sprite = new Sprite(texture ?? new Texture2D(w, h) { Name = name });
        return r;
    }

    public void Step(int frames = 1) => Host.RunFrames(frames);

    public void Dispose() => Host.Dispose();
}
