/*
 * Draws UI graphics and effects in the shared window and judges them by the pixels read back. A
 * test passes Shot a callback that builds its objects; Shot runs it inside the fixture, steps the
 * host, captures a frame and destroys the objects, so the next shot starts without them. The test
 * then samples points of the returned bitmap, counts matching pixels or compares two shots. Shot
 * also leaves the frame's draw calls in a field that the next shot overwrites.
 */
using System.Numerics;
using FW;
using Lantern.Engine.Core;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;
using Lantern.Player.Tests.Update;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Player.Tests.Window;

/// <summary>The image effects drawn by the real GL backend in the 320×240 window and checked by pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class EffectsWindowTests
{
    /// <summary>
    /// xUnit runs the tests of one collection one after another, which this shared window and its
    /// host rely on.
    /// </summary>
    private readonly WindowFixture _window;

    public EffectsWindowTests(WindowFixture window) => _window = window;

    private static FontFamily DemoFont()
    {
        string fonts = Path.Combine(DemoSources.Demo, "fonts");
        return new FontFamily("Demo", Font.FromFile(Path.Combine(fonts, "DejaVuSans.ttf")));
    }

    /// <summary>
    /// Anchors and pivot are all zero, so min is the offset of the graphic's bottom-left corner
    /// from its parent's, and size is absolute. For example, min (50, 20) with size (200, 200)
    /// covers x 50 to 250 and y 20 to 220. The requested component is added last, when the node
    /// already has its rectangle and parent.
    /// </summary>
    private static T Add<T>(SceneObject parent, string name, Vector2 min, Vector2 size) where T : Component, new()
    {
        var so = new SceneObject(name);
        var node = so.AddComponent<LayoutNode>();
        so.SetParent(parent, false);
        node.AnchorMin = node.AnchorMax = node.Pivot = Vector2.Zero;
        node.SizeDelta = size;
        node.AnchoredPosition = min;
        return so.AddComponent<T>();
    }

    /// <summary>A black canvas over the window; <paramref name="build"/> fills it, then one frame is drawn and read back.</summary>
    private Bitmap Shot(Action<SceneObject> build, Action<SceneObject>? world = null)
    {
        // Filled inside the callback, so the return below relies on Run finishing the callback
        // before it comes back.
        Bitmap? shot = null;
        _window.Run(r =>
        {
            var host = _window.Host;
            // The SceneObject constructor is given no world, so the current one is set before the
            // first object is built.
            World.Current = host.World;
            var root = new SceneObject("EffectsRoot");
            var canvas = new SceneObject("EffectsCanvas");
            canvas.SetParent(root, false);
            canvas.AddComponent<Canvas>();
            // Without world content the canvas has a black back; with it the world's own camera clears the screen.
            if (world == null) Add<Image>(canvas, "Back", Vector2.Zero, new Vector2(320, 240)).Color = Color.Black;
            try
            {
                build(canvas);
                world?.Invoke(root);
                // The new objects get one full frame before the one that counts. The capture is
                // requested ahead of the second step and collected after it.
                host.Step();
                r.CaptureNextFrame();
                host.Step();
                shot = r.CaptureScreen();
                // Must be read before the cleanup step below, which draws another frame and would
                // replace the count.
                _drawCalls = r.DrawCallsLastFrame;
            }
            finally
            {
                // Runs even when build or a step throws, because the host outlives this shot and
                // leftover objects would show up in later ones. The extra step gives the host a
                // frame without them.
                root.DestroyImmediate();
                host.Step();
            }
        });
        return shot!;
    }

    // Renderer calls of the frame the last shot read back.
    private int _drawCalls;

    // Canvas point (origin bottom-left) → screen pixel.
    private static Color32 At(Bitmap shot, int x, int y) => shot.GetPixel(x, shot.Height - 1 - y);

    private static int Count(Bitmap shot, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = 0; y < shot.Height; y++) for (int x = 0; x < shot.Width; x++) if (match(shot.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>
    /// White text fails the green and blue limits, so only red areas count. Edge pixels blended
    /// down to a red of 150 or less are left out.
    /// </summary>
    private static bool Reddish(Color32 c) => c.R > 150 && c.G < 90 && c.B < 90;

    // The lantern game draws its level once while loading under a group alpha below half a colour step: every graphic
    // under it goes through the renderer (textures uploaded, meshes drawn) and no pixel changes. Just above that step
    // the same group shows.
    [WindowTheory]
    [InlineData(0.001f, true)]
    [InlineData(0.01f, false)]
    public void AGroupAlphaUnderHalfAColourStepDrawsItsGraphicsAndChangesNoPixel(float alpha, bool unchanged)
    {
        // Both shots build this same content, so a pixel that differs between them comes from the
        // veil alone.
        void Scene(SceneObject canvas)
        {
            var panel = Add<Image>(canvas, "Panel", new Vector2(20, 20), new Vector2(200, 120));
            panel.Color = new Color(0.2f, 0.5f, 0.9f, 0.6f);
            panel.SceneObject.AddComponent<VerticalGradient>();
            var label = Add<UIText>(canvas, "Label", new Vector2(10, 150), new Vector2(300, 60));
            label.Font = DemoFont();
            label.FontSize = 40;
            label.Color = new Color(1, 0.8f, 0.3f, 1);
            label.Text = "Lanterns";
        }
        var plain = Shot(Scene);
        // Copied now, since the second Shot overwrites the field.
        int plainCalls = _drawCalls;
        var veiled = Shot(canvas =>
        {
            Scene(canvas);
            var group = Add<CanvasGroup>(canvas, "Veil", Vector2.Zero, new Vector2(320, 240));
            // On a 0 to 255 scale, white at alpha 0.001 adds at most 0.255, which rounds away,
            // while 0.01 adds up to 2.55 and shows on dark pixels.
            group.Alpha = alpha;
            var white = new Texture2D(4, 4);
            for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) white.SetPixel(x, y, Color32.White);
            white.MarkPixelsChanged();
            Add<RawImage>(group.SceneObject, "Cover", Vector2.Zero, new Vector2(320, 240)).Texture = white;
            var text = Add<UIText>(group.SceneObject, "Text", new Vector2(0, 60), new Vector2(320, 80));
            text.Font = DemoFont();
            text.FontSize = 60;
            text.Color = new Color(1, 0, 0, 1);
            text.Text = "Hidden";
        });
        // Without this check, a renderer that skipped the nearly invisible group altogether would
        // also pass the unchanged-pixels case.
        Assert.True(_drawCalls > plainCalls, $"the veiled graphics were not drawn ({_drawCalls} calls, {plainCalls} without them)");
        int changed = 0;
        for (int y = 0; y < plain.Height; y++)
            for (int x = 0; x < plain.Width; x++)
                if (!plain.GetPixel(x, y).Equals(veiled.GetPixel(x, y))) changed++;
        // The 0.001 case demands no changed pixel at all; the 0.01 case demands at least one.
        Assert.True(unchanged == (changed == 0), $"{changed} pixels changed under a group alpha of {alpha}");
    }

    [WindowFact]
    public void AnOutlineAddsPixelsOfItsColourAroundTheGlyphsAndNoneWhenOff()
    {
        // Takes a whole shot per call and varies only the outline switch. White glyphs on the
        // black back hold nothing reddish, so the count without an outline must be exactly 0.
        int Red(bool on) => Count(Shot(canvas =>
        {
            var t = Add<OutLineText>(canvas, "Outlined", new Vector2(10, 80), new Vector2(300, 80));
            t.Font = DemoFont();
            t.FontSize = 48;
            t.Color = Color.White;
            t.Text = "Hello";
            t.m_OutLine = on;
            t.m_OutLineColor = new Color(1, 0, 0, 1);
            t.m_OutLineOffsetX = t.m_OutLineOffsetY = 2;
        }), Reddish);
        int with = Red(true), without = Red(false);
        Assert.True(with > 200, $"outline drew {with} red pixels");
        Assert.Equal(0, without);
    }

    [WindowFact]
    public void AVerticalGradientRunsFromTransparentAtTheBottomToOpaqueAtTheTop()
    {
        var shot = Shot(canvas =>
        {
            var panel = Add<Image>(canvas, "Panel", new Vector2(50, 20), new Vector2(200, 200));
            panel.Color = Color.White;
            panel.SceneObject.AddComponent<VerticalGradient>();
        });
        // The panel spans y 20 to 220, so the samples lie at 97.5%, 50% and 2% of its height.
        // White fading over black gives about 249, 128 and 5 there, which the limits below bracket
        // with some room.
        int top = At(shot, 150, 215).R, middle = At(shot, 150, 120).R, bottom = At(shot, 150, 24).R;
        Assert.True(top > 230 && bottom < 25 && middle is > 100 and < 160, $"top {top}, middle {middle}, bottom {bottom}");
    }

    [WindowFact]
    public void AMeshImageDrawsOnlyInsideItsPolygon()
    {
        var shot = Shot(canvas =>
        {
            var image = Add<Image>(canvas, "Triangle", new Vector2(60, 20), new Vector2(200, 200));
            image.Color = new Color(0, 1, 0, 1);
            var maskObj = new SceneObject("Mask");
            maskObj.SetParent(image.SceneObject, false);
            var mask = maskObj.AddComponent<MeshMask>();
            // With the image's corner at (60, 20), the triangle's tip lies at canvas (160, 220).
            // At y 200, which is 180 up the image, it is only 20 wide, from x 150 to 170, so the
            // samples at x 70 and 250 fall outside it but inside the image.
            mask.SetPolygon(new[] { new Vector2(0, 0), new Vector2(200, 0), new Vector2(100, 200) });
            image.SceneObject.AddComponent<MeshImage>().mask = mask;
        });
        Assert.True(At(shot, 160, 60).G > 200, "inside the triangle");
        Assert.True(At(shot, 70, 200).G < 30, "the rectangle's top-left corner is outside the triangle");
        Assert.True(At(shot, 250, 200).G < 30, "the rectangle's top-right corner is outside the triangle");
    }

    [WindowFact]
    public void AQrCodeOnScreenReadsBackModuleForModule()
    {
        const string text = "https://example.org/lantern/effects";
        var matrix = QrCode.Matrix(text);
        int n = matrix.Count;
        const int side = 232; // the window is 240 high: the picture is drawn a little smaller than its 256 pixels
        var shot = Shot(canvas => Add<RawImage>(canvas, "QR", new Vector2(0, 0), new Vector2(side, side)).Texture = QrCode.CreateQr(text));
        int wrong = 0;
        for (int my = 0; my < n; my++)
            for (int mx = 0; mx < n; mx++)
            {
                // Module centres, counted from the picture's top-left.
                int px = (int)((mx + 0.5) * side / n), py = (int)((my + 0.5) * side / n);
                // The picture sits at the bottom of the window, so its top row is screen row 240 -
                // 232 = 8, and py counts down from there. If n were 29, a module would be 8 pixels
                // wide and the first one sampled at pixel 4, clear of blended edges.
                bool dark = shot.GetPixel(px, shot.Height - side + py).R < 128;
                if (dark != matrix[my][mx]) wrong++;
            }
        Assert.Equal(0, wrong);
    }

    [WindowFact]
    public void AScratchOffLayerShowsWhatIsUnderItWhereItWasErased()
    {
        EraseMask? mask = null;
        var shot = Shot(canvas =>
        {
            Add<Image>(canvas, "Prize", new Vector2(60, 60), new Vector2(200, 120)).Color = new Color(0, 1, 0, 1);
            var layer = Add<RawImage>(canvas, "Layer", new Vector2(60, 60), new Vector2(200, 120));
            // The same size as the layer's rectangle, so one texel covers one canvas unit.
            var grey = new Texture2D(200, 120);
            for (int y = 0; y < 120; y++) for (int x = 0; x < 200; x++) grey.SetPixel(x, y, new Color32(128, 128, 128));
            layer.Texture = grey;
            mask = layer.SceneObject.AddComponent<EraseMask>();
            mask.uiTex = layer;
            mask.brushSize = 20;
            // Stops here if the layer could not be prepared, instead of failing later on a
            // puzzling pixel.
            Assert.True(mask.EnsureLayer());
            mask.Erase(new Vector2(100, 240 - 120)); // screen point of canvas (100, 120)
        });
        Assert.True(At(shot, 100, 120).G > 200 && At(shot, 100, 120).R < 50, "the erased spot shows the prize");
        // This point is 120 units from the erased spot, far beyond a brush of 20, so the layer's
        // grey of 128 must survive.
        Assert.True(At(shot, 220, 120).R is > 100 and < 160, "the rest stays grey");
    }

    [WindowFact]
    public void ARadialBlurSpreadsASingleBrightPixel()
    {
        // Builds in the world instead of the canvas: the UI callback stays empty, and Shot then
        // leaves out its black back, which would cover the camera's picture.
        int Lit(bool blur) => Count(Shot(_ => { }, root =>
        {
            var camObj = new SceneObject("BlurCam");
            camObj.SetParent(root);
            camObj.Transform.Position = new Vector3(0, 0, -10);
            var cam = camObj.AddComponent<Camera>();
            // Half the view height: 240 world units fill the 240 pixel rows, so one unit is one
            // pixel and the dot below is about one pixel large.
            cam.OrthographicSize = 120;
            cam.BackgroundColor = Color.Black;
            cam.Depth = 5;
            var effect = camObj.AddComponent<RadialBlurScript>();
            effect.RadiaBlurMaterial = RadialBlurScript.CreateMaterial();
            effect.isBlur = blur;
            effect.Level = 20;
            effect.BufferRadius = 0.1f;
            var dotTex = new Texture2D(1, 1) { Filter = TextureFilter.Point };
            dotTex.SetPixel(0, 0, Color32.White);
            dotTex.MarkPixelsChanged();
            var dot = new SceneObject("Dot");
            dot.SetParent(root);
            // Kept away from the middle of the view, because a radial blur smears along rays and
            // hardly moves what lies at its centre.
            dot.Transform.Position = new Vector3(100, 60, 0);
            dot.AddComponent<SpriteRenderer>().Sprite = new Sprite(dotTex, pixelsPerUnit: 1);
        }), c => c.R > 8);
        int sharp = Lit(false), blurred = Lit(true);
        // A one-pixel dot that straddles pixel borders can touch a 2 × 2 block, hence up to 4.
        Assert.InRange(sharp, 1, 4);
        // Lit counts red above 8, a low limit, because the blur spreads the dot's brightness
        // thinly over many pixels.
        Assert.True(blurred > sharp * 3, $"blur lit {blurred} pixels against {sharp}");
    }
}
