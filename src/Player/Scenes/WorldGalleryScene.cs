/*
 * Sets up a world scene seen by three cameras, then lays a UI canvas over it. The main and blur
 * cameras leave out one layer that the texture camera draws alone, so the spinning arrow appears
 * only in the render texture, which a raw image on the canvas shows again. Populate loads the font
 * first, because WorldText and the labels read it, and then creates the exhibits from left to
 * right. Small generated textures are shared between sprites and particles. Afterwards
 * WorldGalleryMotion turns the arrow and changes the shader's tint from the game time, while the
 * particle systems run by themselves.
 */
using System.Numerics;
using FW;
using Lantern.Engine.Effects;
using Lantern.Engine.Physics2D;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;
using Color = Lantern.Engine.Rendering.Color;
using RectangleF = System.Drawing.RectangleF;

namespace Lantern.Player.Scenes;

/// <summary>
/// The engine's world drawing on one screen (1280×720, 100 pixels per world unit): sorted and sliced sprites, a
/// sprite drawn through a GLSL shader, world text, particles (a fountain whose sparks die on a collider, looping
/// bursts), a second camera rendering into a 256×256 texture with its own UI, and a third camera's viewport
/// through a radial-blur post-process.
/// </summary>
[PlayerScene("world-gallery", Order = 120)]
public sealed class WorldGalleryScene : ISceneSource
{
    /// <summary>Layer of the objects only the render-texture camera sees.</summary>
    public const int OffscreenLayer = 8;

    /// <summary>
    /// Multiplies texture, vertex colour and _Tint, but takes alpha without the tint, so cycling
    /// colours never changes the shape's transparency. The uniform's name must stay the same as in
    /// the SetColor calls here and in WorldGalleryMotion.
    /// </summary>
    internal const string TintShaderSource = """
        //! shader Demo/Tint
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Tint;
        out vec4 finalColor;
        void main() { vec4 c = texture(texture0, fragTexCoord) * fragColor; finalColor = vec4(c.rgb * _Tint.rgb, c.a); }
        """;

    private static readonly Color Ink = new(0.92f, 0.93f, 0.95f, 1f);
    private static readonly Color Muted = new(0.62f, 0.66f, 0.72f, 1f);

    /// <summary>
    /// Filled at the start of Populate; WorldText must not be called before that.
    /// </summary>
    private FontFamily _font = null!;

    public void Populate(Scene scene)
    {
        var world = scene.World;
        world.ClearColor = new Color(0.05f, 0.05f, 0.07f, 1f);
        _font = DemoSceneKit.Font(world.Paths.PackagedDataPath);

        var main = NewObject(scene, "Main Camera", new Vector3(0, 0, -10)).AddComponent<Camera>();
        main.SceneObject.Tag = Camera.MainCameraTag;
        // Half the visible height: 7.2 units for 720 pixels gives the 100 pixels per unit. At
        // 1280×720 the view spans x -6.4 to 6.4, which bounds the positions below.
        main.OrthographicSize = 3.6f;
        main.BackgroundColor = new Color(0.09f, 0.11f, 0.16f, 1f);
        // 1 << 8 sets the bit of the offscreen layer and the complement clears just that one, so
        // the camera sees all other layers.
        main.CullingMask = ~(1 << OffscreenLayer);

        var circle = Textures.Circle(64);
        var square = Textures.Panel(48, 12);
        var arrow = Textures.Arrow(64);

        // Sprites: sorting order beats creation order; the sorting group keeps its pair together above the red one.
        WorldText(scene, "Sprites", new Vector3(-4.6f, 2.45f, 0), 32);
        var red = Sprite(scene, "Red", circle, new Vector3(-5.2f, 1.4f, 0), new Color(0.95f, 0.3f, 0.3f));
        red.SortingOrder = 2;
        // Stands at the origin, so the two circles keep their places when they become its
        // children.
        var groupObject = NewObject(scene, "Group", Vector3.Zero);
        groupObject.AddComponent<SortingGroup>().SortingOrder = 3;
        Sprite(scene, "Green", circle, new Vector3(-4.6f, 1.1f, 0), new Color(0.3f, 0.85f, 0.4f)).SceneObject.SetParent(groupObject);
        Sprite(scene, "Blue", circle, new Vector3(-4.0f, 1.4f, 0), new Color(0.3f, 0.5f, 0.95f)).SceneObject.SetParent(groupObject);
        // At 48 pixels per unit the texture is 1 unit wide and its 12-pixel border 0.25. Sliced to
        // 2.6 units, the corners keep 0.25 each and the middle stretches to 2.1.
        var panel = Sprite(scene, "Sliced", square, new Vector3(-4.6f, -0.6f, 0), new Color(0.85f, 0.75f, 0.4f), pixelsPerUnit: 48, border: 12);
        panel.DrawMode = SpriteDrawMode.Sliced;
        panel.Size = new Vector2(2.6f, 1.0f);
        Sprite(scene, "Arrow", arrow, new Vector3(-5.3f, -2.0f, 0), Color.White);
        Sprite(scene, "ArrowFlipped", arrow, new Vector3(-4.6f, -2.0f, 0), Color.White).FlipX = true;
        var tint = new Material(Shader.FromSource("Demo/Tint", null, Shader.ParseSource(TintShaderSource, "").Fragment));
        // White is neutral in the multiplication, so the circle has its plain colours until the
        // first update sets a tint.
        tint.SetColor("_Tint", new Color(1, 1, 1));
        var shaded = Sprite(scene, "Shaded", circle, new Vector3(-3.8f, -2.0f, 0), Color.White);
        shaded.Material = tint;
        // Gets the same material object as the renderer; that is how its colour changes reach this
        // sprite and leave the others alone.
        shaded.SceneObject.AddComponent<WorldGalleryMotion>().TintMaterial = tint;
        WorldText(scene, "sorted · sliced · flipped · shader", new Vector3(-4.6f, -2.9f, 0), 18, Muted);

        // Particles: a fountain whose sparks die on the bar above it, and a ring of looping bursts.
        WorldText(scene, "Particles", new Vector3(-0.6f, 2.45f, 0), 32);
        var fountain = NewObject(scene, "Fountain", new Vector3(-1.2f, -2.6f, 0)).AddComponent<ParticleSystem>();
        fountain.Shape = ParticleShapeType.Cone;
        fountain.ShapeAngle = 7;
        fountain.ShapeRadius = 0.15f;
        fountain.EmissionRate = 90;
        fountain.StartLifetime = new ParticleRange(1.6f, 2.2f);
        // The bar is 4.3 units above the source. Without gravity a spark would need about 0.7 to
        // 0.9 seconds to get there, well within its lifetime; much lower speed or stronger gravity
        // would keep sparks from reaching it.
        fountain.StartSpeed = new ParticleRange(5f, 6f);
        fountain.StartSize = new ParticleRange(0.08f, 0.16f);
        fountain.StartColor = new Color(1f, 0.9f, 0.35f);
        fountain.StartColorMax = new Color(1f, 0.55f, 0.2f);
        fountain.GravityModifier = 0.35f;
        // Keys are fractions of a spark's life. Alpha falls to 0 at the end, so sparks that miss
        // the bar fade out instead of vanishing at once.
        fountain.ColorOverLifetime = new ParticleGradient((0f, Color.White), (0.7f, new Color(1f, 0.5f, 0.3f, 0.9f)), (1f, new Color(1f, 0.3f, 0.2f, 0f)));
        fountain.SizeOverLifetime = ParticleCurve.Linear(1f, 0.4f);
        fountain.CollisionEnabled = true;
        // A fixed seed repeats the same random choices from run to run, which helps when comparing
        // screenshots.
        fountain.RandomSeed = 7;
        // The renderer is not added here: the code counts on the particle system having brought
        // one along.
        fountain.GetComponent<ParticleSystemRenderer>()!.Texture = circle;
        var bar = Sprite(scene, "Bar", square, new Vector3(-1.2f, 1.7f, 0), new Color(0.5f, 0.55f, 0.65f), pixelsPerUnit: 48, border: 12);
        bar.DrawMode = SpriteDrawMode.Sliced;
        bar.Size = new Vector2(1.6f, 0.3f);
        // The sparks hit this collider, not the picture. Its size repeats the sprite's 1.6 × 0.3,
        // so change both together.
        bar.SceneObject.AddComponent<BoxCollider2D>().Size = new Vector2(1.6f, 0.3f);

        var bursts = NewObject(scene, "Bursts", new Vector3(1.1f, 0.2f, 0)).AddComponent<ParticleSystem>();
        bursts.Shape = ParticleShapeType.Circle;
        bursts.ShapeRadius = 0.1f;
        // No steady emission: the particles come from the two bursts alone, 40 at the start and 24
        // at 0.6 seconds of each 1.2-second cycle.
        bursts.EmissionRate = 0;
        bursts.Duration = 1.2f;
        bursts.Bursts.Add(new ParticleBurst(0f, 40));
        bursts.Bursts.Add(new ParticleBurst(0.6f, 24));
        // Longer than the 0.6 seconds between bursts, so two of them overlap. At most 40 + 24 = 64
        // particles are alive at a time.
        bursts.StartLifetime = 1.1f;
        bursts.StartSpeed = new ParticleRange(1.2f, 2.2f);
        bursts.StartSize = 0.14f;
        bursts.StartColor = new Color(0.45f, 0.8f, 1f);
        bursts.StartColorMax = new Color(0.8f, 0.5f, 1f);
        bursts.ColorOverLifetime = ParticleGradient.Linear(Color.White, new Color(1, 1, 1, 0));
        bursts.RandomSeed = 11;
        bursts.GetComponent<ParticleSystemRenderer>()!.Texture = circle;
        WorldText(scene, "fountain hits the bar · bursts", new Vector3(-0.2f, -2.9f, 0), 18, Muted);

        // A camera that draws only its own layer into a 256×256 texture, with a UI laid out for that size.
        var target = new RenderTexture(256, 256);
        // Placed at x 100, far outside what the other cameras show. Its view is 3 units high and,
        // on a square target, reaches from x 98.5 to 101.5.
        var offscreen = NewObject(scene, "Texture Camera", new Vector3(100, 0, -10)).AddComponent<Camera>();
        offscreen.OrthographicSize = 1.5f;
        offscreen.CullingMask = 1 << OffscreenLayer;
        offscreen.TargetTexture = target;
        offscreen.BackgroundColor = new Color(0.2f, 0.12f, 0.25f, 1f);
        // Below the blur camera's depth of 1, so the texture is drawn before the views with higher
        // depth.
        offscreen.Depth = -1;
        var spinner = Sprite(scene, "Spinner", arrow, new Vector3(100, -0.1f, 0), new Color(1f, 0.85f, 0.5f), pixelsPerUnit: 40);
        // Without this layer the texture camera's mask would leave the arrow out.
        spinner.SceneObject.Layer = OffscreenLayer;
        spinner.SceneObject.AddComponent<WorldGalleryMotion>().DegreesPerSecond = 90;
        var textureCanvas = NewObject(scene, "Texture Canvas", Vector3.Zero).AddComponent<Canvas>();
        // Binds the canvas to the texture camera, so its UI is laid out for the 256×256 target and
        // not for the window.
        textureCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        textureCanvas.WorldCamera = offscreen;
        // The zero rectangle is replaced below: anchors along the top edge make it as wide as the
        // target, and the pivot at the top lets its 40 units hang down from there.
        var banner = DemoSceneKit.Child<Image>(textureCanvas.SceneObject, "Banner", 0, 0, 0, 0);
        banner.Node.AnchorMin = new Vector2(0, 1);
        banner.Node.AnchorMax = new Vector2(1, 1);
        banner.Node.Pivot = new Vector2(0.5f, 1);
        banner.Node.SizeDelta = new Vector2(0, 40);
        banner.Node.AnchoredPosition = Vector2.Zero;
        banner.Color = new Color(0.1f, 0.1f, 0.12f, 0.85f);
        var bannerText = DemoSceneKit.Label(banner.SceneObject, _font, "256 × 256 target", 0, 0, 240, 36, 20, Ink);

        // A third camera sees the fountain through a radial blur in the lower right.
        var blurred = NewObject(scene, "Blur Camera", new Vector3(-0.6f, -0.4f, -10)).AddComponent<Camera>();
        blurred.OrthographicSize = 2.6f;
        blurred.CullingMask = ~(1 << OffscreenLayer);
        // Fractions of the screen. At 1280×720 this is about 346 × 259 pixels, starting 896 from
        // the left and 43 from the bottom.
        blurred.Rect = new RectangleF(0.70f, 0.06f, 0.27f, 0.36f);
        // Drawn late, so that its small viewport lies on top of the main picture.
        blurred.Depth = 1;
        blurred.BackgroundColor = new Color(0.12f, 0.08f, 0.1f, 1f);
        var blur = RadialBlurScript.CreateMaterial();
        // Properties are found by name at run time, so the compiler will not notice a misspelled
        // one.
        blur.SetFloat("_Level", 10);
        blur.SetFloat("_CenterX", 0.5f);
        blur.SetFloat("_CenterY", 0.5f);
        blur.SetFloat("_BufferRadius", 0.5f);
        blurred.PostProcessMaterial = blur;

        // The overlay UI: titles and the render texture shown as a raw image.
        var canvasObject = DemoSceneKit.Canvas(scene);
        // Positions on this page only fit when counted from its centre, such as -500, 330 for the
        // title; UiGalleryKit counts from the lower-left corner instead, so numbers cannot be
        // moved between the two.
        var page = DemoSceneKit.Child<LayoutNode>(canvasObject, "Page", 0, 0, 1280, 720);
        DemoSceneKit.Label(page.SceneObject, _font, "World gallery", -500, 330, 260, 40, 24, Muted);
        // As large as the target itself, so at the design size each texture pixel covers one
        // screen pixel.
        var shown = DemoSceneKit.Child<RawImage>(page.SceneObject, "Render Texture", 410, 150, 256, 256);
        shown.Texture = target.Texture;
        DemoSceneKit.Label(page.SceneObject, _font, "camera → render texture", 410, 0, 300, 30, 18, Muted);
        DemoSceneKit.Label(page.SceneObject, _font, "post-process: radial blur", 430, -340, 340, 30, 18, Muted);
        _ = bannerText;
    }

    private static SceneObject NewObject(Scene scene, string name, Vector3 position)
    {
        var so = new SceneObject(name, scene);
        so.Transform.Position = position;
        return so;
    }

    /// <summary>
    /// World size is the texture size divided by pixelsPerUnit: a 64-pixel circle at 100 is 0.64
    /// units wide. The border applies to all four sides and matters for sliced drawing; 0 means no
    /// border.
    /// </summary>
    private static SpriteRenderer Sprite(Scene scene, string name, Texture2D texture, Vector3 position, Color color, float pixelsPerUnit = 100, float border = 0)
    {
        var r = NewObject(scene, name, position).AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(texture, border: new Vector4(border), pixelsPerUnit: pixelsPerUnit, name: name);
        r.Color = color;
        return r;
    }

    /// <summary>
    /// The colour is nullable because Ink is no compile-time constant and so cannot be a default
    /// value; null selects it.
    /// </summary>
    private TextMesh WorldText(Scene scene, string text, Vector3 position, int size, Color? color = null)
    {
        var t = NewObject(scene, "Text " + text, position).AddComponent<TextMesh>();
        t.Font = _font;
        t.FontSize = size;
        t.Color = color ?? Ink;
        t.Text = text;
        return t;
    }

    /// <summary>Procedural textures, so the scene needs no content.</summary>
    private static class Textures
    {
        public static Texture2D Circle(int size) => Make(size, size, "circle", (x, y) =>
        {
            float c = (size - 1) / 2f, r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
            // Opaque up to r = 5/6, then fading to zero at r = 1, which leaves a soft rim.
            byte a = (byte)(Math.Clamp((1f - r) * 6f, 0f, 1f) * 255);
            // Darkens from 255 in the centre to 185 at the rim. It stays grey, so the sprite's
            // colour decides the hue.
            byte shade = (byte)(255 - Math.Clamp(r * 70f, 0, 70));
            return new Color32(shade, shade, shade, a);
        });

        public static Texture2D Panel(int size, int border) => Make(size, size, "panel", (x, y) =>
        {
            // The outline is a third of the border: 12 / 3 = 4 pixels. It thus lies inside the
            // sliced border and keeps its thickness when the middle is stretched.
            bool edge = x < border / 3 || y < border / 3 || x >= size - border / 3 || y >= size - border / 3;
            return edge ? new Color32(255, 255, 255, 255) : new Color32(150, 150, 150, 230);
        });

        public static Texture2D Arrow(int size) => Make(size, size, "arrow", (x, y) =>
        {
            // Points right: a shaft and a head.
            bool shaft = x < size * 0.6f && MathF.Abs(y - size / 2f) < size * 0.1f;
            // For size 64 the head begins at x 35.2 while the shaft runs to 38.4, so the overlap
            // leaves no gap. Its half height shrinks from about 25 at x 36 to 0.9 at the last
            // column, forming the tip.
            bool head = x >= size * 0.55f && MathF.Abs(y - size / 2f) < (size - x) * 0.9f;
            return shaft || head ? new Color32(240, 240, 250, 255) : new Color32(0, 0, 0, 0);
        });

        /// <summary>
        /// Calls the function once per pixel, row by row, with x and y starting at 0. The texture
        /// is marked as changed once, after the last pixel, so the finished picture is what gets
        /// used.
        /// </summary>
        private static Texture2D Make(int w, int h, string name, Func<int, int, Color32> pixel)
        {
            var t = new Texture2D(w, h) { Name = name };
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    t.SetPixel(x, y, pixel(x, y));
            t.MarkPixelsChanged();
            return t;
        }
    }
}
