/*
 * Builds the control gallery as two overlapping 1280×720 pages under one canvas and wires up their
 * behaviour. Populate loads the font first, since each label reads it, then fills the engine page
 * itself and leaves the second page to UiGalleryShellPage. That page is hidden once built, and
 * Tabs adds buttons that show one page and hide the other. After that the scene runs on listeners:
 * the click counter, the slider's value and the submitted text live in closures over the labels
 * they write. The pictures are computed pixel by pixel, so no image files are needed.
 */
using System.Globalization;
using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Player.Scenes;

/// <summary>
/// The engine's UI controls on one screen laid out for 1280×720: rich Latin and Chinese text, images (plain,
/// half filled, raw), a button, a slider and a text field; the "Shell" tab shows the shell's buttons, rich-text
/// helpers and localized texts.
/// </summary>
[PlayerScene("ui-gallery", Order = 110)]
public sealed class UiGalleryScene : ISceneSource
{
    private static readonly Color Panel = new(0.16f, 0.18f, 0.23f, 1f);
    private static readonly Color Ink = new(0.92f, 0.93f, 0.95f, 1f);
    private static readonly Color Muted = new(0.62f, 0.66f, 0.72f, 1f);

    /// <summary>
    /// Set at the start of Populate, before the first Label call; a label built earlier would get a
    /// null font.
    /// </summary>
    private FontFamily _font = null!;

    public void Populate(Scene scene)
    {
        scene.World.ClearColor = new Color(0.09f, 0.10f, 0.13f, 1f);
        _font = DemoSceneKit.Font(scene.World.Paths.PackagedDataPath);

        var canvasObject = DemoSceneKit.Canvas(scene);
        // The design area, centred: other aspect ratios add margins instead of cutting content off.
        var page = new SceneObject("Page");
        var pageNode = page.AddComponent<LayoutNode>();
        page.SetParent(canvasObject, keepWorldPosition: false);
        // Anchors and pivot at one half keep the page centred while the canvas changes size; the
        // fixed SizeDelta keeps its own coordinates at 1280×720.
        pageNode.AnchorMin = pageNode.AnchorMax = pageNode.Pivot = new Vector2(0.5f, 0.5f);
        pageNode.SizeDelta = new Vector2(1280, 720);
        pageNode.AnchoredPosition = Vector2.Zero;
        var root = page;
        var shellPage = new SceneObject("ShellPage");
        var shellNode = shellPage.AddComponent<LayoutNode>();
        shellPage.SetParent(canvasObject, keepWorldPosition: false);
        shellNode.AnchorMin = shellNode.AnchorMax = shellNode.Pivot = new Vector2(0.5f, 0.5f);
        shellNode.SizeDelta = new Vector2(1280, 720);
        UiGalleryShellPage.Build(shellPage, _font);
        // Hidden only after it is fully built. The engine page stays active, which is the state
        // the tab colours assume at the start.
        shellPage.SetActive(false);
        // The tabs hang on the canvas and not on a page, so they stay visible and clickable when
        // either page is switched off.
        Tabs(canvasObject, page, shellPage);

        Label(root, "UI gallery", 40, 660, 600, 44, 32, Ink, FontStyle.Bold);

        // Text column.
        var textPanel = Box(root, "TextPanel", 40, 250, 620, 390, Panel);
        Label(textPanel, "Rich text", 20, 345, 580, 30, 20, Muted, FontStyle.Bold);
        Label(textPanel,
            "The <color=#ff7a6b>quick</color> brown <color=#7be08a>fox</color> jumps over the <b>lazy</b> dog, " +
            "<i>twice</i>, at <size=30>size 30</size>.",
            20, 255, 580, 84, 22, Ink);
        Label(textPanel, "中文文本：<color=#ffd24a>金色</color>的字和<color=#5ec8ff>蓝色</color>的字。", 20, 205, 580, 40, 26, Ink);
        Label(textPanel,
            "Mixed 混合 text 文本 wraps by itself: 这是一段较长的中文句子，用来检查自动换行是否正常工作。",
            20, 100, 580, 96, 22, Ink);
        // Starts empty because the clock component, added to the label's own object, writes the
        // text on each update in which it changes.
        var fps = Label(textPanel, "", 20, 20, 580, 30, 18, Muted);
        fps.SceneObject.AddComponent<UiGalleryClock>().Target = fps;

        // Image column.
        var imagePanel = Box(root, "ImagePanel", 690, 250, 550, 390, Panel);
        Label(imagePanel, "Images", 20, 345, 500, 30, 20, Muted, FontStyle.Bold);
        var texture = MakeRingTexture(128);
        // One sprite serves both the plain and the filled image, so the two can be compared on the
        // same picture.
        var sprite = new Sprite(texture, name: "ring");

        var plain = Child<Image>(imagePanel, "Image", 30, 150, 150, 150);
        plain.Sprite = sprite;
        Label(imagePanel, "Image", 30, 110, 150, 30, 18, Muted, align: TextAnchor.UpperCenter);

        var filled = Child<Image>(imagePanel, "Filled", 200, 150, 150, 150);
        filled.Sprite = sprite;
        filled.Type = ImageType.Filled;
        filled.FillMethod = FillMethod.Radial360;
        filled.FillOrigin = 2;
        filled.FillAmount = 0.5f;
        Label(imagePanel, "Filled 50 %", 200, 110, 150, 30, 18, Muted, align: TextAnchor.UpperCenter);

        var raw = Child<RawImage>(imagePanel, "Raw", 370, 150, 150, 150);
        raw.Texture = MakeGradientTexture(64, 64);
        // The rectangle is in texture fractions: from 0, 0 with size 1, 1 it shows the whole
        // texture once.
        raw.UvRect = new System.Drawing.RectangleF(0, 0, 1, 1);
        Label(imagePanel, "Raw image", 370, 110, 150, 30, 18, Muted, align: TextAnchor.UpperCenter);

        var bar = Child<Image>(imagePanel, "Bar", 30, 40, 490, 24);
        bar.Color = new Color(0.3f, 0.33f, 0.4f, 1f);
        // Same size as the bar and placed at its corner, so the fill amount is what shortens it:
        // 0.5 of 490 leaves 245 units coloured.
        var barFill = Child<Image>(bar.SceneObject, "BarFill", 0, 0, 490, 24);
        barFill.Color = new Color(0.36f, 0.72f, 0.45f, 1f);
        barFill.Type = ImageType.Filled;
        barFill.FillMethod = FillMethod.Horizontal;
        barFill.FillAmount = 0.5f;

        // Controls row.
        var controls = Box(root, "Controls", 40, 40, 1200, 180, Panel);
        Label(controls, "Controls", 20, 140, 400, 30, 20, Muted, FontStyle.Bold);

        var buttonImage = Child<Image>(controls, "Button", 20, 30, 220, 64);
        buttonImage.Color = new Color(0.28f, 0.48f, 0.86f, 1f);
        var button = buttonImage.SceneObject.AddComponent<Button>();
        var colors = ColorBlock.Default;
        colors.HighlightedColor = new Color(1.15f, 1.15f, 1.15f, 1f);
        colors.PressedColor = new Color(0.6f, 0.6f, 0.6f, 1f);
        colors.SelectedColor = Color.White;
        colors.FadeDuration = 0.1f;
        button.Colors = colors;
        var buttonLabel = Label(buttonImage.SceneObject, "Press me", 0, 0, 220, 64, 24, Color.White, FontStyle.Bold, TextAnchor.MiddleCenter);
        buttonLabel.RaycastTarget = false;
        var clicks = Label(controls, "Not clicked yet", 20, 96, 220, 30, 18, Muted);
        // Captured by the listener and so kept between clicks. It is raised before the comparison:
        // the first click gives 1 and "Clicked once", the second "Clicked 2 times".
        int count = 0;
        button.OnClick.AddListener(() => clicks.Text = ++count == 1 ? "Clicked once" : $"Clicked {count} times");

        var track = Child<Image>(controls, "Slider", 290, 54, 360, 16);
        track.Color = new Color(0.3f, 0.33f, 0.4f, 1f);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.Transition = SelectableTransition.None;
        // The 1×1 rectangle is a mere start value, replaced at once by Stretch here and by the
        // explicit size for the handle below.
        var fill = Child<Image>(track.SceneObject, "Fill", 0, 0, 1, 1);
        fill.Node.Stretch();
        fill.Color = new Color(0.28f, 0.48f, 0.86f, 1f);
        // The fill lies over the track, so it must not catch the pointer meant for the slider on
        // the track's object.
        fill.RaycastTarget = false;
        var handle = Child<Image>(track.SceneObject, "Handle", 0, 0, 1, 1);
        handle.Node.Pivot = new Vector2(0.5f, 0.5f);
        handle.Node.SizeDelta = new Vector2(24, 16);
        handle.Node.AnchoredPosition = Vector2.Zero;
        handle.Color = Ink;
        slider.FillRect = fill.Node;
        slider.HandleRect = handle.Node;
        slider.TargetGraphic = handle;
        var sliderLabel = Label(controls, "", 290, 96, 360, 30, 18, Muted);
        // Attached before the start value is set: the label is empty and only this listener writes
        // it, so its first text depends on the assignment below raising the event. The invariant
        // culture keeps the dot, as in "Value: 0.50".
        slider.OnValueChanged.AddListener(v => sliderLabel.Text = "Value: " + v.ToString("0.00", CultureInfo.InvariantCulture));
        slider.Value = 0.5f;

        var fieldImage = Child<Image>(controls, "InputField", 700, 30, 460, 64);
        fieldImage.Color = new Color(0.95f, 0.96f, 0.98f, 1f);
        var field = fieldImage.SceneObject.AddComponent<InputField>();
        // 14 units from the left and 432 wide inside a 460 field, which leaves the same 14 units
        // on the right.
        var fieldText = Label(fieldImage.SceneObject, "", 14, 0, 432, 64, 24, new Color(0.1f, 0.1f, 0.12f, 1f), align: TextAnchor.MiddleLeft);
        // Lets a long entry run on in one line instead of wrapping inside the 64-unit-high field.
        fieldText.HorizontalOverflow = HorizontalOverflow.Overflow;
        // Uses the same rectangle, size and alignment as the typed text, so the hint stands
        // exactly where typing will appear.
        var placeholder = Label(fieldImage.SceneObject, "Type here… 在这里输入", 14, 0, 432, 64, 24, new Color(0.5f, 0.52f, 0.56f, 1f), FontStyle.Italic, TextAnchor.MiddleLeft);
        placeholder.RaycastTarget = false;
        fieldText.RaycastTarget = false;
        field.TextComponent = fieldText;
        field.Placeholder = placeholder;
        field.CharacterLimit = 24;
        var echo = Label(controls, "Enter submits", 700, 96, 460, 30, 18, Muted);
        field.OnSubmitted.AddListener(t => echo.Text = "Submitted: " + t);
    }

    // Two tabs at the top right choose the page: the engine's controls or the shell's components.
    private void Tabs(SceneObject canvasObject, SceneObject enginePage, SceneObject shellPage)
    {
        var bar = new SceneObject("Tabs");
        var node = bar.AddComponent<LayoutNode>();
        bar.SetParent(canvasObject, keepWorldPosition: false);
        node.AnchorMin = node.AnchorMax = node.Pivot = new Vector2(0.5f, 0.5f);
        node.SizeDelta = new Vector2(1280, 720);
        // Every click handler captures this one list, not a copy. The first button's handler
        // therefore also reaches the second tab, although that is added after the handler was
        // attached.
        var tabs = new List<(Image Image, SceneObject Page)>();
        // Tabs are 160 wide, so the second ends at 1070 + 160 = 1230, inside the 1280 design
        // width.
        foreach (var (name, label, x, target) in new[] { ("EngineTab", "Engine", 900f, enginePage), ("ShellTab", "Shell", 1070f, shellPage) })
        {
            var image = Child<Image>(bar, name, x, 664, 160, 40);
            var button = image.SceneObject.AddComponent<Button>();
            var text = Label(image.SceneObject, label, 0, 0, 160, 40, 20, Color.White, FontStyle.Bold, TextAnchor.MiddleCenter);
            text.RaycastTarget = false;
            tabs.Add((image, target));
            button.OnClick.AddListener(() =>
            {
                // Goes over both tabs on each click, so the page that matches the clicked target
                // is shown and the other is hidden, whatever was active before. Clicking the
                // current tab changes nothing visible.
                foreach (var (img, p) in tabs)
                {
                    p.SetActive(ReferenceEquals(p, target));
                    img.Color = ReferenceEquals(p, target) ? new Color(0.28f, 0.48f, 0.86f, 1f) : new Color(0.30f, 0.33f, 0.40f, 1f);
                }
            });
        }
        // No click has happened yet, so the start colours are set by hand. The indexes follow the
        // order of the array above, and the lit tab must be the page Populate leaves active.
        tabs[0].Image.Color = new Color(0.28f, 0.48f, 0.86f, 1f);
        tabs[1].Image.Color = new Color(0.30f, 0.33f, 0.40f, 1f);
    }

    private static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h, Color color) =>
        UiGalleryKit.Box(parent, name, x, y, w, h, color);

    private UIText Label(SceneObject parent, string text, float x, float y, float w, float h, int size, Color color,
        FontStyle style = FontStyle.Normal, TextAnchor align = TextAnchor.UpperLeft) =>
        UiGalleryKit.Label(parent, _font, text, x, y, w, h, size, color, style, align);

    private static T Child<T>(SceneObject parent, string name, float x, float y, float w, float h) where T : Component, new() =>
        UiGalleryKit.Child<T>(parent, name, x, y, w, h);

    /// <summary>
    /// Draws a ring by distance from the centre, four bytes per pixel in the order red, green,
    /// blue, alpha. Opacity is full for r from about 0.55 to 0.89 and reaches zero at 0.46 and
    /// 0.98. The size must be at least 2, because size 1 makes c zero and the division by it
    /// meaningless.
    /// </summary>
    private static Texture2D MakeRingTexture(int size)
    {
        var pixels = new byte[size * size * 4];
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x - c, dy = y - c;
            // Scaled so that 1 is the middle of an edge; corners reach about 1.41 and end up
            // transparent.
            float r = MathF.Sqrt(dx * dx + dy * dy) / c;
            // Maps the angle from -π..π to 0..1. Straight right is angle 0, which becomes 0.5 and
            // so cyan.
            float angle = (MathF.Atan2(dy, dx) / MathF.PI + 1f) / 2f;
            // Soft-edged ring, hue running round it.
            float alpha = Math.Clamp((1f - MathF.Abs(r - 0.72f) / 0.26f) * 3f, 0f, 1f);
            var (red, green, blue) = Hue(angle);
            int i = (y * size + x) * 4;
            pixels[i] = (byte)(red * 255); pixels[i + 1] = (byte)(green * 255); pixels[i + 2] = (byte)(blue * 255);
            pixels[i + 3] = (byte)(alpha * 255);
        }
        return new Texture2D(size, size, pixels) { Name = "ring" };
    }

    /// <summary>
    /// Red grows with x and blue with y, while green switches between 200 and 120 in 8-pixel
    /// squares. Dividing by w - 1 and h - 1 makes the last column and row reach 255 exactly (63 *
    /// 255 / 63), so both sides must be at least 2.
    /// </summary>
    private static Texture2D MakeGradientTexture(int w, int h)
    {
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            bool check = ((x / 8) + (y / 8)) % 2 == 0;
            pixels[i] = (byte)(x * 255 / (w - 1));
            pixels[i + 1] = (byte)(check ? 200 : 120);
            pixels[i + 2] = (byte)(y * 255 / (h - 1));
            pixels[i + 3] = 255;
        }
        // Point filtering keeps the squares' edges hard when the 64 pixels are enlarged to 150
        // units.
        return new Texture2D(w, h, pixels) { Name = "gradient", Filter = TextureFilter.Point };
    }

    /// <summary>
    /// Turns a hue from 0 to 1 into a fully saturated colour by clamping three shifted ramps. For
    /// 0.25, h * 6 is 1.5, which gives red 0.5, green 1 and blue 0. Both 0 and 1 give pure red, so
    /// the ring closes without a seam.
    /// </summary>
    private static (float R, float G, float B) Hue(float h)
    {
        float r = Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0f, 1f);
        float g = Math.Clamp(2f - MathF.Abs(h * 6f - 2f), 0f, 1f);
        float b = Math.Clamp(2f - MathF.Abs(h * 6f - 4f), 0f, 1f);
        return (r, g, b);
    }
}
