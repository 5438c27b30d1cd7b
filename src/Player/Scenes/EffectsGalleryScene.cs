/*
 * Builds a nine-cell grid in a single Populate call: the cells are made first, then each effect is
 * placed in its cell by index. Most effects live entirely on the canvas, but the radial blur also
 * needs world objects, which a second camera renders into a texture that a cell displays. The
 * particle cell works as a loop, in which the end event calls EffectsGalleryReplay and that
 * restarts the system. Textures are computed pixel by pixel in Pictures, so only the fonts and the
 * shaders come from outside.
 */
using RectangleF = System.Drawing.RectangleF;
using System.Numerics;
using FW;
using Lantern.Engine.Effects;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Player.Scenes;

/// <summary>
/// The image effects side by side, each under its name (1280×720): a polygon-shaped image, outlined, italic and
/// fading texts, a scrolling texture, a radially blurred camera picture, a scratch-off layer that a drag erases,
/// a QR code of a link, and particles pulled into a target whose end event is counted.
/// </summary>
[PlayerScene("effects-gallery", Order = 140)]
public sealed class EffectsGalleryScene : ISceneSource
{
    public const string QrText = "https://example.org/lantern/effects";
    /// <summary>
    /// A layer index, used as 1 &lt;&lt; BlurLayer in the culling masks and as it stands for
    /// SceneObject.Layer.
    /// </summary>
    public const int BlurLayer = 9;

    private static readonly Color Ink = new(0.92f, 0.93f, 0.95f, 1f);
    private static readonly Color Muted = new(0.62f, 0.66f, 0.72f, 1f);
    private static readonly Color CellColor = new(0.12f, 0.14f, 0.19f, 1f);

    /// <summary>Cell centres, three columns and three rows, in canvas units from the centre.</summary>
    public static Vector2 Cell(int index) => new(-420 + index % 3 * 420, 195 - index / 3 * 225);

    /// <summary>
    /// Needs the demo fonts: DemoSceneKit.Font throws FileNotFoundException when their folder is
    /// not found, which ends the build before any object is made.
    /// </summary>
    public void Populate(Scene scene)
    {
        var world = scene.World;
        world.ClearColor = new Color(0.05f, 0.05f, 0.07f, 1f);
        var font = DemoSceneKit.Font(world.Paths.PackagedDataPath);

        var main = new SceneObject("Main Camera", scene).AddComponent<Camera>();
        main.SceneObject.Tag = Camera.MainCameraTag;
        main.Transform.Position = new Vector3(0, 0, -10);
        main.BackgroundColor = new Color(0.05f, 0.05f, 0.07f, 1f);
        // All layers but BlurLayer, so the dots reach the screen only through the blur camera's
        // picture.
        main.CullingMask = ~(1 << BlurLayer);

        var canvas = DemoSceneKit.Canvas(scene);
        // The cell positions are relative to this fixed 1280×720 page. The bottom row is centred
        // at y = -255 and is 210 tall, so it ends at -360, exactly on the page's edge.
        var page = DemoSceneKit.Child<LayoutNode>(canvas, "Page", 0, 0, 1280, 720);
        DemoSceneKit.Label(page.SceneObject, font, "Effects gallery", 0, 335, 400, 40, 24, Muted);
        // The position in this list is the cell index used below (cells[5] is the radial blur), so
        // reordering names means renumbering the effects. The page holds nine: index 9 would start
        // a fourth row at y = 195 - 3 * 225 = -480, below the page.
        string[] names = { "mesh image", "outline", "italic", "gradient", "flue", "radial blur", "scratch-off (drag)", "QR code", "particle to target" };
        var cells = new SceneObject[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var c = Cell(i);
            var box = DemoSceneKit.Child<Image>(page.SceneObject, "Cell " + names[i], c.X, c.Y, 400, 210);
            box.Color = CellColor;
            // The backgrounds are only decoration and should not take pointer hits.
            box.RaycastTarget = false;
            cells[i] = box.SceneObject;
            DemoSceneKit.Label(box.SceneObject, font, names[i], 0, -85, 380, 30, 18, Muted);
        }

        // Mesh image: a star cut out of a gradient picture.
        var star = DemoSceneKit.Child<Image>(cells[0], "Star", 0, 15, 150, 150);
        star.Sprite = new Sprite(Pictures.Diagonal(64, new Color32(255, 200, 60), new Color32(220, 60, 120)));
        var maskObj = new SceneObject("Star Mask");
        maskObj.SetParent(star.SceneObject, keepWorldPosition: false);
        var mask = maskObj.AddComponent<MeshMask>();
        var points = new Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            // Even points lie on the outer radius 75, half the 150-unit image, and odd ones on the
            // inner radius 32. Starting at 90° and stepping 36°, k = 0 gives the top tip (0, 75)
            // and k = 5 the notch (0, -32).
            float r = k % 2 == 0 ? 75 : 32, a = MathF.PI / 2 + k * MathF.PI / 5;
            points[k] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        mask.SetPolygon(points);
        star.SceneObject.AddComponent<MeshImage>().mask = mask;

        var outline = DemoSceneKit.Child<OutLineText>(cells[1], "Outline Text", 0, 15, 380, 90);
        Style(outline, font, "Outline", 56, Color.White);
        outline.m_OutLineColor = new Color(0.9f, 0.15f, 0.2f, 1f);
        outline.m_OutLineOffsetX = outline.m_OutLineOffsetY = 3;

        var italic = DemoSceneKit.Child<UIText>(cells[2], "Italic Text", 0, 15, 380, 90);
        Style(italic, font, "Italic", 56, Ink);
        italic.SceneObject.AddComponent<TextItalic>().spacing = 14;

        var gradient = DemoSceneKit.Child<UIText>(cells[3], "Gradient Text", 0, 15, 380, 90);
        Style(gradient, font, "Gradient", 56, new Color(0.4f, 0.85f, 1f, 1f));
        gradient.SceneObject.AddComponent<VerticalGradient>();

        // Flue: a striped picture whose texture flows sideways.
        var water = DemoSceneKit.Child<RawImage>(cells[4], "Flowing Stripes", 0, 15, 300, 120);
        var stripes = Pictures.Stripes(64, new Color32(40, 110, 200), new Color32(120, 200, 255));
        stripes.Wrap = TextureWrap.Repeat;
        water.Texture = stripes;
        // Three texture widths span the 300 units, so each repeat is 100 units wide. This relies
        // on the Repeat wrap set above, because u runs past 1.
        water.UvRect = new RectangleF(0, 0, 3, 1);
        var flowMaterial = new Material(Shader.Register("FW/Flue"));
        water.Material = flowMaterial;
        // Image and component hold the same Material instance, so a value the component sets on it
        // applies to what the image draws.
        water.SceneObject.AddComponent<ImageFlue>().m = flowMaterial;

        // Radial blur: a camera sees bright dots on its own layer through the blur, into a picture shown here.
        var target = new RenderTexture(300, 130);
        var blurCam = new SceneObject("Blur Camera", scene).AddComponent<Camera>();
        // Camera and dots sit together around x = 200, away from the main camera at the origin;
        // moving one means moving the other.
        blurCam.Transform.Position = new Vector3(200, 0, -10);
        blurCam.OrthographicSize = 1.3f;
        blurCam.CullingMask = 1 << BlurLayer;
        blurCam.TargetTexture = target;
        blurCam.Depth = -1;
        blurCam.BackgroundColor = new Color(0.02f, 0.02f, 0.04f, 1f);
        var blur = blurCam.SceneObject.AddComponent<RadialBlurScript>();
        blur.RadiaBlurMaterial = RadialBlurScript.CreateMaterial();
        blur.isBlur = true;
        blur.Level = 12;
        blur.BufferRadius = 0.2f;
        var dot = Pictures.Dot(32);
        for (int k = 0; k < 5; k++)
        {
            var s = new SceneObject("Light " + k, scene) { Layer = BlurLayer };
            // Five dots 1.1 apart, from x = 197.8 to 202.2, centred on the blur camera and
            // alternating between y = 0.5 and -0.5.
            s.Transform.Position = new Vector3(200 - 2.2f + k * 1.1f, k % 2 == 0 ? 0.5f : -0.5f, 0);
            var sr = s.AddComponent<SpriteRenderer>();
            sr.Sprite = new Sprite(dot, pixelsPerUnit: 40);
            sr.Color = k % 2 == 0 ? new Color(1f, 0.95f, 0.7f, 1f) : new Color(0.6f, 0.9f, 1f, 1f);
        }
        var blurred = DemoSceneKit.Child<RawImage>(cells[5], "Blurred Picture", 0, 15, 300, 130);
        blurred.Texture = target.Texture;

        // Scratch-off: a grey layer over a prize.
        DemoSceneKit.Label(cells[6], font, "You win 100 gems!", 0, 15, 300, 120, 28, new Color(1f, 0.85f, 0.3f, 1f));
        // Added after the prize label and with the same rectangle, so it lies over the text and
        // hides it until erased.
        var layer = DemoSceneKit.Child<RawImage>(cells[6], "Scratch Layer", 0, 15, 300, 120);
        layer.Texture = Pictures.Foil(300, 120);
        var erase = layer.SceneObject.AddComponent<EraseMask>();
        erase.uiTex = layer;
        erase.brushSize = 18;
        erase.rate = 70;

        var qr = DemoSceneKit.Child<RawImage>(cells[7], "QR Code", 0, 15, 150, 150);
        qr.Texture = QrCode.CreateQr(QrText);

        // Particles pulled into a target; the end event counts each burst.
        var goal = DemoSceneKit.Child<Image>(cells[8], "Goal", 120, 15, 40, 40);
        goal.Color = new Color(1f, 0.8f, 0.2f, 1f);
        var flyer = DemoSceneKit.Child<LayoutNode>(cells[8], "Flyer", -130, 15, 10, 10);
        var ps = flyer.SceneObject.AddComponent<ParticleSystem>();
        ps.Duration = 0.6f;
        ps.StartLifetime = 1.4f;
        ps.StartSpeed = 260;
        ps.StartSize = 18;
        ps.EmissionRate = 12;
        ps.ShapeAngle = 40;
        ps.StartColor = new Color(1f, 0.6f, 0.2f, 1f);
        ps.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var uiPs = flyer.SceneObject.AddComponent<UIParticleSystem>();
        uiPs.Texture = dot;
        var pull = flyer.SceneObject.AddComponent<ParMove>();
        pull.SetTarget(goal.Transform);
        pull.SetStatus(true);
        var end = flyer.SceneObject.AddComponent<ParticleEnd>();
        var spark = DemoSceneKit.Child<Image>(cells[8], "Burst Marker", -130, 15, 14, 14);
        spark.Color = new Color(1f, 0.6f, 0.2f, 1f);
        end.go = spark.SceneObject;
        var counter = DemoSceneKit.Label(cells[8], font, "end events: 0", 0, -55, 300, 26, 16, Ink);
        // Must be on the same object as the ParticleSystem, because Replay finds it with
        // GetComponent.
        var replay = flyer.SceneObject.AddComponent<EffectsGalleryReplay>();
        replay.Counter = counter;
        replay.Marker = spark.SceneObject;
        // Each end event raises the count, rewrites the label and, after a delay of 0.8,
        // reactivates the marker and plays the system again, which leads to the next end event.
        end.Ended += replay.OnEnded;
    }

    /// <summary>
    /// Does for an existing text what DemoSceneKit.Label does for one it creates, so it also serves
    /// subclasses such as OutLineText.
    /// </summary>
    private static void Style(UIText t, FontFamily font, string text, int size, Color color)
    {
        t.Font = font;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Text = text;
    }

    /// <summary>Pictures made in code, so the scene needs no assets.</summary>
    internal static class Pictures
    {
        public static Texture2D Diagonal(int n, Color32 a, Color32 b)
        {
            var t = new Texture2D(n, n);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Runs from 0 at (0, 0) to 1 at the opposite corner, so n must be at least 2.
                    // With n = 64, pixel (63, 0) gives 0.5, and the star's colours (255, 200, 60)
                    // and (220, 60, 120) mix to (237, 130, 90).
                    float f = (x + y) / (2f * (n - 1));
                    t.SetPixel(x, y, new Color32((byte)(a.R + (b.R - a.R) * f), (byte)(a.G + (b.G - a.G) * f), (byte)(a.B + (b.B - a.B) * f)));
                }
            t.MarkPixelsChanged();
            return t;
        }

        public static Texture2D Stripes(int n, Color32 a, Color32 b)
        {
            // Bands of 16 pixels in a period of 32, shifted by one pixel every two rows, which
            // slants them. Moving 64 pixels along x or y shifts the pattern by a multiple of 32,
            // so a 64-pixel texture tiles without a seam; keep n a multiple of 64.
            var t = new Texture2D(n, n);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                    t.SetPixel(x, y, (x + y / 2) % 32 < 16 ? a : b);
            t.MarkPixelsChanged();
            return t;
        }

        public static Texture2D Dot(int n)
        {
            var t = new Texture2D(n, n);
            float r = n / 2f;
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Distance from the pixel's centre to the middle, in radii. Alpha falls
                    // linearly from the middle to 0 at the rim; the corners lie beyond it (about
                    // 1.37 for n = 32), and the clamp keeps their negative result from reaching
                    // the byte cast.
                    float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                    t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(Math.Clamp(1 - d, 0, 1) * 255)));
                }
            t.MarkPixelsChanged();
            return t;
        }

        public static Texture2D Foil(int w, int h)
        {
            var t = new Texture2D(w, h);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // A checkerboard of 6-pixel squares: (0, 0) gives 150, (6, 0) gives 175 and
                    // (6, 6) gives 150 again. Blue is 10 higher, at most 185, so it fits a byte.
                    byte g = (byte)(150 + ((x / 6 + y / 6) % 2) * 25);
                    t.SetPixel(x, y, new Color32(g, g, (byte)(g + 10)));
                }
            t.MarkPixelsChanged();
            return t;
        }
    }
}
