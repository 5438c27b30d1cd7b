/*
 * Checks the triangles that Image and RawImage produce: their area, positions, texture coordinates
 * and colours, and when they are rebuilt. FilledImage sets up a sprite-backed image on a UiHost,
 * and Area sums its triangles so that coverage can be compared with a known fraction of the
 * rectangle. Reading Vertices brings a dirty mesh up to date, so the tests change a property first
 * and read afterwards. ShiftX is a mesh modifier whose arithmetic makes the order of modifiers
 * visible in the vertex positions.
 */
using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;

namespace Lantern.Engine.Tests.UI;

public class GraphicMeshTests
{
    /// <summary>
    /// Adds half the absolute cross product of two edges of each triangle, so winding has no effect
    /// on the sum. Triangles that overlap are counted twice, which makes a mesh covering some part
    /// double come out too large. The index count must be a multiple of three.
    /// </summary>
    private static float Area(Graphic g)
    {
        var v = g.Vertices;
        var idx = g.Indices;
        float area = 0;
        for (int i = 0; i < idx.Count; i += 3)
        {
            var a = v[idx[i]].Position; var b = v[idx[i + 1]].Position; var c = v[idx[i + 2]].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }

    /// <summary>
    /// The sprite region is 32×16 at (16,8) in a 64×32 texture, so u and v both span 0.25 to 0.75.
    /// The image's lower-left corner is at the origin, so vertex positions are expected in 0..200
    /// and 0..100. The sprite's outer uv rectangle is returned too, for comparison with
    /// ImageMesh.UvAt.
    /// </summary>
    private static (Image Image, Vector4 Uv) FilledImage(UiHost ui, FillMethod method, int origin, float amount, bool clockwise = true)
    {
        // A sprite in the middle of a texture, so uv mistakes show as values outside its region.
        var texture = new Texture2D(64, 32);
        var sprite = new Sprite(texture, new System.Drawing.RectangleF(16, 8, 32, 16));
        var image = ui.Add<Image>("filled", new Vector2(0, 0), new Vector2(200, 100));
        image.Sprite = sprite;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        return (image, SpriteUv.Outer(sprite));
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, true)]
    [InlineData(FillMethod.Horizontal, 1, true)]
    [InlineData(FillMethod.Vertical, 0, true)]
    [InlineData(FillMethod.Vertical, 1, true)]
    [InlineData(FillMethod.Radial90, 0, true)]
    [InlineData(FillMethod.Radial90, 2, false)]
    [InlineData(FillMethod.Radial180, 0, true)]
    [InlineData(FillMethod.Radial180, 3, false)]
    [InlineData(FillMethod.Radial360, 0, true)]
    [InlineData(FillMethod.Radial360, 1, false)]
    public void AHalfFilledImageCoversHalfItsRectangleWithMatchingTextureCoordinates(FillMethod method, int origin, bool clockwise)
    {
        using var ui = new UiHost();
        var (image, uv) = FilledImage(ui, method, origin, 0.5f, clockwise);

        Assert.Equal(100 * 200 / 2f, Area(image), 1);
        foreach (var v in image.Vertices)
        {
            // The area alone would accept a mesh of the right size in the wrong place, so each
            // vertex must also lie inside the rectangle.
            Assert.InRange(v.Position.X, 0, 200);
            Assert.InRange(v.Position.Y, 0, 100);
            // Every vertex samples the sprite where its position lies in the rectangle.
            var expected = ImageMesh.UvAt(uv, new Vector2(v.Position.X / 200, v.Position.Y / 100));
            Assert.Equal(expected.X, v.Uv0.X, 4);
            Assert.Equal(expected.Y, v.Uv0.Y, 4);
        }
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0, 50)]    // left quarter: x 0..50
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 150, 200)] // right quarter
    [InlineData(FillMethod.Radial360, 0, 0.125f, 0, 100)]   // from the bottom middle clockwise to the bottom-left corner
    public void FillOriginDecidesWhichPartIsShown(FillMethod method, int origin, float amount, float minX, float maxX)
    {
        using var ui = new UiHost();
        var (image, _) = FilledImage(ui, method, origin, amount);

        // In the radial row the triangle (100,50), (100,0), (0,0) has area 100 × 50 / 2 = 2500,
        // which is 20000 × 0.125. An eighth therefore ends exactly at the corner, although a true
        // 45° sweep from the centre would reach the bottom edge at x = 50.
        Assert.Equal(200 * 100 * amount, Area(image), 1);
        Assert.Equal(minX, image.Vertices.Min(v => v.Position.X), 3);
        Assert.Equal(maxX, image.Vertices.Max(v => v.Position.X), 3);
    }

    [Fact]
    public void EmptyAndFullFillsDrawNothingAndEverything()
    {
        using var ui = new UiHost();
        var (image, _) = FilledImage(ui, FillMethod.Radial180, 0, 0f);
        Assert.Empty(image.Vertices);
        // The empty mesh has already been read, so this assignment has to make the image rebuild;
        // otherwise the area would stay 0.
        image.FillAmount = 1f;
        Assert.Equal(20000, Area(image), 1);
        image.FillAmount = 7f; // clamped
        Assert.Equal(1f, image.FillAmount);
    }

    [Fact]
    public void SimpleImageMapsTheSpriteRegionWithVGrowingUpwards()
    {
        using var ui = new UiHost();
        var texture = new Texture2D(100, 50);
        // The two vectors are opposite corners, which gives a 50×50 image. Its vertices still run
        // from 0 to 50, because they are relative to the node's pivot and not to the canvas.
        var image = ui.Add<Image>("img", new Vector2(10, 20), new Vector2(60, 70));
        image.Sprite = new Sprite(texture, new System.Drawing.RectangleF(50, 0, 50, 25)); // top-right quarter of the texture
        image.Color = new Color(1, 0, 0, 0.5f);

        var verts = image.Vertices;
        Assert.Equal(4, verts.Count);
        Assert.Equal(6, image.Indices.Count);
        var bottomLeft = verts.Single(v => v.Position is { X: 0, Y: 0 });
        var topRight = verts.Single(v => v.Position is { X: 50, Y: 50 });
        Assert.Equal(new Vector2(0.5f, 0.5f), bottomLeft.Uv0); // bottom of the region is the texture's middle row
        // v is counted from the texture's top row: the region covers rows 0 to 25 of 50, so its
        // upper edge has v = 0 and its lower edge 0.5.
        Assert.Equal(new Vector2(1f, 0f), topRight.Uv0);
        // The alpha of 0.5 × 255 = 127.5 is rounded up to 128.
        Assert.All(verts, v => Assert.Equal(new Color32(255, 0, 0, 128), v.Color));
        Assert.Same(texture, image.MainTexture);
    }

    [Fact]
    public void MeshIsRebuiltLazilyOnDirtyOrResizeAndRaisesTheDirtyNotification()
    {
        using var ui = new UiHost();
        var image = ui.Add<Image>("img", Vector2.Zero, new Vector2(10, 10));
        int notifications = 0;
        image.VerticesDirtied += () => notifications++;
        _ = image.Vertices;
        // Taken after the first read, so the checks below compare with this count and do not
        // depend on how many builds creation needed.
        int built = image.RebuildCount;

        _ = image.Vertices;
        Assert.Equal(built, image.RebuildCount);

        image.Color = new Color(0, 1, 0);
        image.Color = new Color(0, 1, 0); // unchanged: no second notification
        Assert.Equal(1, notifications);
        Assert.True(image.IsVerticesDirty);
        _ = image.Vertices;
        // Building waits for the read, so the two assignments cost one rebuild.
        Assert.Equal(built + 1, image.RebuildCount);

        image.Node.SizeDelta = new Vector2(20, 10);
        // This read triggers the rebuild after the resize, so it has to come before the count is
        // checked.
        Assert.Equal(20, image.Vertices.Max(v => v.Position.X));
        Assert.Equal(built + 2, image.RebuildCount);
    }

    private sealed class ShiftX : Component, IMeshModifier
    {
        public float By;
        public List<string>? Journal;

        /// <summary>
        /// Rewrites the vertices by index, leaving their number and the triangles as they were. The
        /// journal entry joins the name and By to tell which modifier ran.
        /// </summary>
        public void ModifyMesh(VertexHelper vh)
        {
            Journal?.Add(Name + By);
            for (int i = 0; i < vh.CurrentVertCount; i++)
            {
                var v = vh.GetVertex(i);
                // Doubling before adding makes the result depend on the order: with By 1 and then
                // 100, 10 becomes 21 and then 142, but the other way round it would become 241.
                v.Position.X = v.Position.X * 2 + By;
                vh.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void MeshModifiersRunInComponentOrderAndOnlyWhenEnabled()
    {
        using var ui = new UiHost();
        var image = ui.Add<Image>("img", Vector2.Zero, new Vector2(10, 10));
        var journal = new List<string>();
        var first = image.SceneObject.AddComponent<ShiftX>();
        first.By = 1; first.Journal = journal;
        var second = image.SceneObject.AddComponent<ShiftX>();
        second.By = 100; second.Journal = journal;

        // By and Journal are plain fields, so assigning them does not tell the image anything;
        // this call makes the next read run the modifiers with the new values.
        image.SetVerticesDirty();
        // (10 * 2 + 1) * 2 + 100: the second modifier sees the first one's output
        Assert.Equal(142, image.Vertices.Max(v => v.Position.X));
        // One entry for each modifier also shows that a single rebuild ran since the journal was
        // attached.
        Assert.Equal(new[] { "img1", "img100" }, journal);

        second.Enabled = false;
        image.SetVerticesDirty();
        Assert.Equal(21, image.Vertices.Max(v => v.Position.X));
    }

    [Fact]
    public void RawImageShowsItsUvRectangle()
    {
        using var ui = new UiHost();
        var raw = ui.Add<RawImage>("raw", Vector2.Zero, new Vector2(40, 40));
        raw.Texture = new Texture2D(8, 8);
        raw.UvRect = new System.Drawing.RectangleF(0.25f, 0, 0.5f, 0.5f); // top half, middle columns

        var bottomLeft = raw.Vertices.Single(v => v.Position is { X: 0, Y: 0 });
        var topRight = raw.Vertices.Single(v => v.Position is { X: 40, Y: 40 });
        // The rectangle is in fractions of the texture with y counted from the top, so the lower
        // edge gets v = 0 + 0.5 and the right edge u = 0.25 + 0.5.
        Assert.Equal(new Vector2(0.25f, 0.5f), bottomLeft.Uv0);
        Assert.Equal(new Vector2(0.75f, 0f), topRight.Uv0);
        raw.SetNativeSize();
        // The native size counts the texels shown and not the whole texture: 8 × 0.5 = 4 on each
        // axis.
        Assert.Equal(new Vector2(4, 4), raw.Node.Size);
    }
}
