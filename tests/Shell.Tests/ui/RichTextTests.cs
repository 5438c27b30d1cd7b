/*
 * Checks how FwText places child images on the quad tags in its markup, and how FontText measures
 * tagged text. MakeFwText builds a text with a number of FwImage children; setting Text then lays
 * out the markup, records a vertex index per quad and sizes, shows or hides the pooled images. The
 * tests compare the images with the quads of the text's own generator, so expected positions need
 * no fixed numbers. Reading Vertices brings the geometry up to date before it is checked.
 */
using System.Numerics;
using FW;
using Lantern.Engine.Logging;
using Lantern.Engine.Rendering;
using Lantern.Engine.UI.Graphics;

namespace Lantern.Shell.Tests.ui;

public sealed class RichTextTests : IDisposable
{
    private readonly UiBed _bed = new(withLua: false);

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The 64 bytes are 4 × 4 pixels of four channels each, all 255: an opaque white square.
    /// </summary>
    private static readonly Sprite Dot = new(new Texture2D(4, 4, Enumerable.Repeat((byte)255, 64).ToArray()), name: "dot");

    private FwText MakeFwText(int images, bool withSprites = true, float width = 600)
    {
        var text = _bed.Add<FwText>("rich", new Vector2(50, 300), new Vector2(50 + width, 340));
        text.Font = UiBed.Family();
        text.FontSize = 20;
        text.Alignment = Lantern.Engine.Text.TextAnchor.MiddleLeft;
        for (int i = 0; i < images; i++)
        {
            var image = UiBed.Add<Image>(text.SceneObject, "FwImage" + i, Vector2.Zero, new Vector2(10, 10));
            if (withSprites) image.Sprite = Dot;
        }
        return text;
    }

    private static string Quad(string name, int size) => $"<quad name={name} size={size} width=1 />";

    [Fact]
    public void QuadTagsRecordTheLastVertexOfTheirPlaceholderAndSizeTheImages()
    {
        var text = MakeFwText(2);
        text.Text = "a" + Quad("coin", 30) + "b" + Quad("gem", 20);
        // Each drawn character takes four vertices and each quad counts as one: a has 0 to 3, the
        // first quad 4 to 7, b 8 to 11 and the second quad 12 to 15. The last ones are 7 and 15.
        Assert.Equal(new[] { 7, 15 }, text.m_ImagesVertexIndex);
        Assert.Equal(new Vector2(30, 30), text.m_ImagesPool[0].Node.SizeDelta);
        Assert.Equal(new Vector2(20, 20), text.m_ImagesPool[1].Node.SizeDelta);
        Assert.True(text.m_ImagesPool[0].Enabled);
        Assert.True(text.m_ImagesPool[1].Enabled);
    }

    [Fact]
    public void ATextWithoutQuadTagsLeavesThePoolImagesAsTheyWere()
    {
        var text = MakeFwText(2);
        // The pool is filled by hand so that there are images whose size and visibility a text
        // without quads could wrongly change.
        text.m_ImagesPool.AddRange(text.SceneObject.GetComponentsInChildren<Image>());
        var sizes = text.m_ImagesPool.Select(i => i.Node.SizeDelta).ToArray();
        text.Text = "plain <b>bold</b> text";
        Assert.Empty(text.m_ImagesVertexIndex);
        Assert.Equal(sizes, text.m_ImagesPool.Select(i => i.Node.SizeDelta));
        Assert.All(text.m_ImagesPool, i => Assert.True(i.Enabled));
    }

    [Fact]
    public void EachImageSitsOnItsPlaceholderAndThePlaceholderIsCollapsed()
    {
        var text = MakeFwText(2);
        text.Text = "Gold " + Quad("coin", 24) + " and gems " + Quad("gem", 24) + " here";
        var generator = text.CachedTextGenerator;
        var verts = text.Vertices;
        for (int i = 0; i < 2; i++)
        {
            var quad = generator.Quads[i];
            var image = text.m_ImagesPool[i];
            // A quad's position is its corner, so half its size is added to reach the centre,
            // where the image is anchored.
            var centre = quad.Position + quad.Size / 2;
            Assert.Equal(centre.X, image.Node.AnchoredPosition.X, 1);
            Assert.Equal(centre.Y, image.Node.AnchoredPosition.Y, 1);
            // Four vertices on one point: the placeholder draws nothing.
            int v = generator.Characters[quad.CharIndex].VertexIndex;
            Assert.All(Enumerable.Range(v, 4), k => Assert.Equal(verts[v].Position, verts[k].Position));
        }
        Assert.True(text.m_ImagesPool[1].Node.AnchoredPosition.X > text.m_ImagesPool[0].Node.AnchoredPosition.X + 50);
    }

    [Fact]
    public void ImagesOnALaterLineSitOnThatLine()
    {
        var text = MakeFwText(2, width: 200);
        text.Node.SizeDelta = new Vector2(200, 120);
        text.Alignment = Lantern.Engine.Text.TextAnchor.UpperLeft;
        text.Text = Quad("coin", 20) + " first line\nsecond " + Quad("gem", 20);
        var quads = text.CachedTextGenerator.Quads;
        // Y grows upwards, so the quad on the second line has the smaller value.
        Assert.True(quads[1].Position.Y < quads[0].Position.Y - 10);
        Assert.Equal(quads[1].Position.Y + quads[1].Size.Y / 2, text.m_ImagesPool[1].Node.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void SurplusImagesAreHiddenAndImagesWithoutASpriteStayHiddenWithOneWarning()
    {
        var text = MakeFwText(3);
        // The three images now cover three cases: the first has a quad and a sprite, the second a
        // quad but no sprite, and the third no quad. Laying the text out again below must not
        // repeat the warning.
        text.SceneObject.Find("FwImage1")!.GetComponent<Image>()!.Sprite = null;
        text.Text = "x" + Quad("a", 20) + "y" + Quad("b", 20);
        Assert.True(text.m_ImagesPool[0].Enabled);
        Assert.False(text.m_ImagesPool[1].Enabled);
        Assert.False(text.m_ImagesPool[2].Enabled);
        text.Text = "x" + Quad("a", 20) + "z" + Quad("b", 20);
        _ = text.Vertices;
        Assert.Equal(1, _bed.Host.Capture.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("has no sprite")));
    }

    [Theory]
    [InlineData("<b>unclosed " + "<quad name=a size=20 width=1 />" + " and <unknown> tag")]
    [InlineData("<quad name=broken size=20 /> then " + "<quad name=a size=20 width=1 />")]
    [InlineData("<color=#ff0000>red " + "<quad name=a size=20 width=1 />" + "</i></color></b>")]
    public void MalformedAndUnknownTagsStillPutTheImageOnItsQuad(string markup)
    {
        var text = MakeFwText(1);
        text.Text = markup;
        var generator = text.CachedTextGenerator;
        // A quad's CharIndex counts characters of the raw markup, tags included, so the tag's
        // offset in the string identifies it. The search text goes past the broken quad, which has
        // no width and gets no image.
        int at = markup.IndexOf("<quad name=a ", StringComparison.Ordinal);
        var quad = generator.Quads.Single(q => q.CharIndex == at);
        var image = text.m_ImagesPool[0];
        Assert.Equal(quad.Position.X + quad.Size.X / 2, image.Node.AnchoredPosition.X, 1);
    }

    [Fact]
    public void SettingPathOrMarginsRedraws()
    {
        var text = MakeFwText(0);
        text.Text = "abc";
        int built = text.RebuildCount;
        // Reading the vertices brings them up to date, so the dirty flag checked below can come
        // only from the three settings that follow.
        _ = text.Vertices;
        text.Path = "UI/Icons";
        text.Left = 3;
        text.Right = 4;
        Assert.True(text.IsVerticesDirty);
        _ = text.Vertices;
        Assert.True(text.RebuildCount > built);
        Assert.Equal(("UI/Icons", 3f, 4f), (text.Path, text.Left, text.Right));
    }

    /// <summary>
    /// Tags add no width. In the second case the plain string lists the characters outside the tags
    /// first, x and w, and then the tagged yz and v.
    /// </summary>
    [Theory]
    [InlineData("<color=#ff0000>abc</color>", "abc")]
    [InlineData("x<color=red>yz</color>w<b>v</b>", "xwyzv")]
    [InlineData("中文<color=#fff>字</color>", "中文字")]
    [InlineData("", "")]
    public void WidthOfATaggedTextIsTheWidthOfItsCharacters(string message, string plain)
    {
        var text = MakeFwText(0);
        float expected = text.Font!.MeasureWidth(plain, text.FontSize);
        Assert.Equal(expected, FontText.CalculateLengthOfText(message, text), 3);
        if (plain.Length > 0) Assert.True(expected > 0);
    }

    [Fact]
    public void TheMeasuredWidthMatchesTheLaidOutWidthOfThePlainText()
    {
        var text = MakeFwText(0);
        text.HorizontalOverflow = Lantern.Engine.Text.HorizontalOverflow.Overflow;
        text.Text = "Hello world";
        // Overflow keeps the layout from wrapping, so its preferred width is that of a single
        // line. Precision 0 compares the two after rounding to whole units.
        Assert.Equal(text.PreferredWidth, FontText.CalculateLengthOfText("<color=#0f0>Hello</color> world", text), 0);
    }
}
