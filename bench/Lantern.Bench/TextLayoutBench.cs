/*
 * Times two paths of one shared TextGenerator: a full layout with its mesh, and a preferred-width
 * query. Setup builds the font family, a tagged text and a stripped copy of it, then populates the
 * generator once so that glyph rasterising stays out of the measurements. LayoutRichText switches
 * between two settings that differ only in width, while PreferredWidth measures the stripped copy.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Lantern.Engine.Text;

namespace Lantern.Bench;

/// <summary>Layout and mesh building of 1,000 characters of mixed Latin and CJK rich text, atlas warm.</summary>
[MemoryDiagnoser]
public class TextLayoutBench
{
    private FontFamily _family = null!;
    private TextSettings _settings = null!;
    private TextSettings _wider = null!;
    private int _calls;
    private TextGenerator _generator = null!;
    private string _text = "";
    private string _plain = "";

    [GlobalSetup]
    public void Setup()
    {
        string fonts = FindFonts();
        var sans = Font.FromFile(Path.Combine(fonts, "DejaVuSans.ttf"));
        _family = new FontFamily("Bench", sans, Font.FromFile(Path.Combine(fonts, "DroidSansFallbackFull.ttf")));
        _family.SetBoldFace(sans, Font.FromFile(Path.Combine(fonts, "DejaVuSans-Bold.ttf")));

        var sb = new StringBuilder();
        var plain = new StringBuilder();
        string[] pieces = { "The quick brown fox ", "<color=#ffcc00>跳过了</color>", " lazy dogs, ", "<b>中文和English</b>", "混排。", "<size=24>Big</size> ", "<i>slanted</i> ", "金币<quad name=gold size=20 width=1 /> " };
        // The stripped text decides when to stop, so markup does not count towards the 1,000
        // characters. The last piece is added whole, so the length can end slightly above that.
        for (int i = 0; plain.Length < 1000; i++)
        {
            string piece = pieces[i % pieces.Length];
            sb.Append(piece);
            // Each tag becomes one character, so "<b>中文和English</b>" counts as "#中文和English#", 12
            // characters.
            plain.Append(System.Text.RegularExpressions.Regex.Replace(piece, "<[^>]*>", "#"));
        }
        _text = sb.ToString();
        _plain = plain.ToString();
        _settings = new TextSettings { Font = _family, FontSize = 18, Width = 600, Height = 2000, Pivot = new Vector2(0.5f, 0.5f) };
        // One unit is enough to make the settings unequal while the amount of layout work stays
        // nearly the same.
        _wider = _settings with { Width = 601 };
        _generator = new TextGenerator();
        _generator.Populate(_text, _settings); // warms the atlas
    }

    /// <summary>
    /// Setup populated with _settings, so the first call, with _calls at 0, takes _wider and
    /// already differs from the previous input.
    /// </summary>
    [Benchmark]
    public int LayoutRichText()
    {
        // Alternating widths defeats the unchanged-input shortcut, so every call lays out in full.
        _generator.Populate(_text, (_calls++ & 1) == 0 ? _wider : _settings);
        return _generator.Vertices.Count;
    }

    [Benchmark]
    public float PreferredWidth() => _generator.GetPreferredWidth(_plain, _settings);

    /// <summary>
    /// Climbs from the folder of the running binary towards the drive root, so it works from any
    /// build output depth below the folder that holds samples.
    /// </summary>
    private static string FindFonts()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "samples", "demo", "fonts");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("samples/demo/fonts not found");
    }
}
