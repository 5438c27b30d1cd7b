using System.Numerics;
using Lantern.Engine.Animation;
using Lantern.Engine.Audio;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;
using Lantern.Engine.Tilemaps;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;
using Lantern.Engine.Widgets;
using AnimationComponent = Lantern.Engine.Animation.Animation;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Player.Scenes;

/// <summary>
/// The engine's behaviours on one screen (1280×720, 100 pixels per world unit): a tile map with a hero whose walk cycle
/// (sprite keys, a bob and footstep events) plays while the joystick moves it, a button that plays a click sound, and an
/// endless list of 10,000 rows that recycles a screenful of row objects.
/// </summary>
[PlayerScene("behaviour-gallery", Order = 130)]
public sealed class BehaviourGalleryScene : ISceneSource
{
    public const int RowCount = 10_000;

    private static readonly Color Ink = new(0.92f, 0.93f, 0.95f, 1f);
    private static readonly Color Muted = new(0.62f, 0.66f, 0.72f, 1f);

    public void Populate(Scene scene)
    {
        var world = scene.World;
        world.ClearColor = new Color(0.05f, 0.05f, 0.07f, 1f);
        var font = DemoSceneKit.Font(world.Paths.PackagedDataPath);

        var camera = New(scene, "Main Camera", new Vector3(0, 0, -10)).AddComponent<Camera>();
        camera.SceneObject.Tag = Camera.MainCameraTag;
        camera.OrthographicSize = 3.6f;
        camera.BackgroundColor = new Color(0.09f, 0.11f, 0.16f, 1f);
        camera.SceneObject.AddComponent<AudioListener>();

        // The ground: a grid of half-unit cells, grass with a stone path.
        var grid = New(scene, "Grid", new Vector3(-6.2f, -3.2f, 0));
        grid.AddComponent<Grid>().CellSize = new Vector3(0.5f, 0.5f, 0);
        var ground = new SceneObject("Ground", scene);
        ground.SetParent(grid, keepWorldPosition: false);
        var map = ground.AddComponent<Tilemap>();
        ground.AddComponent<TilemapRenderer>();
        var grass = new Tile("grass") { Sprite = new Sprite(Pictures.Tile(new Color32(70, 140, 70), new Color32(60, 125, 62)), pixelsPerUnit: 32) };
        var stone = new Tile("stone") { Sprite = new Sprite(Pictures.Tile(new Color32(150, 145, 135), new Color32(125, 120, 112)), pixelsPerUnit: 32) };
        for (int x = 0; x < 16; x++)
            for (int y = 0; y < 13; y++)
                map.SetTile(new Vector3Int(x, y), y == 6 || x == 7 ? stone : grass);
        map.SetColor(new Vector3Int(7, 6), new Color(1f, 0.85f, 0.6f));

        // The hero: a body that bobs and swaps its two walk frames, footsteps as events of the clip.
        var hero = New(scene, "Hero", new Vector3(-2.5f, 0, 0));
        var body = new SceneObject("Body", scene);
        body.SetParent(hero, keepWorldPosition: false);
        var frameA = new Sprite(Pictures.Hero(0), pixelsPerUnit: 64, name: "walk_0");
        var frameB = new Sprite(Pictures.Hero(1), pixelsPerUnit: 64, name: "walk_1");
        var bodyRenderer = body.AddComponent<SpriteRenderer>();
        bodyRenderer.Sprite = frameA;
        bodyRenderer.SortingOrder = 5;
        var walk = new AnimationClip("walk") { WrapMode = WrapMode.Loop, Length = 0.5f };
        walk.SetSpriteCurve("Body", "SpriteRenderer", "sprite", [new SpriteKeyframe(0, frameA), new SpriteKeyframe(0.25f, frameB)]);
        walk.SetCurve("Body", "Transform", "localPosition.y", AnimationCurve.Smooth(0, 0, 0.125f, 0.08f, 0.25f, 0, 0.375f, 0.08f, 0.5f, 0));
        walk.AddEvent(new AnimationEvent { Time = 0, FunctionName = "OnStep" });
        walk.AddEvent(new AnimationEvent { Time = 0.25f, FunctionName = "OnStep" });
        var idle = new AnimationClip("idle") { WrapMode = WrapMode.Loop, Length = 1 };
        idle.SetSpriteCurve("Body", "SpriteRenderer", "sprite", [new SpriteKeyframe(0, frameA)]);
        idle.SetCurve("Body", "Transform", "localPosition.y", AnimationCurve.Constant(0, 0));
        hero.SetActive(false);
        var animation = hero.AddComponent<AnimationComponent>();
        animation.Clip = idle;
        animation.Clips = [idle, walk];
        var controller = hero.AddComponent<BehaviourGalleryHero>();
        controller.Animation = animation;
        hero.SetActive(true);

        // The overlay: joystick, click button, endless list.
        var canvasObject = DemoSceneKit.Canvas(scene);
        var page = DemoSceneKit.Child<LayoutNode>(canvasObject, "Page", 0, 0, 1280, 720);
        DemoSceneKit.Label(page.SceneObject, font, "Behaviour gallery", -500, 330, 280, 40, 24, Muted);

        var stickBase = DemoSceneKit.Child<Image>(page.SceneObject, "Joystick", -520, -240, 180, 180);
        stickBase.Sprite = new Sprite(Pictures.Disc(128, new Color32(255, 255, 255, 70)));
        var knob = DemoSceneKit.Child<Image>(stickBase.SceneObject, "Knob", 0, 0, 80, 80);
        knob.Sprite = new Sprite(Pictures.Disc(64, new Color32(235, 240, 250, 220)));
        knob.RaycastTarget = false;
        var stick = stickBase.SceneObject.AddComponent<Joystick>();
        stick.Handle = knob.Node;
        controller.Stick = stick;
        DemoSceneKit.Label(page.SceneObject, font, "drag to walk", -520, -350, 200, 26, 16, Muted);

        var speaker = camera.SceneObject.AddComponent<AudioSource>();
        speaker.PlayOnAwake = false;
        var click = Sounds.Click();
        var buttonImage = DemoSceneKit.Child<Image>(page.SceneObject, "Click Button", -170, -280, 200, 64);
        buttonImage.Sprite = new Sprite(Pictures.Panel(48, 12), border: new Vector4(12));
        buttonImage.Type = ImageType.Sliced;
        buttonImage.Color = new Color(0.3f, 0.45f, 0.8f, 1f);
        var button = buttonImage.SceneObject.AddComponent<Button>();
        var clicks = DemoSceneKit.Label(buttonImage.SceneObject, font, "Click (0)", 0, 0, 190, 56, 22, Ink);
        int count = 0;
        button.OnClick.AddListener(() =>
        {
            speaker.PlayOneShot(click);
            clicks.Text = $"Click ({++count})";
        });

        BuildList(page.SceneObject, font);
    }

    private static void BuildList(SceneObject page, FontFamily font)
    {
        DemoSceneKit.Label(page, font, $"endless list · {RowCount:N0} rows", 400, 330, 400, 30, 18, Muted);
        var view = DemoSceneKit.Child<Image>(page, "List", 400, -20, 420, 600);
        view.Color = new Color(0.08f, 0.09f, 0.12f, 1f);
        view.SceneObject.AddComponent<RectMask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = new SceneObject("Content");
        content.SetParent(view.SceneObject, keepWorldPosition: false);
        scroll.Content = content.AddComponent<LayoutNode>();
        scroll.Viewport = view.Node;

        var row = new SceneObject("Row");
        row.SetActive(false);
        row.AddComponent<LayoutNode>();
        var band = row.AddComponent<Image>();
        var label = DemoSceneKit.Label(row, font, "", 0, 0, 380, 40, 18, Ink);
        label.Node.AnchorMin = Vector2.Zero;
        label.Node.AnchorMax = Vector2.One;
        label.Node.SizeDelta = new Vector2(-24, 0);
        label.Alignment = TextAnchor.MiddleLeft;
        var item = row.AddComponent<BehaviourGalleryRow>();
        item.Band = band;
        item.Label = label;

        view.SceneObject.SetActive(false);
        var list = view.SceneObject.AddComponent<DListRenderer>();
        list.ItemTemplate = row;
        list.ItemSize = 44;
        list.Spacing = 2;
        list.ItemCreated = created =>
        {
            var r = (BehaviourGalleryRow)created;
            r.Band = created.GetComponent<Image>();
            r.Label = created.SceneObject.GetComponentInChildren<UIText>();
        };
        var data = new object[RowCount];
        for (int i = 0; i < RowCount; i++) data[i] = $"Row {i + 1:N0}";
        list.Data = data;
        view.SceneObject.SetActive(true);
    }

    private static SceneObject New(Scene scene, string name, Vector3 position)
    {
        var so = new SceneObject(name, scene);
        so.Transform.Position = position;
        return so;
    }

    /// <summary>Procedural pictures, so the scene needs no content.</summary>
    private static class Pictures
    {
        public static Texture2D Tile(Color32 a, Color32 b) => Make(16, 16, "tile", (x, y) => ((x / 4 + y / 4) & 1) == 0 ? a : b);

        public static Texture2D Disc(int size, Color32 colour) => Make(size, size, "disc", (x, y) =>
        {
            float c = (size - 1) / 2f, r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
            return r <= 1 ? colour : new Color32(0, 0, 0, 0);
        });

        public static Texture2D Panel(int size, int border) => Make(size, size, "panel", (x, y) =>
        {
            bool edge = x < border / 3 || y < border / 3 || x >= size - border / 3 || y >= size - border / 3;
            return edge ? new Color32(255, 255, 255, 255) : new Color32(200, 200, 200, 255);
        });

        /// <summary>A little figure: head, body and legs apart (frame 0) or together (frame 1). Rows run top to bottom.</summary>
        public static Texture2D Hero(int frame) => Make(32, 48, "hero" + frame, (x, y) =>
        {
            var skin = new Color32(240, 200, 160);
            var shirt = new Color32(220, 80, 70);
            var legs = new Color32(60, 70, 120);
            float hx = x - 15.5f, hy = y - 8;
            if (hx * hx + hy * hy < 36) return skin;
            if (y >= 15 && y < 32 && x >= 9 && x < 23) return shirt;
            if (y >= 32 && y < 46)
            {
                int spread = frame == 0 ? (y - 32) / 3 : 0;
                if ((x >= 10 - spread && x < 15 - spread) || (x >= 17 + spread && x < 22 + spread)) return legs;
            }
            return new Color32(0, 0, 0, 0);
        });

        private static Texture2D Make(int w, int h, string name, Func<int, int, Color32> pixel)
        {
            var t = new Texture2D(w, h) { Name = name, Filter = TextureFilter.Point };
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    t.SetPixel(x, y, pixel(x, y));
            t.MarkPixelsChanged();
            return t;
        }
    }

    /// <summary>A short generated click: a decaying 880 Hz tone.</summary>
    private static class Sounds
    {
        public static AudioClip Click()
        {
            const int rate = 22050;
            var samples = new short[rate * 3 / 20];
            for (int i = 0; i < samples.Length; i++)
                samples[i] = (short)(12000 * MathF.Exp(-i / (rate * 0.03f)) * MathF.Sin(2 * MathF.PI * 880 * i / rate));
            return AudioClip.FromPcm16(samples, 1, rate, "click");
        }
    }
}
