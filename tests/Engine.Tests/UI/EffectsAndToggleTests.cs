/*
 * Checks mesh effects on an image, toggles in a group, and a dropdown, all on a canvas set up by
 * UiHost. The effect test reads the generated vertices and indices directly, without stepping a
 * frame. The toggle and dropdown tests send real pointer presses and releases with a step after
 * each, then compare the control's state with the list of change notifications, so that missing
 * and surplus events both show up.
 */
using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Graphics;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Engine.Tests.UI;

public class EffectsAndToggleTests
{
    [Fact]
    public void ShadowAndOutlineDrawColouredCopiesUnderTheGraphic()
    {
        using var ui = new UiHost();
        var image = ui.Add<Image>("img", Vector2.Zero, new Vector2(10, 10));
        image.Color = new Color(1, 1, 1, 0.5f);
        var shadow = image.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(2, -3);

        var v = image.Vertices;
        // Four vertices for the shadow copy and four for the image, with six indices per quad.
        Assert.Equal(8, v.Count);
        Assert.Equal(12, image.Indices.Count);
        Assert.Equal(new Vector3(2, -3, 0), v[0].Position);        // the copy comes first, so it is drawn underneath
        // The byte comes from 0.5 * 0.5 * 255 = 63.75, rounded to 64, so the shadow's own default
        // alpha is one half.
        Assert.Equal(new Color32(0, 0, 0, 64), v[0].Color);      // half the shadow's alpha: the graphic is half transparent
        Assert.Equal(new Vector3(0, 0, 0), v[4].Position);
        Assert.Equal(new Color32(255, 255, 255, 128), v[4].Color);
        // The image's indices must be shifted past the copy's four vertices: the quad pattern 0,
        // 1, 2, 2, 3, 0 plus 4.
        Assert.Equal(new[] { 4, 5, 6, 6, 7, 4 }, image.Indices.Skip(6));

        // Switching the shadow off has to rebuild the mesh, and it also keeps the outline's vertex
        // counts below free of the shadow's copy.
        shadow.Enabled = false;
        Assert.Equal(4, image.Vertices.Count);

        var outline = image.SceneObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(1, 1);
        // Takes the first corner of each of the four copies. That corner lies at (0, 0) in the
        // image, so its position is the copy's offset. The image's own four vertices come last and
        // make 20.
        var xs = image.Vertices.Take(16).Where((_, i) => i % 4 == 0).Select(x => (x.Position.X, x.Position.Y));
        Assert.Equal(new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) }, xs);
        Assert.Equal(20, image.Vertices.Count);
    }

    /// <summary>
    /// Builds a 40 by 40 box whose middle is at (x + 20, 20). The inner image is the check mark,
    /// which the toggle enables and disables to show its state.
    /// </summary>
    private static Toggle MakeToggle(UiHost ui, string name, float x, ToggleGroup? group)
    {
        var box = ui.Add<Image>(name, new Vector2(x, 0), new Vector2(x + 40, 40));
        var toggle = box.SceneObject.AddComponent<Toggle>();
        var check = UiHost.Add<Image>(box.SceneObject, name + "-check", new Vector2(10, 10), new Vector2(30, 30));
        toggle.Graphic = check;
        toggle.Group = group;
        return toggle;
    }

    [Fact]
    public void TogglesFlipOnClickAndAGroupKeepsOneOn()
    {
        using var ui = new UiHost();
        var group = ui.CanvasObject.AddComponent<ToggleGroup>();
        var a = MakeToggle(ui, "a", 0, group);
        var b = MakeToggle(ui, "b", 100, group);
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a" + v));
        b.OnValueChanged.AddListener(v => changes.Add("b" + v));
        a.IsOn = true;
        Assert.True(a.Graphic!.Enabled);
        Assert.False(b.Graphic!.Enabled);

        // The middle of toggle b, which starts at x = 100.
        ui.Host.PressPointerAt(ui.Screen(120, 20));
        ui.Host.Step();
        ui.Host.ReleasePointer();
        ui.Host.Step();
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.False(a.Graphic.Enabled);

        b.IsOn = false; // the only one on, and the group may not be empty
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        b.IsOn = false;
        Assert.False(group.AnyTogglesOn());
        // The group turns the old toggle off before the new one reports itself on. The refused
        // attempt to turn b off leaves no entry.
        Assert.Equal(new[] { "aTrue", "aFalse", "bTrue", "bFalse" }, changes);
    }

    [Fact]
    public void DropdownOpensAListBelowItselfAndPickingARowSetsTheValue()
    {
        using var ui = new UiHost();
        var box = ui.Add<Image>("dropdown", new Vector2(100, 400), new Vector2(300, 440));
        var dropdown = box.SceneObject.AddComponent<Dropdown>();
        var caption = UiHost.Add<UIText>(box.SceneObject, "caption", Vector2.Zero, new Vector2(200, 40));
        caption.Font = Text.DemoFonts.Family();
        dropdown.CaptionText = caption;
        dropdown.ItemHeight = 30;
        dropdown.AddOptions(new[] { "Low", "Medium", "High" });
        var picked = new List<int>();
        dropdown.OnValueChanged.AddListener(picked.Add);
        // Adding options to an empty dropdown shows the first one in the caption, and no change is
        // reported, as the picked list confirms at the end.
        Assert.Equal("Low", caption.Text);

        void Click(float x, float y)
        {
            ui.Host.PressPointerAt(ui.Screen(x, y));
            ui.Host.Step();
            ui.Host.ReleasePointer();
            ui.Host.Step();
        }

        // The middle of the dropdown's box, which spans 100 to 300 across and 400 to 440 up.
        Click(200, 420);
        Assert.True(dropdown.IsExpanded);
        Click(200, 400 - 45); // second row: 30..60 below the dropdown's bottom edge
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("Medium", caption.Text);

        Click(200, 420);
        Assert.True(dropdown.IsExpanded);
        Click(700, 100); // outside: closes without a change
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 1 }, picked);
        // The list object is looked up after one more step, so its removal has a frame in which to
        // take effect.
        ui.Host.Step();
        Assert.Null(ui.World.FindObjectByName("Dropdown List"));
    }
}
