/*
 * Draws small scenes in the shared window and checks pixels of the screen or of a render texture.
 * A test hands Frame a build callback, which fills a root object through AddCamera and AddSprite,
 * and Frame steps the host once and returns the capture. An optional second callback runs while
 * the scene still exists, for reading a render texture or drawing a further frame. Both callbacks
 * run on the GL thread, while the assertions run afterwards on the test's thread.
 */
using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.Raylib;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Graphics;
using Color = Lantern.Engine.Rendering.Color;
using RectangleF = System.Drawing.RectangleF;

namespace Lantern.Player.Tests.Window;

/// <summary>Cameras, sprites, shaders and render targets drawn by the real GL backend and checked by pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class WorldRenderingWindowTests
{
    /// <summary>
    /// Multiplies the textured, vertex-coloured pixel by the _Tint colour and keeps its alpha, so
    /// white input comes out as the tint itself. It serves both as a sprite material and as a
    /// post-process material.
    /// </summary>
    private const string TintShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Tint;
        out vec4 finalColor;
        void main() { vec4 c = texture(texture0, fragTexCoord) * fragColor; finalColor = vec4(c.rgb * _Tint.rgb, c.a); }
        """;

    private static readonly Color32 Black = new(0, 0, 0), Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255), White = Color32.White;
    private readonly WindowFixture _window;

    public WorldRenderingWindowTests(WindowFixture window) => _window = window;

    /// <summary>Builds a scene under one root in the window's world, runs a frame and returns the screen; the root is destroyed after.</summary>
    private Bitmap Frame(Action<SceneObject> build, Action<RaylibHost>? afterFrame = null)
    {
        Bitmap? shot = null;
        _window.Run(r =>
        {
            var host = _window.Host;
            // The scene objects are created without naming a world, so the window's world is made
            // current before the first of them.
            World.Current = host.World;
            var root = new SceneObject("test-root");
            try
            {
                build(root);
                // Requested before the step, so that the frame drawn by that step is the one
                // CaptureScreen returns.
                r.CaptureNextFrame();
                host.Step();
                shot = r.CaptureScreen();
                // Called after the screenshot is taken and before the root is destroyed, so it can
                // still find the scene's components and may step again without changing the
                // returned bitmap.
                afterFrame?.Invoke(host);
            }
            finally
            {
                // The world outlives the test, so the scene is removed even after a failure; a
                // camera left behind would draw in later tests and could be found by their
                // FindComponent calls.
                root.DestroyImmediate();
                host.Step();
            }
        });
        return shot!;
    }

    /// <summary>
    /// With the default size of 2 the view is 4 units high, so a unit covers 60 of the window's 240
    /// pixels and the world origin lies at pixel (160, 120).
    /// </summary>
    private static Camera AddCamera(SceneObject root, float size = 2f)
    {
        var so = new SceneObject("camera");
        so.SetParent(root);
        so.Transform.Position = new Vector3(0, 0, -10);
        var cam = so.AddComponent<Camera>();
        cam.OrthographicSize = size;
        cam.BackgroundColor = Color.Black;
        return cam;
    }

    /// <summary>
    /// The sprite is made at 10 pixels per unit, so the default of 10 pixels gives a square of one
    /// unit, 60 pixels on screen.
    /// </summary>
    private static SpriteRenderer AddSprite(SceneObject root, Vector3 position, Color32 colour, int pixels = 10)
    {
        var texture = new Texture2D(pixels, pixels) { Filter = TextureFilter.Point };
        for (int y = 0; y < pixels; y++) for (int x = 0; x < pixels; x++) texture.SetPixel(x, y, colour);
        texture.MarkPixelsChanged();
        var so = new SceneObject("sprite");
        so.SetParent(root);
        so.Transform.Position = position;
        var r = so.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(texture, pixelsPerUnit: 10);
        return r;
    }

    [WindowFact]
    public void ASpriteLandsOnThePixelThatWorldToScreenPointGives()
    {
        Vector3 expected = default;
        var shot = Frame(root =>
        {
            var cam = AddCamera(root);
            // World (1.2, -0.7) is 72 pixels right of and 42 below the centre, at about pixel
            // (232, 162). The sprite reaches 30 pixels to either side, so an offset of 25 is
            // inside and 40 is outside.
            var position = new Vector3(1.2f, -0.7f, 0);
            AddSprite(root, position, Red);
            expected = cam.WorldToScreenPoint(position);
        });
        Assert.Equal(Red, shot.GetPixel((int)expected.X, (int)expected.Y));
        // The sprite is one unit wide (60 pixels at orthographic size 2 on a 240-pixel-high window): 40 pixels off is outside.
        Assert.Equal(Red, shot.GetPixel((int)expected.X + 25, (int)expected.Y - 25));
        Assert.Equal(Black, shot.GetPixel((int)expected.X + 40, (int)expected.Y));
        Assert.Equal(Black, shot.GetPixel((int)expected.X, (int)expected.Y + 40));
    }

    [WindowFact]
    public void AShaderFromSourceTintsAndOneThatDoesNotCompileKeepsTheBuiltInLookWithOneError()
    {
        var shot = Frame(root =>
        {
            AddCamera(root);
            // World x -1 and 1 put the sprite centres at pixels (100, 120) and (220, 120), the two
            // points sampled below. Pixel (160, 20) touches neither sprite and shows the
            // background.
            var tinted = AddSprite(root, new Vector3(-1, 0, 0), White);
            tinted.Material = new Material(Shader.FromSource("Test/WindowTint", null, TintShader));
            tinted.Material.SetColor("_Tint", new Color(0, 1, 0));
            var broken = AddSprite(root, new Vector3(1, 0, 0), White);
            broken.Material = new Material(Shader.FromSource("Test/Broken", null, "#version 330\nthis is not glsl;\n"));
        });
        Assert.Equal(Green, shot.GetPixel(100, 120));
        Assert.Equal(White, shot.GetPixel(220, 120));
        Assert.Equal(Black, shot.GetPixel(160, 20));
        // The sink holds the log of the whole shared window, so the entries are filtered by a
        // shader name that belongs to this test.
        var errors = _window.Capture.Entries.Where(e => e.Message.Contains("Shader 'Test/Broken' does not compile")).ToList();
        Assert.Single(errors);
    }

    [WindowFact]
    public void ARenderTextureHoldsTheUiLaidOutAtItsOwnSize()
    {
        Bitmap? pixels = null;
        Frame(root =>
        {
            var cam = AddCamera(root);
            cam.TargetTexture = new RenderTexture(64, 32);
            cam.BackgroundColor = new Color(1, 0, 0);
            var canvasObject = new SceneObject("canvas");
            canvasObject.SetParent(root);
            var canvas = canvasObject.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = cam;
            var image = new SceneObject("right-half").AddComponent<Image>();
            image.SceneObject.SetParent(canvasObject, false);
            // Anchors from 0.5 to 1 with no extra size cover the right half. In a 64-pixel-wide
            // target that is x 32 to 63, so (33, 2) and (63, 31) are blue while (16, 16) keeps the
            // camera's red. A layout at the window's width of 320 would start the image at x 160,
            // outside the texture.
            image.Node.AnchorMin = new Vector2(0.5f, 0);
            image.Node.AnchorMax = new Vector2(1, 1);
            image.Node.SizeDelta = Vector2.Zero;
            image.Color = new Color(0, 0, 1);
        }, host =>
        {
            // Finding this test's camera by type relies on earlier tests having destroyed theirs.
            var cam = host.World.FindComponent<Camera>()!;
            pixels = host.Renderer.ReadPixels(cam.TargetTexture!);
        });
        Assert.Equal((64, 32), (pixels!.Width, pixels.Height));
        Assert.Equal(Red, pixels.GetPixel(16, 16));
        Assert.Equal(Blue, pixels.GetPixel(33, 2));
        Assert.Equal(Blue, pixels.GetPixel(63, 31));
    }

    [WindowFact]
    public void ParticlesAppearWhereTheyAreEmittedAndVanishWhenTheyDie()
    {
        Vector3 at = default;
        Bitmap? after = null;
        // Starts at -1, so the later check for 0 passes only if the second callback really set it.
        int left = -1;
        var before = Frame(root =>
        {
            var cam = AddCamera(root);
            var so = new SceneObject("sparks");
            so.SetParent(root);
            so.Transform.Position = new Vector3(-1, 0.5f, 0);
            var ps = so.AddComponent<Lantern.Engine.Effects.ParticleSystem>();
            ps.Stop(clear: true);
            // With no emission rate the ten particles from Emit are the whole population, and the
            // point shape with zero speed keeps them at the emitter. At size 0.5 they cover 30
            // pixels, so 40 pixels to the side is background.
            ps.EmissionRate = 0;
            ps.Shape = Lantern.Engine.Effects.ParticleShapeType.Point;
            ps.StartSpeed = 0;
            ps.StartSize = 0.5f;
            ps.StartLifetime = 1;
            ps.StartColor = new Color(0, 1, 0);
            ps.Emit(10);
            ps.Play();
            at = cam.WorldToScreenPoint(so.Transform.Position);
        }, host =>
        {
            var ps = host.World.FindComponent<Lantern.Engine.Effects.ParticleSystem>()!;
            // Moves the system 1.5 seconds on, past the lifetime of 1, so the particles have died
            // before the second capture is drawn.
            ps.Simulate(1.5f);
            left = ps.ParticleCount;
            host.Renderer.CaptureNextFrame();
            host.Step();
            after = host.Renderer.CaptureScreen();
        });
        Assert.Equal(Green, before.GetPixel((int)at.X, (int)at.Y));
        Assert.Equal(Black, before.GetPixel((int)at.X + 40, (int)at.Y));
        Assert.Equal(0, left);
        Assert.Equal(Black, after!.GetPixel((int)at.X, (int)at.Y));
    }

    [WindowFact]
    public void APostProcessMaterialReworksTheCamerasImageOnTheGpu()
    {
        var shot = Frame(root =>
        {
            var cam = AddCamera(root);
            // The viewport is the right half of the window, x 160 to 319. Pixel 240 therefore lies
            // in the processed image and pixel 80 outside it.
            cam.Rect = new RectangleF(0.5f, 0, 0.5f, 1);
            cam.BackgroundColor = Color.White;
            cam.PostProcessMaterial = new Material(Shader.FromSource("Test/Grade", null, TintShader));
            cam.PostProcessMaterial.SetColor("_Tint", new Color(0, 0, 1));
        });
        Assert.Equal(Blue, shot.GetPixel(240, 120));   // the camera's half, white turned blue
        Assert.Equal(Black, shot.GetPixel(80, 120));   // the other half is the frame's clear colour
    }
}
