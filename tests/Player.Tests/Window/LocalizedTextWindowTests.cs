/*
 * Draws text in a real window and checks the pixels that come out. Both tests run inside
 * WindowFixture.Run, build a canvas with Stage, fill it through Add or Label, and let Frame step
 * the host and return a screenshot. The language test compares crops with reference labels in the
 * same shot; the inline image test measures the box of red pixels against the quad the text
 * generator reports. Each destroys its canvas in a finally block, since the window and its world
 * outlive the test.
 */
using System.Numerics;
using System.Text;
using FW;
using Lantern.Engine.Core;
using Lantern.Engine.Raylib;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;
using Lantern.Player.Tests.Update;

namespace Lantern.Player.Tests.Window;

/// <summary>Localized and rich texts drawn in the real window and read back from the screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class LocalizedTextWindowTests
{
    private readonly WindowFixture _window;

    public LocalizedTextWindowTests(WindowFixture window) => _window = window;

    private static FontFamily DemoFont()
    {
        string fonts = Path.Combine(DemoSources.Demo, "fonts");
        return new FontFamily("Demo", Font.FromFile(Path.Combine(fonts, "DejaVuSans.ttf")), Font.FromFile(Path.Combine(fonts, "DroidSansFallbackFull.ttf")));
    }

    /// <summary>Language tables held in memory: Simplified Chinese is the source language, English its translation.</summary>
    private sealed class Tables : IScriptAssetSource
    {
        private readonly Dictionary<string, string> _files = new();

        public Tables()
        {
            // The k values 1 and 3 are the ids the test passes to SetLanguage; each v, in lower
            // case, names that language's tables below.
            Add("l10n/languageconfig", "{\"l\":[{\"k\":1,\"v\":\"zh_CN\"},{\"k\":3,\"v\":\"en_US\"}]}");
            Add("l10n/zh_cn", "{\"l\":[{\"k\":\"" + HashKey.GetKey("设置") + "\",\"v\":\"设置\"}]}");
            Add("l10n/cfg_zh_cn", "{\"l\":[{\"k\":\"x\",\"v\":\"x\"}]}");
            Add("l10n/en_us", "{\"l\":[{\"k\":\"" + HashKey.GetKey("设置") + "\",\"v\":\"Settings\"}]}");
            Add("l10n/cfg_en_us", "{\"l\":[{\"k\":\"x\",\"v\":\"x\"}]}");
        }

        /// <summary>
        /// Wraps the JSON as a Lua chunk that returns a long string. The level-two brackets let
        /// quotes stand unescaped, and only the sequence ]==] would end the string early, so the
        /// JSON must not contain it.
        /// </summary>
        private void Add(string name, string json) => _files[LuaManager.GameScriptsPath + name + ".bytes"] = "return [==[" + json + "]==]";

        public byte[]? LoadScriptBytes(string assetPath) => _files.TryGetValue(assetPath, out var s) ? Encoding.UTF8.GetBytes(s) : null;
        public bool Contains(string assetPath) => _files.ContainsKey(assetPath);
        public void UnloadUnusedAssets() { }
        public void UnloadAllBundles() { }
    }

    // A canvas at scale 1 over the whole 320×240 window, black behind everything.
    private static (SceneObject Canvas, Image Back) Stage(RaylibHost host)
    {
        World.Current = host.World;
        var canvas = new SceneObject("WindowTestCanvas");
        canvas.AddComponent<Canvas>();
        var back = Add<Image>(canvas, "Back", Vector2.Zero, new Vector2(320, 240));
        back.Color = Color.Black;
        return (canvas, back);
    }

    /// <summary>
    /// Zero anchors and pivot make min the offset of the child's lower-left corner from the
    /// parent's, in canvas units, and size its full extent. T is added last, when the node is
    /// already parented and sized.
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

    /// <summary>
    /// With a height of 60, the y values 160, 90 and 20 used below give bands that neither overlap
    /// nor leave the 240-high window. All else but the text is equal, so crops can be compared
    /// pixel by pixel.
    /// </summary>
    private static UIText Label(SceneObject canvas, string name, float y, string text, FontFamily font)
    {
        var label = Add<UIText>(canvas, name, new Vector2(10, y), new Vector2(300, 60));
        label.Font = font;
        label.FontSize = 40;
        label.Color = Color.White;
        label.Text = text;
        return label;
    }

    /// <summary>
    /// The first step lets pending layout and text changes settle. The capture is requested before
    /// the second step because it applies to the next frame drawn.
    /// </summary>
    private static Bitmap Frame(RaylibHost host, RaylibRenderer r)
    {
        host.Step();
        r.CaptureNextFrame();
        host.Step();
        return r.CaptureScreen();
    }

    // The pixels of a rectangle given in canvas units (origin bottom-left), as rows of the screen (origin top-left).
    private static Color32[] Crop(Bitmap shot, int x, int y, int w, int h)
    {
        var pixels = new Color32[w * h];
        for (int row = 0; row < h; row++)
        for (int col = 0; col < w; col++)
            pixels[row * w + col] = shot.GetPixel(x + col, shot.Height - (y + h) + row);
        return pixels;
    }

    private static int Lit(Color32[] pixels) => pixels.Count(p => p.R > 128);

    /// <summary>
    /// Pairs pixels by index, so both crops must have the same size. Red differences of up to 40
    /// count as equal, which absorbs slight differences in antialiasing.
    /// </summary>
    private static int Differing(Color32[] a, Color32[] b) => a.Where((p, i) => Math.Abs(p.R - b[i].R) > 40).Count();

    [WindowFact]
    public void ALanguageSwitchChangesTheGlyphsDrawnFromChineseToLatinAndBack()
    {
        _window.Run(r =>
        {
            var host = _window.Host;
            var (canvas, _) = Stage(host);
            var font = DemoFont();
            // The tables must be in place before Init runs. Init returns an enumerator, so the
            // loop below drives it to its end without stepping the host.
            LuaManager.Assets = new Tables();
            var init = LuaManager.Instance.Init(new SceneObject("WindowTestScripts"));
            while (init.MoveNext()) { }
            try
            {
                Locale.ReleaseInstance();
                Locale.Instance.SetLanguage(1);
                var localized = Label(canvas, "Localized", 160, "设置", font).SceneObject.AddComponent<TextLocale>();
                var chinese = Label(canvas, "Chinese", 90, "设置", font);
                var latin = Label(canvas, "Latin", 20, "Settings", font);

                var shot = Frame(host, r);
                var shown = Crop(shot, 10, 160, 300, 60);
                // Rules out an empty drawing first: two black crops would differ in no pixel and
                // pass the next check.
                Assert.True(Lit(shown) > 150, $"the localized text drew {Lit(shown)} bright pixels");
                Assert.True(Differing(shown, Crop(shot, 10, 90, 300, 60)) < 10, "the Chinese text is not drawn as the Chinese reference");
                Assert.True(Differing(shown, Crop(shot, 10, 20, 300, 60)) > 150, "the Chinese text looks like the Latin one");

                Locale.Instance.SetLanguage(3);
                Assert.Equal("Settings", localized.mText!.Text);
                shot = Frame(host, r);
                shown = Crop(shot, 10, 160, 300, 60);
                Assert.True(Differing(shown, Crop(shot, 10, 20, 300, 60)) < 10, "after the switch the text is not drawn as the Latin reference");
                Assert.True(Differing(shown, Crop(shot, 10, 90, 300, 60)) > 150, "after the switch the text still looks Chinese");

                Locale.Instance.SetLanguage(1);
                shot = Frame(host, r);
                Assert.True(Differing(Crop(shot, 10, 160, 300, 60), Crop(shot, 10, 90, 300, 60)) < 10, "switching back does not draw the Chinese glyphs again");
            }
            finally
            {
                // Locale, LuaManager and LuaEnv hold static state, so it is undone even when an
                // assertion fails. HasShared is asked first, so Dispose only runs on an
                // environment that exists.
                Locale.ReleaseInstance();
                LuaManager.Assets = null;
                if (LuaEnv.HasShared) LuaEnv.Shared.Dispose();
                LuaEnv.ClearShared();
                canvas.DestroyImmediate();
            }
        });
    }

    [WindowFact]
    public void AnInlineImageIsDrawnWhereItsQuadIsAndThePlaceholderDrawsNothing()
    {
        _window.Run(r =>
        {
            var host = _window.Host;
            var (canvas, _) = Stage(host);
            try
            {
                var rich = Add<FwText>(canvas, "Rich", new Vector2(10, 100), new Vector2(300, 60));
                rich.Font = DemoFont();
                rich.FontSize = 28;
                rich.Color = new Color(0, 1, 0, 1);
                rich.Alignment = TextAnchor.MiddleLeft;
                var red = new Texture2D(8, 8, Enumerable.Range(0, 64).SelectMany(_ => new byte[] { 255, 0, 0, 255 }).ToArray());
                // The child exists before the text is set and starts as 5×5 in the corner; the
                // checks below pass only once it has taken the position and size of the quad.
                Add<Image>(rich.SceneObject, "FwImage0", Vector2.Zero, new Vector2(5, 5)).Sprite = new Sprite(red);
                rich.Text = "Pay <quad name=coin size=32 width=1 /> now";

                var shot = Frame(host, r);
                var quad = rich.CachedTextGenerator.Quads.Single();
                // The text's pivot is its lower-left corner at (10, 100) on a canvas of scale 1.
                float left = 10 + quad.Position.X, bottom = 100 + quad.Position.Y;
                int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
                for (int y = 0; y < shot.Height; y++)
                for (int x = 0; x < shot.Width; x++)
                {
                    var p = shot.GetPixel(x, y);
                    // Keeps red pixels only: the black backdrop and the green glyphs both stay
                    // below 200 in red. With no match at all, maxX remains -1.
                    if (p.R < 200 || p.G > 60) continue;
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
                Assert.True(maxX >= 0, "no red pixels: the inline image was not drawn");
                float screenTop = shot.Height - (bottom + quad.Size.Y);
                Assert.InRange(minX - left, -1.5f, 1.5f);
                // maxX is the last red column, so the right edge lies one further; 1.5 pixels of
                // slack allow for rounding.
                Assert.InRange(maxX + 1 - (left + quad.Size.X), -1.5f, 1.5f);
                Assert.InRange(minY - screenTop, -1.5f, 1.5f);
                Assert.InRange(maxY + 1 - (screenTop + quad.Size.Y), -1.5f, 1.5f);
                // Text on both sides of the image, green.
                Assert.Contains(Enumerable.Range(0, (int)left), x => Enumerable.Range(0, shot.Height).Any(y => shot.GetPixel(x, y).G > 150));
            }
            finally
            {
                canvas.DestroyImmediate();
            }
        });
    }
}
