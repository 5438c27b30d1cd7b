/*
 * Fills one page with three panels that exercise the shell's components: buttons, rich text and
 * localized text. Build makes a short-lived builder around the font, and Fill creates each panel
 * and hands it to its own method. State such as click counts lives in locals captured by the
 * listeners, so it lasts as long as the controls do. The localized panel needs the script system
 * running before its components are added and starts it from memory if necessary. The typing line
 * is started by UiGalleryTyping when the page is shown, not while it is built.
 */
using System.Globalization;
using System.Numerics;
using FW;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;
using Lantern.Engine.UI.Graphics;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Player.Scenes;

/// <summary>
/// The gallery's second page: the shell's buttons (click, double click, long press, repeat, switch), rich text
/// (inline images, tag-aware width, no-break spaces, typing) and localized texts with a language switch.
/// </summary>
internal sealed class UiGalleryShellPage
{
    private static readonly Color Panel = new(0.16f, 0.18f, 0.23f, 1f);
    private static readonly Color Ink = new(0.92f, 0.93f, 0.95f, 1f);
    private static readonly Color Muted = new(0.62f, 0.66f, 0.72f, 1f);
    private static readonly Color Accent = new(0.28f, 0.48f, 0.86f, 1f);
    private static readonly Color Idle = new(0.30f, 0.33f, 0.40f, 1f);

    private readonly FontFamily _font;

    private UiGalleryShellPage(FontFamily font) => _font = font;

    public static void Build(SceneObject page, FontFamily font) => new UiGalleryShellPage(font).Fill(page);

    /// <summary>
    /// Positions assume a 1280×720 page: the left column spans x 40 to 420, the right one 450 to
    /// 1240, with the two right panels 20 units apart.
    /// </summary>
    private void Fill(SceneObject page)
    {
        Label(page, "Shell components", 40, 660, 600, 44, 32, Ink, FontStyle.Bold);
        var buttons = Box(page, "ButtonsPanel", 40, 40, 380, 600, Panel);
        Label(buttons, "Buttons", 20, 555, 340, 30, 20, Muted, FontStyle.Bold);
        BuildButtons(buttons);

        var rich = Box(page, "RichTextPanel", 450, 40, 790, 330, Panel);
        Label(rich, "Rich text", 20, 285, 400, 30, 20, Muted, FontStyle.Bold);
        BuildRichText(rich);

        var localized = Box(page, "LocalizedPanel", 450, 390, 790, 250, Panel);
        Label(localized, "Localized text", 20, 205, 400, 30, 20, Muted, FontStyle.Bold);
        BuildLocalized(localized);
    }

    private void BuildButtons(SceneObject panel)
    {
        var my = Button(panel, "MyButton", 20, 460, 340, 60, "Click, double click or hold");
        var myState = Label(panel, "", 20, 420, 340, 30, 18, Muted);
        // Shared by the three listeners and ShowMy, which rewrites the whole line, so each event
        // shows all totals together.
        int clicks = 0, doubles = 0, longs = 0;
        void ShowMy() => myState.Text = $"clicks {clicks} · double {doubles} · long {longs}";
        my.onClick.AddListener(() => { clicks++; ShowMy(); });
        my.OnDoubleClick.AddListener(() => { doubles++; ShowMy(); });
        my.onLongPress.AddListener(() => { longs++; ShowMy(); });
        // The label was created empty; this first call shows the zeros.
        ShowMy();

        // Assembled by hand instead of through Button, since that helper would add a MyButton
        // where a RepeatButton is wanted.
        var repeatImage = Child<Image>(panel, "RepeatButton", 20, 300, 340, 60);
        repeatImage.Color = Accent;
        Label(repeatImage.SceneObject, "Hold to count up", 0, 0, 340, 60, 22, Ink, FontStyle.Bold, TextAnchor.MiddleCenter);
        var repeat = repeatImage.SceneObject.AddComponent<RepeatButton>();
        repeat.interval = 0.08f;
        var count = Label(panel, "count 0", 20, 260, 340, 30, 18, Muted);
        int n = 0;
        // Raised before it is joined to the text, so the first press event shows "count 1".
        repeat.onPress.AddListener(() => count.Text = "count " + ++n);

        Label(panel, "Switch", 20, 180, 120, 40, 20, Ink, align: TextAnchor.MiddleLeft);
        // The position 200, 200 becomes the track's centre once the pivot is moved, so it covers x
        // 150 to 250 and y 180 to 220, level with the labels on both sides.
        var track = Child<Image>(panel, "SwitchTrack", 200, 200, 100, 40);
        // The knob's positions are taken from the track's pivot: centred, so the knob sits on the track's middle line.
        track.Node.Pivot = new Vector2(0.5f, 0.5f);
        track.Color = Idle;
        var knob = Child<Image>(track.SceneObject, "Knob", 0, 0, 44, 36);
        knob.Node.AnchorMin = knob.Node.AnchorMax = knob.Node.Pivot = new Vector2(0.5f, 0.5f);
        knob.Color = Ink;
        // The knob lies over the track and must let clicks through to the button on the track's
        // object.
        knob.RaycastTarget = false;
        var sw = knob.SceneObject.AddComponent<SwitchButton>();
        var swState = Label(panel, "off", 270, 180, 90, 40, 20, Muted, align: TextAnchor.MiddleLeft);
        // The flag is true for the left position, which means off. The action is in place before
        // the state is first set, so it can already react to that call.
        sw.SetSwitchEndAction(left =>
        {
            swState.Text = left ? "off" : "on";
            track.Color = left ? Idle : new Color(0.30f, 0.62f, 0.40f, 1f);
        });
        // Starts at the left, in agreement with the "off" text and the idle colour given above.
        sw.SetSwitchState(true);
        // The switch component sits on the knob, but the click area is the whole track, so the
        // click is passed on.
        track.SceneObject.AddComponent<MyButton>().onClick.AddListener(sw.DoSwitch);
        Label(panel, "The click sound goes to the scripts' PlayAudio; long presses repeat every 0.2 s.", 20, 40, 340, 100, 16, Muted);
    }

    private void BuildRichText(SceneObject panel)
    {
        var rich = Child<FwText>(panel, "FwText", 20, 225, 750, 44);
        rich.Font = _font;
        rich.FontSize = 26;
        rich.Color = Ink;
        rich.Alignment = TextAnchor.MiddleLeft;
        rich.RaycastTarget = false;
        // Added in the order of the quad tags in the text below: image 0 for the coin, image 1 for
        // the gem. Swapping them without swapping the tags would put the pictures in the wrong
        // places.
        AddInlineImage(rich, 0, Coin());
        AddInlineImage(rich, 1, Gem());
        rich.Text = "Pay <quad name=coin size=30 width=1 /> 120 or <quad name=gem size=30 width=1 /> 3 — <color=#ffd24a>today only</color>";

        const string measured = "<color=#ff7a6b>Tagged</color> text";
        // Shown on the page and also passed to the measurement, so the number beside it can be
        // checked against the visible text.
        var probe = Label(panel, measured, 20, 175, 250, 36, 22, Ink);
        float width = FontText.CalculateLengthOfText(measured, probe);
        Label(panel, string.Create(CultureInfo.InvariantCulture, $"width without tags: {width:0} px (\"Tagged text\")"), 280, 175, 490, 36, 18, Muted,
            align: TextAnchor.MiddleLeft);

        // Same words, size and 120-unit width as the label to its right, so only the spaces and
        // the overflow mode differ.
        Label(panel, "keep these words", 20, 95, 120, 60, 20, Ink);
        var kept = Label(panel, "", 300, 95, 120, 60, 20, Ink);
        kept.HorizontalOverflow = HorizontalOverflow.Overflow;
        // Added while the text is still empty, so the real words are assigned with the component
        // already in place.
        kept.SceneObject.AddComponent<NonBreakingSpaceTextComponent>();
        kept.Text = "keep these words";
        Label(panel, "spaces break the line · no-break spaces keep it", 560, 95, 210, 60, 16, Muted);

        var typing = Label(panel, "", 20, 25, 620, 44, 22, Ink, align: TextAnchor.MiddleLeft);
        var fade = typing.SceneObject.AddComponent<FadeIn>();
        fade.obj = typing;
        fade.Msg = typing.SceneObject;
        const string line = "Typing <color=#7be08a>one letter</color> at a time, each fading in…";
        var replay = Button(panel, "Replay", 650, 25, 120, 44, "Replay");
        replay.onClick.AddListener(() => fade.Play(line, null));
        // Fade is still null at the moment of adding, so an OnEnable at that point plays nothing.
        // Once both properties are set, each showing of the page through its tab plays the line.
        var starter = typing.SceneObject.AddComponent<UiGalleryTyping>();
        starter.Fade = fade;
        starter.Line = line;
    }

    private void BuildLocalized(SceneObject panel)
    {
        // The gallery runs without content: its language tables come from memory, unless a game already runs scripts.
        if (!LuaManager.HasInstance || LuaManager.Instance.luaEnv == null)
        {
            // Must come before Init, so that the entry script and the language tables can be found
            // while it runs.
            LuaManager.Assets = new UiGalleryScripts();
            var init = LuaManager.Instance.Init(new SceneObject("GalleryScripts"));
            // Runs the whole start-up sequence here and now, ignoring what each step yields, so
            // the localized components below meet a finished set-up.
            while (init.MoveNext()) { }
        }

        // The Chinese source text doubles as the lookup key: the tables are keyed by a hash of
        // these same constants. Another string would have no entry in them.
        var title = Label(panel, UiGalleryScripts.Title, 20, 140, 360, 50, 34, Ink, FontStyle.Bold);
        title.SceneObject.AddComponent<TextLocale>();
        var greeting = Label(panel, UiGalleryScripts.Greeting, 400, 140, 370, 50, 26, Ink);
        greeting.SceneObject.AddComponent<TextLocale>();

        var rich = Child<FwText>(panel, "LocalizedFwText", 20, 85, 750, 44);
        rich.Font = _font;
        rich.FontSize = 24;
        rich.Color = Ink;
        rich.Alignment = TextAnchor.MiddleLeft;
        AddInlineImage(rich, 0, Gem());
        var richLocale = rich.SceneObject.AddComponent<FwTextLocale>();
        // The parameter replaces {0}, so English reads "Earn", the gem, "5 gems". Its single quad
        // tag goes with the one inline image added above.
        richLocale.SetText(UiGalleryScripts.Sample, new LocaleFwTextParam("<quad name=gem size=28 width=1 /> 5"));

        var buttons = new List<(int Id, Image Image)>();
        // The ids must match those in the language tables of UiGalleryScripts, where 1 and 2 are
        // the Chinese variants and 3 is English.
        foreach (var (id, name, x) in new[] { (1, "简体中文", 20f), (2, "繁體中文", 200f), (3, "English", 380f) })
        {
            var b = Button(panel, "Language" + id, x, 20, 160, 48, name);
            buttons.Add((id, b.SceneObject.GetComponent<Image>()!));
            b.onClick.AddListener(() => Switch(id));
        }
        // Called after the loop, when the list holds all three buttons, so each gets its right
        // colour.
        Switch(3);

        void Switch(int id)
        {
            Locale.Instance.SetLanguage(id);
            // Compares with the language the locale reports rather than the requested id, so the
            // highlight follows the actual state.
            foreach (var (bid, image) in buttons) image.Color = bid == Locale.Instance.language ? Accent : Idle;
        }
    }

    /// <summary>
    /// The index only goes into the object's name; callers keep the order of the images in step
    /// with the tags.
    /// </summary>
    private static void AddInlineImage(FwText text, int index, Sprite sprite)
    {
        var image = Child<Image>(text.SceneObject, "FwImage" + index, 0, 0, 10, 10);
        image.Sprite = sprite;
        image.RaycastTarget = false;
    }

    /// <summary>
    /// The label takes no pointer hits, so they land on the image, whose object also carries the
    /// MyButton. Callers rely on that shared object to find the image again.
    /// </summary>
    private MyButton Button(SceneObject parent, string name, float x, float y, float w, float h, string text)
    {
        var image = Child<Image>(parent, name, x, y, w, h);
        image.Color = Accent;
        Label(image.SceneObject, text, 0, 0, w, h, 20, Ink, FontStyle.Bold, TextAnchor.MiddleCenter);
        return image.SceneObject.AddComponent<MyButton>();
    }

    private static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h, Color color) =>
        UiGalleryKit.Box(parent, name, x, y, w, h, color);

    private UIText Label(SceneObject parent, string text, float x, float y, float w, float h, int size, Color color,
        FontStyle style = FontStyle.Normal, TextAnchor align = TextAnchor.UpperLeft) =>
        UiGalleryKit.Label(parent, _font, text, x, y, w, h, size, color, style, align);

    private static T Child<T>(SceneObject parent, string name, float x, float y, float w, float h) where T : Component, new() =>
        UiGalleryKit.Child<T>(parent, name, x, y, w, h);

    private static Sprite Coin() => new(Disc(48, new Color32(201, 138, 18), new Color32(255, 207, 58)), name: "coin");

    private static Sprite Gem() => new(Diamond(48), name: "gem");

    /// <summary>
    /// Draws the fill colour up to 0.78 of the radius and the rim beyond. Alpha is (1 - r) * size /
    /// 2 clamped to 1, so for 48 pixels it fades over roughly the last pixel, which smooths the
    /// edge. Corners have r above 1 and become transparent.
    /// </summary>
    private static Texture2D Disc(int size, Color32 rim, Color32 fill)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
            var col = r < 0.78f ? fill : rim;
            byte a = (byte)(Math.Clamp((1f - r) * size / 2f, 0f, 1f) * 255);
            int i = (y * size + x) * 4;
            px[i] = col.R; px[i + 1] = col.G; px[i + 2] = col.B; px[i + 3] = a;
        }
        return new Texture2D(size, size, px) { Name = "coin" };
    }

    private static Texture2D Diamond(int size)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Horizontal plus vertical distance gives a diamond instead of a circle: 1 on the
            // outline, 2 in the corners.
            float d = (MathF.Abs(x - c) + MathF.Abs(y - c)) / c;
            // Skipped pixels keep the zeros of the new array and are therefore transparent.
            if (d > 1f) continue;
            int i = (y * size + x) * 4;
            bool inner = d < 0.6f;
            px[i] = (byte)(inner ? 143 : 42); px[i + 1] = (byte)(inner ? 208 : 127); px[i + 2] = (byte)(inner ? 255 : 212); px[i + 3] = 255;
        }
        return new Texture2D(size, size, px) { Name = "gem" };
    }
}
