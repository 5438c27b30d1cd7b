/*
 * Checks font parsing from three sources: the shared demo fonts, CFF fixtures and tiny files
 * assembled by MinimalFont. The tests go from character lookup, outlines and advances, through
 * family fallback and synthesized styles, to comparing CFF and TrueType renderings pixel by pixel.
 * The last tests feed in unusable or damaged bytes and accept one failure only,
 * FontFormatException; another exception type escapes the catch blocks and fails the test.
 */
using System.Buffers.Binary;
using System.Text;
using Lantern.Engine.Text;

namespace Lantern.Engine.Tests.Text;

public class FontTests
{
    [Fact]
    public void DemoFontsMapTheirScripts()
    {
        var sans = DemoFonts.Sans;
        var cjk = DemoFonts.Fallback;
        Assert.Equal("DejaVu Sans", sans.Name);
        Assert.Equal(2048, sans.UnitsPerEm);
        Assert.True(sans.Ascender > 0 && sans.Descender < 0);

        ushort a = sans.GetGlyphIndex('A');
        Assert.NotEqual(0, a);
        // 0.68 × 2048 units is about 1393, well inside the range.
        Assert.InRange(sans.GetAdvanceWidth(a), 1200, 1500); // about 0.68 em
        Assert.False(sans.GetGlyphOutline(a).IsEmpty);
        Assert.True(sans.GetGlyphOutline(sans.GetGlyphIndex(' ')).IsEmpty);
        // Index 0 is the missing glyph, so it serves as "not in this font" here and in the checks
        // below.
        Assert.Equal(0, sans.GetGlyphIndex('中'));

        ushort zhong = cjk.GetGlyphIndex('中');
        Assert.NotEqual(0, zhong);
        Assert.False(cjk.GetGlyphOutline(zhong).IsEmpty);
        Assert.Equal(0, cjk.GetGlyphIndex('A'));
    }

    [Fact]
    public void CompositeGlyphIncludesItsComponents()
    {
        var sans = DemoFonts.Sans;
        var plain = sans.GetGlyphOutline(sans.GetGlyphIndex('A'));
        var umlaut = sans.GetGlyphOutline(sans.GetGlyphIndex('Ä'));
        // The base letter plus two dots placed above it.
        Assert.Equal(plain.ContourEnds.Count + 2, umlaut.ContourEnds.Count);
        // The margin is in font units, about a twentieth of the 2048-unit em, so the dots must
        // really stand above the letter.
        Assert.True(umlaut.YMax > plain.YMax + 100);
        Assert.Equal(plain.XMin, umlaut.XMin, 1);
    }

    [Fact]
    public void FamilyResolvesMixedTextThroughTheFallbackChain()
    {
        var family = DemoFonts.Family();
        foreach (char c in "Hi 中文!")
        {
            var r = family.Resolve(c, FontStyle.Normal);
            Assert.True(r.Found, $"'{c}' not found");
            Assert.Same(c is '中' or '文' ? DemoFonts.Fallback : DemoFonts.Sans, r.Font);
        }
        // Bold uses the real bold face for Latin; the CJK font has none, so it is emboldened.
        var boldA = family.Resolve('A', FontStyle.Bold);
        Assert.Same(DemoFonts.SansBold, boldA.Font);
        Assert.False(boldA.SynthesizeBold);
        var boldZhong = family.Resolve('中', FontStyle.BoldAndItalic);
        Assert.Same(DemoFonts.Fallback, boldZhong.Font);
        Assert.True(boldZhong.SynthesizeBold && boldZhong.SynthesizeItalic);

        // A miss still names a font to draw with: the first of the chain, with glyph 0.
        var missing = family.Resolve(0xE000, FontStyle.Normal); // private use: in neither font
        Assert.False(missing.Found);
        Assert.Equal(0, missing.Glyph);
        Assert.Same(DemoFonts.Sans, missing.Font);
    }

    [Fact]
    public void AdvancesScaleWithSizeAndMeasureSumsThem()
    {
        var family = DemoFonts.Family();
        float a20 = family.GetAdvance('A', 20);
        Assert.Equal(2 * a20, family.GetAdvance('A', 40), 3);
        Assert.Equal(20f, family.GetAdvance('中', 20), 1); // CJK glyphs are one em wide
        // Four advances add up: two As, a space, and one 20-unit em for the ideograph.
        Assert.Equal(a20 * 2 + family.GetAdvance(' ', 20) + 20f, family.MeasureWidth("AA 中", 20), 2);
        // Synthesized bold is wider, real bold has its own advances.
        Assert.True(family.GetAdvance('中', 20, FontStyle.Bold) > 20f);
    }

    [Fact]
    public void CmapFormat12FindsSupplementaryPlaneCharacters()
    {
        // 0x1F600 does not fit in the 16-bit codes of a format 4 table, so this lookup has to go
        // through format 12. The neighbouring code point checks that the group ends where it says.
        var font = Font.FromBytes(MinimalFont.Build(cmapFormat: 12, codepoint: 0x1F600));
        Assert.Equal(1, font.GetGlyphIndex(0x1F600));
        Assert.Equal(0, font.GetGlyphIndex(0x1F601));
        Assert.Equal(0, font.GetGlyphIndex('A'));
        var bmp = Font.FromBytes(MinimalFont.Build(cmapFormat: 4, codepoint: 'A'));
        Assert.Equal(1, bmp.GetGlyphIndex('A'));
        Assert.Equal(0, bmp.GetGlyphIndex('B'));
        Assert.Equal(4, bmp.GetGlyphOutline(1).Points.Count);
    }

    [Theory]
    [InlineData('A')] // stem hints and a hint mask before the first move
    [InlineData('O')] // drawn partly by a local and a global subroutine
    [InlineData('g')]
    [InlineData('Ä')] // a composite in the source, flattened into one charstring
    [InlineData('&')]
    public void CffOutlinesRasterizeLikeTheTrueTypeOriginal(char c)
    {
        // The CID-keyed copy puts 'O' under the second of two font dicts, the one with its subroutine.
        foreach (var (file, name) in new[] { ("CffSample.otf", "Lantern Cff Sample"), ("CffSampleCid.otf", "Lantern Cff Sample Cid") })
        {
            var cff = Font.FromFile(Path.Combine(AppContext.BaseDirectory, "Text", "Fixtures", file));
            Assert.Equal(name, cff.Name);
            AssertSameRendering(cff, c);
        }
    }

    /// <summary>
    /// Renders one character from both fonts at 64 pixels per em and compares the bitmaps. The
    /// scale comes from the TrueType font and is used for both, so the CFF copy must have the same
    /// units per em; the advance check, made in raw font units, relies on that too.
    /// </summary>
    private static void AssertSameRendering(Font cff, char c)
    {
        var ttf = DemoFonts.Sans;
        Assert.Equal(ttf.GetAdvanceWidth(ttf.GetGlyphIndex(c)), cff.GetAdvanceWidth(cff.GetGlyphIndex(c)));

        var r = new GlyphRasterizer();
        float scale = 64f / ttf.UnitsPerEm;
        var expected = r.Rasterize(ttf.GetGlyphOutline(ttf.GetGlyphIndex(c)), scale);
        var actual = r.Rasterize(cff.GetGlyphOutline(cff.GetGlyphIndex(c)), scale);
        // Size and offsets are compared first, because the loop below walks both coverage arrays
        // with one index.
        Assert.Equal((expected.Width, expected.Height, expected.Left, expected.Top), (actual.Width, actual.Height, actual.Left, actual.Top));
        int worst = 0, ink = 0;
        for (int i = 0; i < expected.Coverage.Length; i++)
        {
            worst = Math.Max(worst, Math.Abs(expected.Coverage[i] - actual.Coverage[i]));
            ink += expected.Coverage[i];
        }
        // Two blank bitmaps would agree perfectly, so at least 50 full pixels' worth of ink is
        // required.
        Assert.True(ink > 255 * 50);
        // Cubic and quadratic curves only approximate each other, so edge pixels may differ by up
        // to 6 of 255 levels.
        Assert.True(worst <= 6, $"coverage differs by up to {worst}");
    }

    [Theory]
    [InlineData("badcff", "CFF table version")]
    [InlineData("notafont", "not a TrueType")]
    [InlineData("truncated", "outside the file")]
    [InlineData("empty", "too short")]
    public void UnusableDataIsAFontFormatException(string kind, string message)
    {
        // The cut at 200 bytes leaves the directory whole: seven tables take 12 + 7 × 16 = 124
        // bytes, cmap fills 124 to 168, and glyf would run on to 202. The file therefore fails on
        // a table's range and not on its header.
        byte[] data = kind switch
        {
            "badcff" => MinimalFont.Build(cmapFormat: 4, codepoint: 'A', cff: true),
            "notafont" => Encoding.ASCII.GetBytes("<html>this is not a font at all</html>"),
            "truncated" => MinimalFont.Build(cmapFormat: 4, codepoint: 'A')[..200],
            _ => Array.Empty<byte>(),
        };
        var ex = Assert.Throws<FontFormatException>(() => Font.FromBytes(data));
        Assert.Contains(message, ex.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void DamagedDemoFontFailsOnlyWithFontFormatException()
    {
        byte[] full = File.ReadAllBytes(DemoFonts.PathOf("DejaVuSans.ttf"));
        // The cuts fall at different depths: 12 bytes hold the header without a single table
        // record, while half the file loses table data.
        foreach (int length in new[] { 12, 100, 1000, full.Length / 2 })
            Assert.Throws<FontFormatException>(() => Font.FromBytes(full[..length]));

        // Glyph locations pointing anywhere: the font opens, and reading such glyphs fails cleanly.
        byte[] damaged = (byte[])full.Clone();
        // The table count is a big-endian 16-bit number at byte 4, and the 16-byte records start
        // at byte 12. In a record the tag comes first, the table's offset is at byte 8 and its
        // length at byte 12.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(damaged.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (Encoding.ASCII.GetString(damaged, rec, 4) != "loca") continue;
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(damaged.AsSpan(rec + 8));
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(damaged.AsSpan(rec + 12));
            // The fixed seed gives the same damage on each run, and only the loca bytes change, so
            // the directory and the other tables still parse.
            new Random(7).NextBytes(damaged.AsSpan(offset, length));
        }
        var font = Font.FromBytes(damaged);
        var atlas = new FontAtlas();
        int failures = 0;
        // One glyph in seven is enough to hit bad locations and keeps the test short.
        for (int g = 0; g < font.GlyphCount; g += 7)
        {
            try
            {
                font.GetGlyphOutline((ushort)g);
            }
            catch (FontFormatException)
            {
                // The atlas draws such a glyph blank rather than failing the text.
                if (++failures <= 3) Assert.True(atlas.GetGlyph(font, (ushort)g, 20, false).IsEmpty);
            }
        }
        // Without this the loop would also pass if no damaged glyph had been met.
        Assert.True(failures > 0);
    }

    [Fact]
    public void CorruptCffDataFailsOnlyWithFontFormatException()
    {
        byte[] good = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Text", "Fixtures", "CffSample.otf"));
        var random = new Random(11);
        int opened = 0, drawn = 0;
        for (int round = 0; round < 400; round++)
        {
            byte[] data = (byte[])good.Clone();
            // The first 100 rounds cut the file at a random length of at least 12 bytes; the other
            // 300 overwrite one to four bytes. Round 102, for example, writes 1 + 102 % 4 = 3 of
            // them.
            if (round < 100)
            {
                data = data[..random.Next(12, data.Length)];
            }
            else
            {
                // Flip bytes past the table directory, where the CFF data lies.
                for (int k = 0; k < 1 + round % 4; k++) data[random.Next(200, data.Length)] = (byte)random.Next(256);
            }
            Font font;
            // Refusing the file on opening is a valid outcome, so the round ends there.
            try { font = Font.FromBytes(data); }
            catch (FontFormatException) { continue; }
            opened++;
            for (ushort g = 0; g < font.GlyphCount; g++)
            {
                try { font.GetGlyphOutline(g); drawn++; }
                catch (FontFormatException) { }
            }
        }
        // Guards against an empty success: enough damaged files must open, and enough glyphs must
        // be read, for the glyph reader to have been exercised.
        Assert.True(opened > 50 && drawn > 100, $"{opened} fonts opened, {drawn} glyphs drawn");
    }
}
