/*
 * Builds real texts and images in a UI bed and inspects the vertices and indices they produce. The
 * text tests compare an effect with a plain twin, or with a formula over the mesh. The polygon
 * tests go through MaskedImage, which hangs a MeshMask under an image and lets a MeshImage draw
 * the mask's triangles. The rest covers hit tests against a polygon collider and the same features
 * driven from Lua.
 */
using System.Numerics;
using FW;
using Lantern.Engine.Logging;
using Lantern.Engine.Physics2D;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;
using Lantern.Shell.Tests.ui;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Shell.Tests.effects;

/// <summary>Mesh effects on real texts and images: outline, italic, vertical fade, polygon images and polygon hit tests.</summary>
public sealed class MeshEffectTests : IDisposable
{
    private readonly UiBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Each text gets the same rectangle, font and size, so two texts with equal content have
    /// matching vertices and any difference comes from the effect.
    /// </summary>
    private T Text<T>(string content, string name = "Label") where T : UIText, new()
    {
        var t = _bed.Add<T>(name, new Vector2(100, 100), new Vector2(500, 200));
        t.Font = UiBed.Family();
        t.FontSize = 32;
        t.Text = content;
        return t;
    }

    /// <summary>
    /// Each glyph is one quad of four vertices.
    /// </summary>
    private static int Quads(Graphic g) => g.Vertices.Count / 4;

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 1)]
    public void OutlineDrawsFourShiftedCopiesInTheOutlineColourBeforeEachGlyph(bool outline, int quadsPerGlyph)
    {
        var plain = Text<UIText>("Ab", "Plain");
        var t = Text<OutLineText>("Ab");
        t.Color = Color.White;
        t.m_OutLine = outline;
        t.m_OutLineColor = new Color(1, 0, 0, 1);
        t.m_OutLineOffsetX = 2;
        t.m_OutLineOffsetY = 3;
        Assert.Equal(Quads(plain) * quadsPerGlyph, Quads(t));
        var v = t.Vertices;
        for (int glyph = 0; glyph < Quads(plain); glyph++)
        {
            // With the outline each glyph takes 5 quads, or 20 vertices. Glyph 1 then starts at 20
            // and its own quad, the last of the five, at 36. Without it both numbers are 4.
            int at = glyph * 4 * quadsPerGlyph;
            var own = v[at + (quadsPerGlyph - 1) * 4];
            Assert.Equal(plain.Vertices[glyph * 4].Position, own.Position);
            Assert.Equal(new Color32(255, 255, 255), own.Color);
            if (!outline) continue;
            // The order matters, as copy c is compared with shift c: right-up, right-down,
            // left-up, left-down.
            var shifts = new[] { new Vector3(2, 3, 0), new Vector3(2, -3, 0), new Vector3(-2, 3, 0), new Vector3(-2, -3, 0) };
            for (int c = 0; c < 4; c++)
            {
                Assert.Equal(own.Position + shifts[c], v[at + c * 4].Position);
                Assert.Equal(new Color32(255, 0, 0), v[at + c * 4].Color);
            }
        }
        Assert.All(v, x => Assert.Equal(Vector2.Zero, x.Uv1));
    }

    [Fact]
    public void ItalicMovesOnlyTheUpperCornersOfEachQuad()
    {
        var plain = Text<UIText>("Hi", "Plain");
        var t = Text<UIText>("Hi");
        var italic = t.SceneObject.AddComponent<TextItalic>();
        italic.spacing = 5;
        // The effect moves vertices but must not add any, or the index-by-index comparison below
        // would fail.
        Assert.Equal(plain.Vertices.Count, t.Vertices.Count);
        for (int i = 0; i < t.Vertices.Count; i++)
        {
            float expected = i % 4 < 2 ? 5 : 0; // corners: top-left, top-right, bottom-right, bottom-left
            Assert.Equal(plain.Vertices[i].Position.X + expected, t.Vertices[i].Position.X, 4);
            Assert.Equal(plain.Vertices[i].Position.Y, t.Vertices[i].Position.Y);
        }
        // Disabling the effect must bring back the plain positions at the next read of the
        // vertices.
        italic.Enabled = false;
        Assert.Equal(plain.Vertices[0].Position, t.Vertices[0].Position);
    }

    [Fact]
    public void GradientFadesEachGlyphWithinTheWholeTextsHeight()
    {
        var t = Text<UIText>("gAy");
        t.Color = new Color(0, 1, 0, 1);
        t.SceneObject.AddComponent<VerticalGradient>();
        var v = t.Vertices;
        // The range covers the whole text and not one glyph, so all glyphs share one fade.
        float lo = v.Min(x => x.Position.Y), hi = v.Max(x => x.Position.Y);
        Assert.True(hi > lo);
        foreach (var x in v)
        {
            // Alpha grows linearly from 0 at the lowest vertex to 255 at the highest and is cut to
            // a whole number: a quarter of the way up, 63.75 becomes 63. The text's own green is
            // untouched.
            Assert.Equal((int)((x.Position.Y - lo) * 255f / (hi - lo)), x.Color.A);
            Assert.Equal(255, x.Color.G);
        }
        Assert.Contains(v, x => x.Color.A == 0);
        Assert.Contains(v, x => x.Color.A == 255);
        // A glyph that does not reach the lowest line (the A) is not fully transparent at its own bottom.
        Assert.Contains(v, x => x.Color.A is > 0 and < 255);
    }

    [Fact]
    public void GradientOnAMeshWithNoHeightDrawsTheTopColour()
    {
        // Both corners have y = 50, so the height is zero and the fade formula would divide by
        // zero. Full alpha is expected instead.
        var flat = _bed.Add<Image>("Line", new Vector2(0, 50), new Vector2(300, 50));
        flat.SceneObject.AddComponent<VerticalGradient>();
        Assert.Equal(4, flat.Vertices.Count);
        Assert.All(flat.Vertices, x => Assert.Equal(255, x.Color.A));
    }

    /// <summary>
    /// Makes a 200 × 200 image whose polygon points are in the image's local space. Called without
    /// points, it leaves the mask's polygon unset, which the refusal test needs.
    /// </summary>
    private (Image image, MeshImage meshImage, MeshMask mask) MaskedImage(params Vector2[] points)
    {
        var image = _bed.Add<Image>("Shape", new Vector2(100, 100), new Vector2(300, 300));
        image.Sprite = new Sprite(new Texture2D(8, 8));
        var maskObj = new SceneObject("Mask");
        maskObj.SetParent(image.SceneObject, keepWorldPosition: false);
        var mask = maskObj.AddComponent<MeshMask>();
        if (points.Length > 0) mask.SetPolygon(points);
        var mi = image.SceneObject.AddComponent<MeshImage>();
        mi.mask = mask;
        // The mask is assigned first so that this refresh already builds from it.
        mi.ReFresh();
        return (image, mi, mask);
    }

    [Fact]
    public void MeshImageTakesTheMasksTrianglesWithSpriteUvs()
    {
        var (image, _, _) = MaskedImage(new Vector2(0, 0), new Vector2(200, 0), new Vector2(100, 200));
        var v = image.Vertices;
        // Assert.True is used for its message: if the count is wrong, the captured log shows why
        // the mesh was refused.
        Assert.True(3 == v.Count, string.Join("|", _bed.Host.Capture.Entries.Select(e => e.Message)));
        Assert.Equal(3, image.Indices.Count);
        // Vertices keep the order of the points given, so index 1 is the bottom-right corner and
        // index 2 the apex.
        Assert.Equal(new Vector3(200, 0, 0), v[1].Position);
        // Pivot at the bottom-left: u runs 0..1 over the rectangle's 200 units.
        Assert.Equal(1f, v[1].Uv0.X, 4);
        Assert.Equal(0.5f, v[2].Uv0.X, 4);
        // The texture's top row is v = 0: the apex at the rectangle's top samples it, the base the bottom row.
        Assert.Equal(0f, v[2].Uv0.Y, 4);
        Assert.Equal(1f, v[1].Uv0.Y, 4);
    }

    [Fact]
    public void MeshImageClipsAConcavePolygonToItsRectangle()
    {
        // An L shape hanging past the right edge of the 200 × 200 rectangle.
        var (image, mi, _) = MaskedImage(new(0, 0), new(300, 0), new(300, 50), new(50, 50), new(50, 200), new(0, 200));
        mi.isRebuildMeshMask = true;
        mi.ReFresh();
        var v = image.Vertices;
        Assert.All(v, x => Assert.InRange(x.Position.X, 0, 200));
        float area = 0;
        var idx = image.Indices;
        for (int i = 0; i < idx.Count; i += 3)
        {
            // Half the cross product of two edges is a triangle's area; the absolute value makes
            // the winding direction irrelevant.
            Vector3 a = v[idx[i]].Position, b = v[idx[i + 1]].Position, c = v[idx[i + 2]].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;
        }
        // After clipping, the foot of the L is 200 × 50 = 10000 and the upright 50 × 150 = 7500,
        // together 17500. Unclipped, the foot would be 300 wide and the total 22500. The last
        // argument compares to one decimal place.
        Assert.Equal(200 * 50 + 50 * 150, area, 1);
    }

    [Fact]
    public void MeshImageRebuildsOnlyWhenItsTransformChanges()
    {
        var (image, _, _) = MaskedImage(new Vector2(0, 0), new Vector2(200, 0), new Vector2(100, 200));
        _bed.Host.RunFrames(2);
        // The value is thrown away; the read lets any pending rebuild happen before the count is
        // taken.
        _ = image.Vertices;
        int built = image.RebuildCount;
        _bed.Host.RunFrames(3);
        _ = image.Vertices;
        Assert.Equal(built, image.RebuildCount);
        // Scaling the image must cause exactly one more rebuild, while the idle frames before
        // caused none.
        image.Transform.LocalScale = new Vector3(2, 2, 1);
        _bed.Host.RunFrames(1);
        _ = image.Vertices;
        Assert.Equal(built + 1, image.RebuildCount);
    }

    /// <summary>
    /// In the crossing case the edge from (0, 0) to (100, 100) meets the edge from (100, 0) to (0,
    /// 100) at (50, 50). In the last case the three points lie on one line, so the area is zero.
    /// </summary>
    public static TheoryData<Vector2[], string> BadPolygons => new()
    {
        { new[] { new Vector2(0, 0), new Vector2(10, 0) }, "at least three points" },
        { Array.Empty<Vector2>(), "at least three points" },
        { new[] { new Vector2(0, 0), new Vector2(100, 100), new Vector2(100, 0), new Vector2(0, 100) }, "intersects itself" },
        { new[] { new Vector2(0, 0), new Vector2(50, 50), new Vector2(100, 100) }, "no area" },
    };

    [Theory]
    [MemberData(nameof(BadPolygons))]
    public void ABadPolygonIsRefusedWithItsReason(Vector2[] points, string reason)
    {
        var (image, mi, mask) = MaskedImage();
        // SetPolygon rejects the points by throwing, and the image keeps drawing nothing.
        var e = Assert.Throws<ArgumentException>(() => mask.SetPolygon(points));
        Assert.Contains(reason, e.Message);
        Assert.Empty(image.Vertices);

        // Points written straight into the fields are checked at build time: nothing drawn, one log line.
        mask.vertices.Clear();
        mask.vertices.AddRange(points);
        mask.triangles.Clear();
        // For the cases with two points or none these indices are out of range too, yet the
        // expected reason is the number of points. The polygon must therefore be checked before
        // the indices.
        mask.triangles.AddRange(new[] { 0, 1, 2 });
        mi.ReFresh();
        Assert.Empty(image.Vertices);
        Assert.Contains(reason, mi.LastError);
        // Exactly one error may name this image, so neither the first refresh with an unset
        // polygon nor reading the vertices may add another.
        Assert.Single(_bed.Host.Capture.AtLeast(LogLevel.Error), x => x.Message.StartsWith("[MeshImage] Shape: ", StringComparison.Ordinal));
    }

    [Fact]
    public void TriangleIndicesOutsideThePolygonDrawNothing()
    {
        var (image, mi, mask) = MaskedImage(new Vector2(0, 0), new Vector2(200, 0), new Vector2(100, 200));
        // Three points allow the indices 0 to 2, so 7 must be refused before it is used for a
        // lookup.
        mask.triangles[2] = 7;
        mi.ReFresh();
        Assert.Empty(image.Vertices);
        Assert.Contains("outside", mi.LastError);
    }

    /// <summary>
    /// Relative to the image's corner at (100, 100) the points are (10, 10), (190, 190) and (99,
    /// 180). At those heights the triangle spans x from 5 to 195, 95 to 105 and 90 to 110, so just
    /// the middle point misses.
    /// </summary>
    [Theory]
    [InlineData(110, 110, true)]   // inside the triangle
    [InlineData(290, 290, false)]  // inside the rectangle, outside the triangle
    [InlineData(199, 280, true)]   // near the apex
    public void AnIrregularImageIsHitOnlyInsideItsPolygon(float x, float y, bool hit)
    {
        var image = _bed.Add<FwIrregularImage>("Irregular", new Vector2(100, 100), new Vector2(300, 300));
        var collider = image.SceneObject.AddComponent<PolygonCollider2D>();
        // The points are local to the image: the base lies on its bottom edge and the apex at the
        // middle of its top edge.
        collider.Points = new[] { new Vector2(0, 0), new Vector2(200, 0), new Vector2(100, 200) };
        Assert.Equal(hit, image.Raycast(_bed.Screen(x, y)));
    }

    [Fact]
    public void AScriptShapesAnImageOutlinesSlantsAndFadesTexts()
    {
        var image = _bed.Add<Image>("Badge", new Vector2(100, 100), new Vector2(300, 300));
        var label = Text<UIText>("Go", "Plain");
        // The script finds its objects through these globals, so they are set before it runs.
        LuaEnv.Shared.Lua["badge"] = image.SceneObject;
        LuaEnv.Shared.Lua["label"] = label.SceneObject;
        // The refused polygon goes into a second mask on the same object. The image keeps its
        // reference to the first, so the failure leaves its mesh alone. pcall turns the exception
        // into a false result and a message, which lets the script go on to build the title and
        // return both.
        var r = LuaEnv.Shared.DoString(@"
local FW = Host.FW
local maskObj = Host.Lantern.Engine.Scenes.SceneObject('BadgeMask')
maskObj:SetParent(badge, false)
local mask = maskObj:AddComponent(typeof(FW.MeshMask))
mask:AddPoint(0, 0) mask:AddPoint(200, 0) mask:AddPoint(200, 150) mask:AddPoint(100, 200) mask:AddPoint(0, 150)
mask:Apply()
local shape = badge:AddComponent(typeof(Types.MeshImage[1] and FW.MeshImage))
shape.mask = mask
shape:ReFresh()
local bad = maskObj:AddComponent(typeof(FW.MeshMask))
bad:AddPoint(0, 0) bad:AddPoint(100, 100) bad:AddPoint(100, 0) bad:AddPoint(0, 100)
local ok, err = pcall(function() bad:Apply() end)
local other = Host.Lantern.Engine.Scenes.SceneObject('Title')
other:SetParent(label.Parent, false)
local title = other:AddComponent(typeof(FW.OutLineText))
title.Font = label:GetComponent(typeof(Host.Lantern.Engine.UI.Graphics.UIText)).Font
title.Text = 'Go'
title.m_OutLineColor = Host.Lantern.Engine.Rendering.Color(0, 0, 1, 1)
title.m_OutLineOffsetX = 1.5
label:AddComponent(typeof(FW.TextItalic)).spacing = 4
label:AddComponent(typeof(FW.VerticalGradient))
return ok, tostring(err), title.m_OutLine, title
", "test");
        Assert.Equal(false, r[0]);
        Assert.Contains("intersects itself", (string)r[1]!);
        // The script never sets m_OutLine, so this checks that a new outline text has it switched
        // on.
        Assert.Equal(true, r[2]);
        // The pentagon lies within the rectangle, so clipping adds no vertices.
        Assert.Equal(5, image.Vertices.Count);
        // Five points split into 5 - 2 = 3 triangles of three indices each.
        Assert.Equal(9, image.Indices.Count);
        var title = (OutLineText)r[3]!;
        // The title's text colour was left alone, so blue vertices come from the outline colour
        // set in the script.
        Assert.Contains(title.Vertices, v => v.Color == new Color32(0, 0, 255));
        // Zero alpha at the lowest vertices shows that the fade added by the script has run.
        Assert.Contains(label.Vertices, v => v.Color.A == 0);
    }
}
