/*
 * Covers how sprites are ordered, batched and turned into vertices. The ordering tests place
 * sprites in a RenderWorld, step a frame and compare texture names in draw order, which works
 * because AddSprite names each new texture after its sprite. The batching test shares one texture
 * and counts draws instead. The mesh tests read LocalMesh straight from the renderer without
 * stepping, but still create a world first for the scene object to join.
 */
using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Engine.Tests.Rendering;

public class SpriteRendererTests
{
    /// <summary>
    /// Sprites with textures of their own cannot share a call, so there is one name per sprite.
    /// Draws without a texture are left out.
    /// </summary>
    private static List<string> DrawOrder(RenderWorld w) =>
        w.Draws.Where(d => d.Texture != null).Select(d => d.Texture!.Name).ToList();

    [Fact]
    public void SortingLayerBeatsOrderWhichBeatsDistanceWhichBeatsCreation()
    {
        using var w = new RenderWorld();
        var cam = w.AddCamera("cam", new Vector3(0, 0, -10));
        cam.ClearFlags = CameraClearFlags.Nothing;
        SortingLayer.Add("Front");
        var front = RenderWorld.AddSprite("front", new Vector3(0, 0, 5));
        front.SortingLayerName = "Front";
        // Such a low order would put this sprite first if the layer did not count for more.
        front.SortingOrder = -100;
        var high = RenderWorld.AddSprite("high", new Vector3(0, 0, 5));
        high.SortingOrder = 3;
        var near = RenderWorld.AddSprite("near", new Vector3(0, 0, -1));
        var far = RenderWorld.AddSprite("far", new Vector3(0, 0, 2));
        var first = RenderWorld.AddSprite("first", Vector3.Zero);
        var second = RenderWorld.AddSprite("second", Vector3.Zero);
        var unknownLayer = RenderWorld.AddSprite("unknown", new Vector3(0, 0, 9));
        unknownLayer.SortingLayerName = "NoSuchLayer"; // sorts as Default
        w.Step();
        // From the camera at z -10 the distances are unknown 19, far 12, first and second 10, near
        // 9, and the farthest is drawn first. The tie at 10 falls to creation order. High is 15
        // away but has order 3, and front has the later layer.
        Assert.Equal(new[] { "unknown", "far", "first", "second", "near", "high", "front" }, DrawOrder(w));
    }

    [Fact]
    public void NegativeOrdersAndDepthsBehindTheCameraSortLikeTheRest()
    {
        using var w = new RenderWorld();
        // The camera stands at the origin, so a sprite's z is its depth and a negative z lies
        // behind it.
        w.AddCamera("cam", Vector3.Zero).ClearFlags = CameraClearFlags.Nothing;
        RenderWorld.AddSprite("behind", new Vector3(0, 0, -3));
        RenderWorld.AddSprite("ahead", new Vector3(0, 0, 2));
        RenderWorld.AddSprite("low", Vector3.Zero).SortingOrder = -5;
        RenderWorld.AddSprite("lowest", Vector3.Zero).SortingOrder = short.MinValue - 10; // clamped, still lowest
        RenderWorld.AddSprite("high", Vector3.Zero).SortingOrder = 5;
        w.Step();
        // Depth -3 counts as nearer than 2, so "behind" is drawn after "ahead". The orders -5 and
        // 5 override depth on either side.
        Assert.Equal(new[] { "lowest", "low", "ahead", "behind", "high" }, DrawOrder(w));
        // Moving one changes the order the next frame.
        w.World.FindObjectByName("behind")!.Transform.Position = new Vector3(0, 0, 4);
        w.Step();
        // At z 4 the moved sprite is farther than "ahead" at 2, so the two swap places.
        Assert.Equal(new[] { "lowest", "low", "behind", "ahead", "high" }, DrawOrder(w));
    }

    [Fact]
    public void ASortingGroupKeepsItsRenderersTogetherAtTheGroupsPlace()
    {
        using var w = new RenderWorld();
        w.AddCamera("cam", new Vector3(0, 0, -10)).ClearFlags = CameraClearFlags.Nothing;
        var groupObject = new SceneObject("group");
        var group = groupObject.AddComponent<SortingGroup>();
        group.SortingOrder = 5;
        var inner1 = RenderWorld.AddSprite("inner-high", Vector3.Zero);
        inner1.SortingOrder = 10;
        inner1.SceneObject.SetParent(groupObject);
        var inner2 = RenderWorld.AddSprite("inner-low", Vector3.Zero);
        inner2.SortingOrder = -10;
        inner2.SceneObject.SetParent(groupObject);
        RenderWorld.AddSprite("outside-7", Vector3.Zero).SortingOrder = 7;
        RenderWorld.AddSprite("outside-4", Vector3.Zero).SortingOrder = 4;
        w.Step();
        // The group stands at 5, between 4 and 7. The inner orders 10 and -10 only rank the two
        // members against each other.
        Assert.Equal(new[] { "outside-4", "inner-low", "inner-high", "outside-7" }, DrawOrder(w));
        group.Enabled = false;
        w.Step();
        // Without the group the inner orders compete with the outside ones: -10, 4, 7, 10.
        Assert.Equal(new[] { "inner-low", "outside-4", "outside-7", "inner-high" }, DrawOrder(w));
    }

    [Fact]
    public void SameTextureSpritesGoOutAsOneCallUntilTheTextureOrMaterialChanges()
    {
        using var w = new RenderWorld();
        w.AddCamera("cam", new Vector3(0, 0, -10)).ClearFlags = CameraClearFlags.Nothing;
        var shared = new Texture2D(4, 4) { Name = "shared" };
        // Only x differs, so the ten sprites tie in depth and stay next to each other in the draw
        // order.
        for (int i = 0; i < 10; i++) RenderWorld.AddSprite("s" + i, new Vector3(i * 0.1f, 0, 0), texture: shared);
        var tinted = RenderWorld.AddSprite("tinted", Vector3.Zero, texture: shared);
        // Order 1 puts the tinted sprite after the other ten. Sorted in among them, it would split
        // their batch and change the count.
        tinted.SortingOrder = 1;
        tinted.Material = new Material(Shader.Register("Test/Tint"));
        tinted.Material.SetColor("_Tint", new Color(1, 0, 0));
        w.Step();
        Assert.Equal(2, w.Draws.Count);
        // Ten sprites of four vertices each make 40.
        Assert.Equal(40, w.Draws[0].VertexCount);
        Assert.Equal(Shader.UIDefault, w.Draws[0].ShaderName);
        Assert.Equal("Test/Tint", w.Draws[1].ShaderName);
        Assert.Equal(new Color(1, 0, 0), w.Draws[1].MaterialValues["_Tint"]);
    }

    /// <summary>
    /// The sprite covers x 10 to 30 of 40 pixels and y 0 to 10 of 20, which gives u 0.25 to 0.75
    /// and v 0 to 0.5. A flip swaps the two ends of its axis.
    /// </summary>
    public static TheoryData<bool, bool, float, float, float, float> Flips => new()
    {
        // flipX, flipY, expected uv of the top-left corner, expected uv of the bottom-right corner
        { false, false, 0.25f, 0f, 0.75f, 0.5f },
        { true, false, 0.75f, 0f, 0.25f, 0.5f },
        { false, true, 0.25f, 0.5f, 0.75f, 0f },
        { true, true, 0.75f, 0.5f, 0.25f, 0f },
    };

    [Theory]
    [MemberData(nameof(Flips))]
    public void MeshFollowsPivotRectPixelsPerUnitAndFlips(bool flipX, bool flipY, float u0, float v0, float u1, float v1)
    {
        using var w = new RenderWorld();
        var texture = new Texture2D(40, 20);
        var so = new SceneObject("s");
        var r = so.AddComponent<SpriteRenderer>();
        // The middle of the top half (x 10..30, y 0..10) with the pivot at its bottom-left corner.
        r.Sprite = new Sprite(texture, new System.Drawing.RectangleF(10, 0, 20, 10), new Vector2(0, 1), pixelsPerUnit: 10);
        r.FlipX = flipX;
        r.FlipY = flipY;
        r.Color = new Color(1, 1, 1, 0.5f);
        var v = r.LocalMesh.Vertices;
        // At 10 pixels per unit the 20×10 rect is 2×1 units. Pivot y counts downwards, so 1 is the
        // bottom edge. Flips leave positions alone, so these hold for each row.
        Assert.Equal(new Vector3(0, 1, 0), v[0].Position); // top-left: the pivot is the bottom-left corner
        Assert.Equal(new Vector3(2, 0, 0), v[2].Position);
        Assert.Equal(new Vector2(u0, v0), v[0].Uv0);
        Assert.Equal(new Vector2(u1, v1), v[2].Uv0);
        Assert.Equal(128, v[0].Color.A);
    }

    [Fact]
    public void SlicedSpriteKeepsItsCornersAndStretchesTheMiddle()
    {
        using var w = new RenderWorld();
        var texture = new Texture2D(30, 30);
        var so = new SceneObject("s");
        var r = so.AddComponent<SpriteRenderer>();
        // A border of 10 pixels at 10 pixels per unit is 1 unit wide, whatever size the sprite is
        // stretched to.
        r.Sprite = new Sprite(texture, border: new Vector4(10, 10, 10, 10), pixelsPerUnit: 10);
        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = new Vector2(6, 4);
        var xs = r.LocalMesh.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        // Width 6 around the centred pivot runs from -3 to 3, and the 1-unit borders put the inner
        // edges at -2 and 2.
        Assert.Equal(new[] { -3f, -2f, 2f, 3f }, xs);
        var ys = r.LocalMesh.Vertices.Select(v => v.Position.Y).Distinct().OrderBy(y => y).ToArray();
        Assert.Equal(new[] { -2f, -1f, 1f, 2f }, ys);
        // Nine patches have four vertices each; neighbours do not share any.
        Assert.Equal(9 * 4, r.LocalMesh.Vertices.Count);
    }
}
