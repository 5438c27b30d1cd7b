/*
 * Checks what the UI hands to the renderer, and how canvas groups affect drawing, hit testing and
 * interaction. Each test puts a RecordingRenderer into the world before stepping, then inspects
 * the draw calls captured in LastFrame. Vertices within a call follow hierarchy order, four to an
 * image, so tests find a graphic by its offset. Canvas coordinates run upwards from the bottom
 * left, while recorded positions and clips run downwards from the top left of the 800 by 600
 * screen.
 */
using System.Drawing;
using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Graphics;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Engine.Tests.UI;

public class UIRenderPassTests
{
    [Fact]
    public void GraphicsDrawInHierarchyOrderInScreenPixelsBatchedByTextureAndClip()
    {
        using var ui = new UiHost();
        var renderer = new RecordingRenderer(800, 600);
        ui.World.Renderer = renderer;
        var tex = new Texture2D(4, 4);
        var a = ui.Add<RawImage>("a", new Vector2(0, 0), new Vector2(10, 10));
        var b = ui.Add<RawImage>("b", new Vector2(20, 0), new Vector2(30, 10));
        a.Texture = b.Texture = tex;
        var plain = ui.Add<Image>("plain", new Vector2(0, 500), new Vector2(100, 600));
        var mask = ui.Add<Image>("mask", new Vector2(200, 200), new Vector2(300, 300));
        mask.SceneObject.AddComponent<RectMask>();
        // The rectangle is relative to the mask, so this child starts at the mask's corner and
        // reaches far beyond it, yet it should share the mask's clip.
        var clipped = UiHost.Add<Image>(mask.SceneObject, "clipped", new Vector2(0, 0), new Vector2(500, 500));
        clipped.Color = new Color(1, 0, 0);
        // A duration of 0 applies the tint at once, so the first frame already shows it.
        clipped.CrossFadeColor(new Color(0.5f, 1, 1, 1), 0);

        ui.Host.Step();

        var calls = renderer.LastFrame;
        Assert.Equal(3, calls.Count); // a+b share a texture; plain is unclipped; the mask and its child share the mask's clip
        Assert.Same(tex, calls[0].Texture);
        Assert.Equal(8, calls[0].Vertices.Length);
        Assert.Null(calls[1].Texture);
        Assert.Null(calls[1].Clip);
        // The mask covers canvas y 200 to 300, which flips to 600 - 300 = 300 at the top and 600 -
        // 200 = 400 at the bottom.
        Assert.Equal(RectangleF.FromLTRB(200, 300, 300, 400), calls[2].Clip);
        // The canvas's y-up rectangle (0,500)..(100,600) is the screen's top strip.
        var plainYs = calls[1].Vertices.Take(4).Select(v => v.Position.Y).ToArray();
        Assert.Equal(0, plainYs.Min());
        Assert.Equal(100, plainYs.Max());
        Assert.Equal(8, calls[2].Vertices.Length);
        // The first four vertices are the mask's own. The child's red is 1 * 0.5, or 127.5 of 255,
        // rounded to 128; green and blue stay 0 whatever the tint.
        Assert.All(calls[2].Vertices.Skip(4), v => Assert.Equal(new Color32(128, 0, 0, 255), v.Color)); // red × tint
        // Merging two quads into one call shifts the second quad's indices by the four vertices
        // before it.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, calls[0].Indices);
    }

    [Fact]
    public void InactiveObjectsDisabledGraphicsAndDisabledCanvasesDrawNothing()
    {
        using var ui = new UiHost();
        var renderer = new RecordingRenderer(800, 600);
        ui.World.Renderer = renderer;
        var shown = ui.Add<Image>("shown", Vector2.Zero, new Vector2(10, 10));
        var hidden = ui.Add<Image>("hidden", Vector2.Zero, new Vector2(10, 10));
        // Two different ways to hide: here the whole object is inactive, below only the graphic
        // component is disabled. With both skipped, four vertices remain, those of the visible
        // image.
        hidden.SceneObject.SetActive(false);
        var off = ui.Add<Image>("off", Vector2.Zero, new Vector2(10, 10));
        off.Enabled = false;
        ui.Host.Step();
        Assert.Single(renderer.LastFrame);
        Assert.Equal(4, renderer.LastFrame[0].Vertices.Length);

        ui.Canvas.Enabled = false;
        ui.Host.Step();
        Assert.Empty(renderer.LastFrame);
        Assert.NotNull(shown);
    }

    [Fact]
    public void CanvasGroupsFadeTheirSubtreeLetPointersThroughAndDisableTheirSelectables()
    {
        using var ui = new UiHost();
        var renderer = new RecordingRenderer(800, 600);
        ui.World.Renderer = renderer;
        // Both images cover the same area, so the panel, added later, lies on top, and this one
        // can be hit only when the panel and its button let the pointer through.
        var behind = ui.Add<Image>("behind", Vector2.Zero, new Vector2(200, 200));
        var panel = ui.Add<Image>("panel", Vector2.Zero, new Vector2(200, 200));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var buttonImage = UiHost.Add<Image>(panel.SceneObject, "button", new Vector2(50, 50), new Vector2(150, 150));
        var button = buttonImage.SceneObject.AddComponent<Button>();
        // A second group on the button itself, nested in the panel's, so that combining the two
        // can be tested.
        var inner = buttonImage.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        inner.Alpha = 0.5f;
        var point = ui.Screen(100, 100);

        ui.Host.Step();
        // Single also proves that differing alpha does not split the batch: it is baked into the
        // vertex colours. The button gets 0.5 * 0.5 * 255 = 63.75, rounded to 64.
        var vertices = renderer.LastFrame.Single().Vertices;
        Assert.Equal(255, vertices[0].Color.A);   // behind
        Assert.Equal(128, vertices[4].Color.A);   // panel: half
        Assert.Equal(64, vertices[8].Color.A);    // button: half of half
        Assert.Same(buttonImage.SceneObject, ui.Events.RaycastTop(point));

        // The button's own group still blocks, but a parent that does not block wins, so the hit
        // falls through both to the image behind.
        group.BlocksRaycasts = false;
        Assert.Same(behind.SceneObject, ui.Events.RaycastTop(point));
        inner.IgnoreParentGroups = true; // the button's own group starts afresh: it blocks again
        Assert.Same(buttonImage.SceneObject, ui.Events.RaycastTop(point));

        // Needed before the next check: while the inner group ignores its parents, the panel's
        // Interactable would not reach the button.
        inner.IgnoreParentGroups = false;
        group.Interactable = false;
        Assert.False(button.IsInteractable());
        // The button follows its group without a step in between.
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        group.Interactable = true;
        Assert.True(button.IsInteractable());
    }
}
