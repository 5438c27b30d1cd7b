/*
 * Checks that world-space text is laid out around its position and drawn from the font's atlas.
 * The first test reads the mesh directly and compares its extent with the generator's text box;
 * the second steps a RenderWorld and looks at the recorded draw. Font sizes are in pixels, and
 * PixelsPerUnit turns them into world units.
 */
using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Tests.Text;
using Lantern.Engine.Text;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Engine.Tests.Rendering;

public class TextMeshTests
{
    /// <summary>
    /// The anchor names the point of the box that sits on the position. With UpperLeft, nothing
    /// lies to the left and the whole height lies below.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> Anchors => new()
    {
        // anchor, expected share of the text box left of the position, share below it
        { TextAnchor.MiddleCenter, 0.5f, 0.5f },
        { TextAnchor.UpperLeft, 0f, 1f },
        { TextAnchor.LowerRight, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void TextIsLaidOutInWorldUnitsAroundItsAnchor(TextAnchor anchor, float left, float below)
    {
        using var w = new RenderWorld();
        var text = new SceneObject("label").AddComponent<TextMesh>();
        text.Font = DemoFonts.Family();
        text.FontSize = 40;
        text.PixelsPerUnit = 20;
        // The colour tags are markup and take no room, which leaves 11 visible characters.
        text.Text = "Hello <color=#ff0000>world</color>";
        text.Anchor = anchor;
        var v = text.LocalMesh.Vertices;
        Assert.NotEmpty(v);
        float minX = v.Min(p => p.Position.X), maxX = v.Max(p => p.Position.X);
        float minY = v.Min(p => p.Position.Y), maxY = v.Max(p => p.Position.Y);
        // The generator measures in pixels, so its sizes are divided by the same 20 pixels per
        // unit.
        float boxW = text.Generator.TextWidth / 20f, boxH = text.Generator.TextHeight / 20f;
        Assert.True(boxW > 3 && boxW < 30, $"40 px text of 11 characters at 20 px per unit is several units wide, not {boxW}");
        // The glyphs sit inside the box the anchor places (side bearings and line gaps aside).
        Assert.InRange(minX, -left * boxW - 0.2f, -left * boxW + 0.5f);
        // With a box 10 units wide and MiddleCenter, the right edge is at 5, so the last glyph
        // must end between 4.2 and 5.2.
        Assert.InRange(maxX, (1 - left) * boxW - 0.8f, (1 - left) * boxW + 0.2f);
        Assert.InRange(minY, -below * boxH - 0.1f, (1 - below) * boxH);
        Assert.InRange(maxY, -below * boxH, (1 - below) * boxH + 0.1f);
        Assert.Contains(v, p => p.Color == new Color32(255, 0, 0));
    }

    [Fact]
    public void ATextMeshIsDrawnByTheCameraWithTheFontAtlas()
    {
        using var w = new RenderWorld();
        var cam = w.AddCamera("cam", new Vector3(0, 0, -10));
        cam.ClearFlags = CameraClearFlags.Nothing;
        var text = new SceneObject("label").AddComponent<TextMesh>();
        text.Font = DemoFonts.Family();
        text.Text = "Score 42";
        text.Color = new Color(1, 1, 0);
        text.Transform.Position = new Vector3(2, 1, 0);
        w.Step();
        var draw = Assert.Single(w.Draws);
        Assert.Same(text.Font.Atlas.Texture, draw.Texture);
        var centre = cam.WorldToScreenPoint(new Vector3(2, 1, 0));
        // The tolerance is in pixels and leaves room for uneven space at the sides of the glyphs.
        Assert.InRange(draw.Centre.X, centre.X - 5, centre.X + 5);
        Assert.Equal(new Color32(255, 255, 0), draw.FirstColor);
        text.Text = "";
        w.Step();
        // Empty text yields no draw at all, not a draw without vertices.
        Assert.Empty(w.Draws);
    }
}
