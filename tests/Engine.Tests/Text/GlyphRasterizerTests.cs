using Lantern.Engine.Text;

namespace Lantern.Engine.Tests.Text;

public class GlyphRasterizerTests
{
    [Fact]
    public void LetterOHasAHoleInsideItsRing()
    {
        var sans = DemoFonts.Sans;
        var bitmap = new GlyphRasterizer().Rasterize(sans.GetGlyphOutline(sans.GetGlyphIndex('O')), 48f / sans.UnitsPerEm);
        Assert.InRange(bitmap.Width, 25, 40);
        Assert.InRange(bitmap.Height, 30, 40);
        int cx = bitmap.Width / 2, cy = bitmap.Height / 2;
        Assert.Equal(0, bitmap[cx, cy]);
        // Walking right from the centre crosses the ring: full coverage somewhere, then empty outside.
        int max = 0;
        for (int x = cx; x < bitmap.Width; x++) max = Math.Max(max, (int)bitmap[x, cy]);
        Assert.Equal(255, max);
        Assert.True(bitmap[cx, 1] > 0, "top of the ring");
        Assert.True(bitmap[cx, bitmap.Height - 2] > 0, "bottom of the ring");
    }

    [Fact]
    public void CoverageIsTheCoveredFractionOfEachPixel()
    {
        // The minimal font's square spans 100..900 units; at 0.005 px/unit that is 0.5..4.5 px.
        var font = Font.FromBytes(MinimalFont.Build(cmapFormat: 4, codepoint: 'A'));
        var bitmap = new GlyphRasterizer().Rasterize(font.GetGlyphOutline(1), 0.005f);
        Assert.Equal((5, 5), (bitmap.Width, bitmap.Height));
        Assert.Equal(0, bitmap.Left);
        Assert.Equal(5, bitmap.Top);
        Assert.Equal(255, bitmap[2, 2]);
        Assert.InRange(bitmap[0, 2], 126, 129); // half covered edge
        Assert.InRange(bitmap[0, 0], 62, 66);   // quarter covered corner
        Assert.InRange(bitmap[4, 4], 62, 66);
    }

    [Fact]
    public void EmboldeningThickensStrokes()
    {
        var sans = DemoFonts.Sans;
        var outline = sans.GetGlyphOutline(sans.GetGlyphIndex('l'));
        var r = new GlyphRasterizer();
        float scale = 32f / sans.UnitsPerEm;
        int Ink(GlyphBitmap b) => b.Coverage.Sum(c => (int)c);
        var regular = r.Rasterize(outline, scale);
        int regularInk = Ink(regular);
        var bold = r.Rasterize(outline, scale, 2f);
        Assert.True(bold.Width >= regular.Width + 2);
        Assert.True(Ink(bold) > regularInk * 1.4);
    }

    [Fact]
    public void ShearSlantsTheOutlineToTheRight()
    {
        var sans = DemoFonts.Sans;
        var outline = sans.GetGlyphOutline(sans.GetGlyphIndex('l'));
        float scale = 40f / sans.UnitsPerEm;
        var bitmap = new GlyphRasterizer().Rasterize(outline, scale, shear: 0.25f);
        float InkCentre(int row)
        {
            float sum = 0, weighted = 0;
            for (int x = 0; x < bitmap.Width; x++) { sum += bitmap[x, row]; weighted += bitmap[x, row] * (x + 0.5f); }
            return weighted / sum;
        }
        int top = 1, bottom = bitmap.Height - 2;
        // The stem is vertical upright, so its centre moves by shear × the rows between.
        Assert.Equal(0.25f * (bottom - top), InkCentre(top) - InkCentre(bottom), 0.6f);
        // Edges stay sharp: the stem is still fully covered in its middle.
        Assert.Contains((byte)255, Enumerable.Range(0, bitmap.Width).Select(x => bitmap[x, bitmap.Height / 2]));
    }

    // Every font the demo ships, and a CFF (cubic outline) font: the characters its game text uses come out as ink
    // inside the glyph's advance and the em, neither blank nor a filled box.
    [Theory]
    [InlineData("DejaVuSans.ttf", "AgQ&@é0%")]
    [InlineData("DejaVuSans-Bold.ttf", "AgQ&@é0%")]
    [InlineData("DroidSansFallbackFull.ttf", "中文设置金币确认")]
    [InlineData("Fixtures/CffSample.otf", "AOg&Ä")]
    public void ShippedAndCffFontsRasterizeTheirCharactersAsInkWithinTheGlyph(string file, string characters)
    {
        var font = file.StartsWith("Fixtures/", StringComparison.Ordinal)
            ? Font.FromFile(Path.Combine(AppContext.BaseDirectory, "Text", file))
            : Font.FromFile(DemoFonts.PathOf(file));
        const float pixels = 32f;
        float scale = pixels / font.UnitsPerEm;
        var rasterizer = new GlyphRasterizer();
        foreach (char c in characters)
        {
            ushort glyph = font.GetGlyphIndex(c);
            Assert.True(glyph != 0, $"{file} has no glyph for '{c}'");
            var bitmap = rasterizer.Rasterize(font.GetGlyphOutline(glyph), scale);
            float advance = font.GetAdvanceWidth(glyph) * scale;
            Assert.InRange(bitmap.Width, 2, (int)Math.Ceiling(advance) + 3);
            Assert.InRange(bitmap.Height, 2, (int)(pixels * 1.3f));
            long ink = 0;
            int full = 0;
            foreach (byte b in bitmap.Coverage)
            {
                ink += b;
                if (b == 255) full++;
            }
            double fraction = ink / (255.0 * bitmap.Coverage.Length);
            Assert.True(fraction is > 0.08 and < 0.8, $"'{c}' of {file} covers {fraction:P0} of its box");
            Assert.True(full > 0, $"'{c}' of {file} has no fully covered pixel at {pixels} px");
        }
    }
}
