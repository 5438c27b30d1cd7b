/*
 * Checks text layout from the string to the finished mesh: quads and their atlas rectangles, rich
 * text tags, wrapping, kerning, truncation, alignment and preferred sizes. Most tests vary the
 * base values from Settings using "with", call Populate, and then read the generator's vertices,
 * characters and lines, which describe the latest call. A quad's four vertices run top left, top
 * right, bottom right, bottom left, and many checks index them on that basis. The rebuild test
 * covers generators sharing one atlas, where laying out one text can change the texture under
 * another.
 */
using System.Numerics;
using System.Text;
using Lantern.Engine.Rendering;
using Lantern.Engine.Text;

namespace Lantern.Engine.Tests.Text;

public class TextGeneratorTests
{
    /// <summary>
    /// A zero pivot puts the rectangle's lower left corner at the origin. The size of 20 matters to
    /// many expected numbers below, since a CJK glyph is then 20 units wide.
    /// </summary>
    private static TextSettings Settings(FontFamily family, float width = 400, float height = 200) => new()
    {
        Font = family,
        FontSize = 20,
        Width = width,
        Height = height,
        Pivot = Vector2.Zero,
    };

    /// <summary>The source characters that got a quad, in mesh order.</summary>
    private static string Drawn(string text, TextGenerator g)
    {
        // Characters has one entry per source character, so its index also picks the letter from
        // the text. Spaces and hidden tags have no quad and drop out.
        var sb = new StringBuilder();
        for (int i = 0; i < g.Characters.Count; i++)
            if (g.Characters[i].VertexIndex >= 0) sb.Append(text[i]);
        return sb.ToString();
    }

    [Fact]
    public void OneQuadPerVisibleCharacterAndOneTextureForLatinAndCjk()
    {
        var family = DemoFonts.Family();
        var g = new TextGenerator();
        const string text = "Hello, 世界! 中文 ok";
        Assert.True(g.Populate(text, Settings(family)));

        // 16 characters less 3 spaces give 13 quads, or 52 vertices; the visible count below still
        // includes the spaces.
        Assert.Equal(text.Count(c => c != ' ') * 4, g.Vertices.Count);
        Assert.Equal(text.Replace(" ", ""), Drawn(text, g));
        Assert.Same(family.Atlas.Texture, g.Texture);
        Assert.Equal(text.Length, g.CharacterCountVisible);
        Assert.Single(g.Lines);

        // Every quad samples glyph pixels: the uv rectangle of '世' covers ink in the atlas.
        int v = g.Characters[text.IndexOf('世')].VertexIndex;
        var tex = g.Texture!;
        // Vertex v is the top left corner and v + 2 the bottom right. Texture rows count
        // downwards, so the top corner has the smaller uv Y.
        int x0 = (int)(g.Vertices[v].Uv0.X * tex.Width), y0 = (int)(g.Vertices[v].Uv0.Y * tex.Height);
        int x1 = (int)(g.Vertices[v + 2].Uv0.X * tex.Width), y1 = (int)(g.Vertices[v + 2].Uv0.Y * tex.Height);
        int ink = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                ink += tex.GetPixel(x, y).A;
        Assert.True(ink > 255 * 20, $"glyph rectangle ({x0},{y0})-({x1},{y1}) is empty");

        // Quads go left to right along one baseline and are pixel-aligned.
        float lastLeft = float.MinValue;
        for (int q = 0; q < g.Vertices.Count; q += 4)
        {
            var tl = g.Vertices[q].Position;
            Assert.True(tl.X > lastLeft);
            lastLeft = tl.X;
            Assert.Equal(MathF.Round(tl.X), tl.X);
            Assert.Equal(MathF.Round(tl.Y), tl.Y);
            // The top corners share a Y and the left corners share an X, so an upright glyph's
            // quad is a plain rectangle.
            Assert.Equal(tl.Y, g.Vertices[q + 1].Position.Y);
            Assert.Equal(tl.X, g.Vertices[q + 3].Position.X);
        }
    }

    [Fact]
    public void WhitespaceOnlyTextHasNoQuadsButCursorPositions()
    {
        var g = new TextGenerator();
        g.Populate(" \u00A0\u3000\t", Settings(DemoFonts.Family()));
        Assert.Empty(g.Vertices);
        Assert.Equal(4, g.Characters.Count);
        Assert.True(g.Characters[1].CursorPosition.X > g.Characters[0].CursorPosition.X);
        // One unit below the 20-unit em leaves room for positions being rounded to pixels.
        Assert.True(g.Characters[3].CursorPosition.X - g.Characters[2].CursorPosition.X >= 19, "ideographic space is one em");
    }

    [Fact]
    public void QuadTagsGivePlaceholderQuadsWhereTheImageGoes()
    {
        var g = new TextGenerator();
        const string text = "a<quad name=gold size=30 width=1 />b<quad name=\"gem\" size=20 width=2 />";
        var settings = Settings(DemoFonts.Family());
        g.Populate(text, settings);

        // Two letters and two images make four quads; the characters inside the tags add none.
        Assert.Equal(4 * 4, g.Vertices.Count);
        Assert.Equal(2, g.Quads.Count);
        var gold = g.Quads[0];
        var gem = g.Quads[1];
        Assert.Equal(("gold", 1), (gold.Name, gold.CharIndex));
        Assert.Equal("gem", gem.Name);
        Assert.Equal(new Vector2(30, 30), gold.Size);
        // The width is a factor of the size: 20 × 2 gives 40 across, while the height stays 20.
        Assert.Equal(new Vector2(40, 20), gem.Size);

        // Placeholders are transparent, sit on the baseline and take room like a character.
        for (int k = 0; k < 4; k++) Assert.Equal(0, g.Vertices[gold.VertexIndex + k].Color.A);
        // Vertex 3 is the bottom left corner, the point that a quad's Position reports.
        var goldBl = g.Vertices[gold.VertexIndex + 3].Position;
        Assert.Equal(gold.Position, new Vector2(goldBl.X, goldBl.Y));
        Assert.Equal(gold.Position.Y + 30, g.Vertices[gold.VertexIndex].Position.Y);
        int b = text.IndexOf('b');
        Assert.Equal(gold.Position.X + 30, g.Characters[b].CursorPosition.X, 0);
        Assert.Equal(gem.Position.X, g.Characters[b].CursorPosition.X + g.Characters[b].Advance, 0);
        // The 30-unit image makes the line taller than plain 20-unit text.
        float plainHeight = new TextGenerator().GetPreferredHeight("ab", settings);
        Assert.True(g.Lines[0].Height > plainHeight);

        var half = new TextGenerator();
        half.Populate("<quad name=half size=20 width=50% />", settings);
        // A percentage works as the same factor: 50% of 20 is 10.
        Assert.Equal(new Vector2(10, 20), half.Quads.Single().Size);
    }

    [Fact]
    public void QuadPerCharacterIndexesVerticesByCharacterWithOnePerQuadTag()
    {
        // With a quad for every character, the placeholder of quad tag i at character P, after tags
        // of total length S, ends at vertex 4 × (i + P − S) + 3.
        const string text = "a<quad name=x size=30 width=1 />b <color=red>c</color><quad name=y size=20 width=1 />";
        var g = new TextGenerator();
        g.Populate(text, Settings(DemoFonts.Family()) with { QuadPerCharacter = true });

        // Traced through: the first tag is at 1 and is 31 characters long, the second is at 54.
        // Their quads start at vertices 4 × 1 = 4 and 4 × (1 + 54 - 31) = 96, and the whole text
        // of 85 characters has 25 units, or 100 vertices.
        int p0 = text.IndexOf("<quad", StringComparison.Ordinal);
        int p1 = text.IndexOf("<quad", p0 + 1, StringComparison.Ordinal);
        int len0 = text.IndexOf("/>", p0, StringComparison.Ordinal) + 2 - p0;
        Assert.Equal(4 * (0 + p0 - 0) + 3, g.Quads[0].VertexIndex + 3);
        Assert.Equal(4 * (1 + p1 - len0) + 3, g.Quads[1].VertexIndex + 3);
        int len1 = text.Length - p1;
        Assert.Equal(4 * (text.Length - len0 - len1 + 2), g.Vertices.Count);
        // The space and the colour tag characters are collapsed and transparent.
        int space = text.IndexOf("b ", StringComparison.Ordinal) + 1;
        var v = g.Characters[space].VertexIndex;
        // Opposite corners coincide, so the quad keeps its place in the index order but covers no
        // area.
        Assert.Equal(g.Vertices[v].Position, g.Vertices[v + 2].Position);
        Assert.Equal(0, g.Vertices[v].Color.A);
    }

    /// <summary>
    /// A recognised tag disappears even when left open or closed in crossed order. A closer without
    /// an opener, an unknown name or a value that can't be used leaves the tag's characters in the
    /// text, where they are drawn.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> <i>it</i>", "boldit")]
    [InlineData("<color=#ff0000>r<color=blue>b</color>r</color>", "rbr")]
    [InlineData("<size=40>big</size><size=50%>s</size>", "bigs")]
    [InlineData("<b><i>both</b></i>", "both")]
    [InlineData("open <b>never closed", "opennevercloseD")]
    [InlineData("x</b>y", "x</b>y")]
    [InlineData("<color=nosuch>z</color>", "<color=nosuch>z</color>")]
    [InlineData("<unknown>q", "<unknown>q")]
    [InlineData("a<b", "a<b")]
    [InlineData("<size=0>t</size>", "<size=0>t</size>")]
    [InlineData("<quad size=x />", "<quadsize=x/>")]
    public void RichTextMarkupIsHiddenAndMalformedTagsStayLiteral(string markup, string drawn)
    {
        var g = new TextGenerator();
        // The wide rectangle keeps each sample on one line.
        g.Populate(markup, Settings(DemoFonts.Family(), width: 2000));
        // Drawn leaves out spaces, so the expected strings have none either. A capital D in a row
        // is compared as a small d.
        Assert.Equal(drawn.Replace("D", "d"), Drawn(markup, g));
    }

    [Fact]
    public void TagsSetColourSizeAndStyleOfTheirCharacters()
    {
        const string text = "w<color=#00ff0080>g<color=red>r</color>g</color><size=40>B</size><b>b</b><i>i</i>";
        var g = new TextGenerator();
        var settings = Settings(DemoFonts.Family()) with { Color = new Color(1, 1, 1, 0.5f) };
        g.Populate(text, settings);
        // The nth drawn occurrence (letters inside tags draw nothing).
        Color32 At(char c, int nth = 0)
        {
            // The letters of a tag such as color=red also match c, so only characters with a quad
            // are counted.
            var drawn = Enumerable.Range(0, text.Length).Where(i => text[i] == c && g.Characters[i].VertexIndex >= 0).ToList();
            return g.Vertices[g.Characters[drawn[nth]].VertexIndex].Color;
        }
        Assert.Equal(new Color32(255, 255, 255, 128), At('w'));
        // 0x80 is 128 of 255, and half of that, from the text colour's alpha of 0.5, rounds to 64.
        Assert.Equal(new Color32(0, 255, 0, 64), At('g')); // tag alpha × text alpha
        Assert.Equal(new Color32(255, 0, 0, 128), At('r'));
        // Closing the inner colour brings back the outer one, not the text's own.
        Assert.Equal(new Color32(0, 255, 0, 64), At('g', 1));

        float Height(char c)
        {
            // Takes the first occurrence of the letter, which works for 'w' and 'B' because
            // neither appears earlier inside a tag.
            int v = g.Characters[text.IndexOf(c)].VertexIndex;
            return g.Vertices[v].Position.Y - g.Vertices[v + 3].Position.Y;
        }
        Assert.InRange(Height('B') / Height('w'), 2.5f, 4f); // a 40-unit capital against a 20-unit x-height letter

        // <b> uses the bold face (wider advance); <i> is a slanted glyph of its own, wider than upright.
        var b = g.Characters[text.IndexOf('b', text.IndexOf("<b>") + 3)];
        // The search starts just past "<b>", since the b in the tag itself would otherwise be
        // found first.
        Assert.True(b.Advance > DemoFonts.Family().GetAdvance('b', 20) + 0.5f);
        int iv = g.Characters[text.LastIndexOf("i</i>", StringComparison.Ordinal)].VertexIndex;
        var upright = new TextGenerator();
        upright.Populate("i", settings);
        float Width(TextGenerator gen, int v) => gen.Vertices[v + 1].Position.X - gen.Vertices[v].Position.X;
        Assert.True(Width(g, iv) >= Width(upright, 0) + 2, "slant adds about a fifth of the glyph height");
    }

    [Fact]
    public void WrappingBreaksAtSpacesAndBetweenCjkCharacters()
    {
        var family = DemoFonts.Family();
        var g = new TextGenerator();
        var settings = Settings(family, width: 110, height: 500);
        g.Populate("aaa bbb ccc ddd", settings);
        // Two words fit into 110 units. The space after "bbb" stays on the first line, so the
        // second starts at index 8 with "ccc".
        Assert.Equal(new[] { 0, 8 }, g.Lines.Select(l => l.StartCharIndex));
        Assert.True(g.Lines.All(l => l.Width <= 110));

        // Five 20-unit ideographs per 110-unit line; a full stop may not start a line.
        g.Populate("一二三四五六七八九十", settings);
        Assert.Equal(new[] { 0, 5 }, g.Lines.Select(l => l.StartCharIndex));
        g.Populate("一二三四五。六七", settings);
        // Five ideographs take 100 units and the full stop would make 120. As it can't open the
        // next line, the fifth ideograph moves down with it and that line starts at 4.
        Assert.Equal(new[] { 0, 4 }, g.Lines.Select(l => l.StartCharIndex));

        // Non-breaking spaces keep words together; a word longer than the line breaks inside.
        g.Populate("aaa\u00A0bbb ccc", settings);
        Assert.Equal(new[] { 0, 8 }, g.Lines.Select(l => l.StartCharIndex));
        g.Populate("abcdefghijklmnop", settings);
        Assert.True(g.Lines.Count >= 2);
        // Breaking inside a word must not lose a letter or add one.
        Assert.Equal(16, Drawn("abcdefghijklmnop", g).Length);

        // Overflow keeps one line; newlines always break, including a final empty line.
        g.Populate("aaa bbb ccc ddd", settings with { HorizontalOverflow = HorizontalOverflow.Overflow });
        Assert.Single(g.Lines);
        g.Populate("a\n\nb\n", settings);
        // The last line starts at 5, the length of the text: it is empty but still has an entry.
        Assert.Equal(new[] { 0, 2, 3, 5 }, g.Lines.Select(l => l.StartCharIndex));
    }

    [Fact]
    public void KerningPullsPairsTogetherWithinOneFontOnly()
    {
        var family = DemoFonts.Family();
        var g = new TextGenerator();
        g.Populate("AV", Settings(family));
        float a = family.GetAdvance('A', 20);
        // The second letter starts more than half a unit before the plain advance of 'A' would put
        // it.
        Assert.True(g.Characters[1].CursorPosition.X - g.Characters[0].CursorPosition.X < a - 0.5f);
        // A size change between the two letters ends the pair.
        g.Populate("A<size=20>V</size>", Settings(family) with { FontSize = 21 });
        // Index 10 is the V: the A is at 0 and the tag fills 1 to 9. The advance is rounded down
        // because glyph positions may snap to whole pixels.
        Assert.True(g.Characters[10].CursorPosition.X - g.Characters[0].CursorPosition.X >= MathF.Floor(family.GetAdvance('A', 21)));
    }

    [Fact]
    public void TruncationCountsTheCharactersThatFit()
    {
        var family = DemoFonts.Family();
        var g = new TextGenerator();
        float line = family.GetLineHeight(20);
        // Room for two lines of three words each.
        var settings = Settings(family, width: 110, height: line * 2 + 1);
        const string text = "aaa bbb ccc ddd eee fff";
        g.Populate(text, settings);
        Assert.Equal(3, g.Lines.Count);
        Assert.Equal(2, g.LineCountVisible);
        // "aaa bbb " and "ccc ddd " hold 8 characters each, spaces included, which makes 16. The
        // third line does not fit and gets no quads.
        Assert.Equal(16, g.CharacterCountVisible);
        Assert.Equal("aaabbbcccddd", Drawn(text, g));

        g.Populate(text, settings with { VerticalOverflow = VerticalOverflow.Overflow });
        Assert.Equal(text.Length, g.CharacterCountVisible);
        // With overflow all three lines are drawn: 23 characters less 5 spaces are 18 letters.
        Assert.Equal(18 * 4, g.Vertices.Count);

        // A line is shown whole or not at all, so half a line's height shows nothing, not even the
        // first line.
        g.Populate(text, settings with { Height = line / 2 });
        Assert.Equal(0, g.CharacterCountVisible);
        Assert.Empty(g.Vertices);
    }

    /// <summary>
    /// fx is the share of the free width to the left of the text; fy is the share of the free
    /// height below it, so 1 means the top.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 1f)]
    [InlineData(TextAnchor.UpperRight, 1f, 1f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 0f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void AlignmentPlacesTheBlockInTheRectangleAroundThePivot(TextAnchor anchor, float fx, float fy)
    {
        var g = new TextGenerator();
        var settings = Settings(DemoFonts.Family(), width: 300, height: 100) with { Alignment = anchor, Pivot = new Vector2(0.5f, 0.5f) };
        g.Populate("Wide text", settings);
        var line = g.Lines[0];
        float left = g.Characters[0].CursorPosition.X;
        // Free room of the rectangle, split by the anchor; the rectangle spans -150..150 × -50..50.
        Assert.Equal(-150 + fx * (300 - line.Width), left, 0.6f);
        // A 24-unit line in the 100-unit rectangle leaves 76 free. Upper anchors put its top at
        // 50, middle ones at 50 - 38 = 12 and lower ones at 50 - 76 = -26.
        Assert.Equal(50 - (1 - fy) * (100 - line.Height), line.Top, 0.6f);
        Assert.Equal(line.Top, g.Characters[0].CursorPosition.Y);
    }

    [Fact]
    public void ScaleFactorRasterizesAtScreenPixelsButKeepsUnits()
    {
        var family = DemoFonts.Family();
        var g = new TextGenerator();
        var settings = Settings(family);
        g.Populate("H", settings);
        // Copied into an array so that the positions outlast the next Populate on the same
        // generator.
        var oneX = g.Vertices.Select(v => v.Position).ToArray();
        var uv1 = g.Vertices[2].Uv0 - g.Vertices[0].Uv0;
        g.Populate("H", settings with { ScaleFactor = 2 });
        var twoX = g.Vertices.Select(v => v.Position).ToArray();
        var uv2 = g.Vertices[2].Uv0 - g.Vertices[0].Uv0;
        // The quad may differ by about a unit, because its edges are rounded to whole pixels at
        // each scale.
        Assert.Equal(oneX[2].X - oneX[0].X, twoX[2].X - twoX[0].X, 1.1f);
        // Both layouts use one atlas, so a glyph with twice the pixels spans about twice the uv
        // range; 1.7 allows for rounding of the bitmap size.
        Assert.True(uv2.X > uv1.X * 1.7f, "glyph rasterized at twice the pixels");
    }

    [Fact]
    public void PreferredSizeMeasuresTheUnwrappedWidthAndWrappedHeight()
    {
        var family = DemoFonts.Family();
        var g = new TextGenerator();
        var settings = Settings(family, width: 110);
        const string text = "aaa bbb ccc";
        float width = g.GetPreferredWidth(text, settings);
        // The 110-unit width is ignored here, although it would wrap this text.
        Assert.Equal(family.MeasureWidth(text, 20), width, 0.5f);
        // Tags add no width, whether they enclose a letter or nothing.
        Assert.Equal(family.MeasureWidth("ab", 20), g.GetPreferredWidth("<b></b>a<color=red>b</color>", settings), 0.5f);
        // The height does respect the width: "aaa bbb" and "ccc" make two lines.
        Assert.Equal(2 * family.GetLineHeight(20), g.GetPreferredHeight(text, settings), 0.5f);
        // Line spacing scales the height even when there is a single line.
        Assert.Equal(1.5f * family.GetLineHeight(20), g.GetPreferredHeight("a", settings with { LineSpacing = 1.5f }), 0.5f);
    }

    [Fact]
    public void RepopulatesAfterTheAtlasIsRebuilt()
    {
        // The gap between the two sizes lets this atlas grow, unlike one that is already at its
        // largest size and has to start over.
        var atlas = new FontAtlas(initialSize: 64, maxSize: 1024);
        var family = DemoFonts.Family(atlas);
        var g = new TextGenerator();
        var settings = Settings(family);
        g.Populate("A", settings);
        var stale = g.Texture;
        int generation = g.AtlasGeneration;
        var oldUv = g.Vertices[0].Uv0;

        // A text that re-generates as soon as it hears of a rebuild, with glyphs of its own.
        var eager = new TextGenerator();
        int rebuilt = 0;
        // The handler runs while the big text is still being laid out, so this Populate re-enters
        // the shared atlas and may add glyphs of its own in the middle of that layout.
        atlas.Rebuilt += _ => { rebuilt++; eager.Populate("Zz", settings); };
        // Enough distinct glyphs to outgrow a 64-pixel texture.
        var big = new TextGenerator();
        // Fourteen glyphs of roughly 30 × 30 pixels need about 12,600 pixels, and a 64 × 64
        // texture has 4,096.
        big.Populate("一二三四五六七八九十百千万亿", settings with { FontSize = 30 });
        Assert.True(rebuilt > 0);
        Assert.NotEqual(generation, atlas.Generation);
        Assert.NotSame(stale, atlas.Texture);
        // The eager text laid itself out again at the latest rebuild, so its uvs belong to the
        // current texture.
        Assert.Equal(atlas.Generation, eager.AtlasGeneration);

        // The first text does not listen for rebuilds. Its old uvs are only replaced by populating
        // it again, which has to happen before the ink check below.
        g.Populate("A", settings);
        Assert.Same(atlas.Texture, g.Texture);
        Assert.Equal(atlas.Generation, g.AtlasGeneration);
        // Growing keeps pixels: the same texel, at uvs scaled to the bigger texture.
        var uv = g.Vertices[0].Uv0;
        // Multiplying a uv by its own texture's width gives the texel column, which must be the
        // same before and after growing.
        Assert.Equal(oldUv.X * stale!.Width, uv.X * atlas.Texture.Width, 3);

        // Every text's quads still sample ink after the re-entrant layout.
        foreach (var gen in new[] { g, eager, big })
        {
            // The uvs are measured against the current texture, so a generator still holding those
            // of an earlier size would sample the wrong place.
            for (int q = 0; q < gen.Vertices.Count; q += 4)
            {
                var tl = gen.Vertices[q].Uv0;
                var br = gen.Vertices[q + 2].Uv0;
                int ink = 0;
                int x0 = (int)(tl.X * atlas.Texture.Width), x1 = (int)(br.X * atlas.Texture.Width);
                int y0 = (int)(tl.Y * atlas.Texture.Height), y1 = (int)(br.Y * atlas.Texture.Height);
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                        ink += atlas.Texture.GetPixel(x, y).A;
                Assert.True(ink > 255 * 5, $"quad {q / 4} samples an empty rectangle");
            }
        }
    }

    [Fact]
    public void WithoutAFontNothingIsProduced()
    {
        var g = new TextGenerator();
        // A missing font is reported through the return value, with an empty mesh and a preferred
        // width of 0 instead of an exception.
        Assert.False(g.Populate("abc", new TextSettings { Width = 100, Height = 100 }));
        Assert.Empty(g.Vertices);
        Assert.Equal(0, g.GetPreferredWidth("abc", new TextSettings()));
    }
}
