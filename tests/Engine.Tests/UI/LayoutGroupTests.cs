/*
 * Checks how layout groups size and place their children, and how a ContentSizeFitter makes a list
 * follow its contents. Item builds children with known preferred and flexible sizes, and TopLeft
 * reads back where they ended up in world space. Some tests call Arrange directly and must call it
 * again after changing a group's settings, while the scroll view test lets Host.Step run the
 * layout as a frame would.
 */
using System.Numerics;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;

namespace Lantern.Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// Gives the image a LayoutElement whose preferred size equals its own size unless preferredH
    /// says otherwise. The default flexW of -1 claims no share of spare room, as the "fixed" item
    /// in the row test shows.
    /// </summary>
    private static LayoutNode Item(SceneObject parent, string name, float w, float h, float? preferredH = null, float flexW = -1)
    {
        var image = UiHost.Add<Image>(parent, name, Vector2.Zero, new Vector2(w, h));
        var e = image.SceneObject.AddComponent<LayoutElement>();
        e.PreferredWidth = w;
        e.PreferredHeight = preferredH ?? h;
        e.FlexibleWidth = flexW;
        return image.Node;
    }

    /// <summary>
    /// GetWorldCorners starts at the bottom-left and goes round by way of the top-left, so index 1
    /// is the wanted corner. World y grows upwards.
    /// </summary>
    private static Vector2 TopLeft(LayoutNode n)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        n.GetWorldCorners(c);
        return new Vector2(c[1].X, c[1].Y);
    }

    [Fact]
    public void AColumnStacksChildrenFromTheTopWithPaddingSpacingAndAlignment()
    {
        using var ui = new UiHost();
        var panel = ui.Add<Image>("panel", new Vector2(100, 100), new Vector2(300, 400)); // 200 × 300
        var group = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.PaddingLeft = 10; group.PaddingTop = 20; group.Spacing = 5;
        var a = Item(panel.SceneObject, "a", 50, 40);
        var b = Item(panel.SceneObject, "b", 80, 60);
        var hidden = Item(panel.SceneObject, "hidden", 10, 10);
        // An inactive child must take neither room nor spacing; counted in, it would add 10 + 5 to
        // the preferred height below.
        hidden.SceneObject.SetActive(false);

        group.Arrange();
        Assert.Equal(new Vector2(110, 380), TopLeft(a));
        Assert.Equal(new Vector2(110, 335), TopLeft(b)); // 380 - 40 - 5
        // The argument is the axis: 0 for width, 1 for height. Heights add up along the column,
        // while across it the widest item decides.
        Assert.Equal(20 + 40 + 5 + 60, group.GetPreferredSize(1)); // top padding, items, one spacing
        Assert.Equal(10 + 80, group.GetPreferredSize(0));         // left padding and the widest item

        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.Arrange();
        // column height 105 in 280 of room: 87.5 spare above; centred across in 190.
        Assert.Equal(new Vector2(110 + (190 - 50) / 2f, 400 - 20 - 87.5f), TopLeft(a));
    }

    [Fact]
    public void AControlledRowGivesPreferredSizesAndSharesSpareRoomByFlexibleSize()
    {
        using var ui = new UiHost();
        var row = ui.Add<Image>("row", new Vector2(0, 0), new Vector2(300, 50));
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = group.ChildControlHeight = true;
        group.ChildForceExpandHeight = true;
        var fixedItem = Item(row.SceneObject, "fixed", 100, 20);
        var one = Item(row.SceneObject, "one", 0, 20, flexW: 1);
        var two = Item(row.SceneObject, "two", 0, 20, flexW: 2);

        group.Arrange();
        // The fixed item takes its 100 first, leaving 300 - 100 = 200 to be split 1 : 2 between
        // the others. The third item then starts at 100 + 66.67 = 166.67.
        Assert.Equal(new Vector2(100, 50), fixedItem.Size); // height expanded to the row
        Assert.Equal(200f / 3, one.Size.X, 3);
        Assert.Equal(400f / 3, two.Size.X, 3);
        Assert.Equal(100 + 200f / 3, TopLeft(two).X, 3);

        group.ReverseArrangement = true;
        group.Arrange();
        // With the order reversed the first child comes last, at 300 - 100 = 200.
        Assert.Equal(200, TopLeft(fixedItem).X, 3);
    }

    [Fact]
    public void AFittedListInAScrollViewGrowsWithItsItemsEachFrame()
    {
        using var ui = new UiHost();
        var viewport = ui.Add<Image>("viewport", new Vector2(0, 0), new Vector2(200, 100));
        var list = UiHost.Add<Image>(viewport.SceneObject, "list", Vector2.Zero, new Vector2(200, 10));
        // Anchors and pivot at the parent's top-left keep the top edge in place, so a growing
        // height extends the list downwards.
        list.Node.AnchorMin = list.Node.AnchorMax = list.Node.Pivot = new Vector2(0, 1);
        list.Node.AnchoredPosition = Vector2.Zero;
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        var fitter = list.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 5; i++) Item(list.SceneObject, "item" + i, 200, 30);

        ui.Host.Step();
        Assert.Equal(5 * 30 + 4 * 10, list.Node.Size.Y);
        Item(list.SceneObject, "item5", 200, 30);
        // The new item is measured without a call to Arrange: one frame takes the height from 190
        // to 230.
        ui.Host.Step();
        Assert.Equal(6 * 30 + 5 * 10, list.Node.Size.Y);
        Assert.Equal(100, TopLeft(list.Node).Y); // still hanging from the viewport's top
    }

    [Fact]
    public void TextsReportTheirPreferredSizeToGroups()
    {
        using var ui = new UiHost();
        var row = ui.Add<Image>("row", new Vector2(0, 0), new Vector2(600, 50));
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        // The label has no LayoutElement, so the group has to get the width from the text itself.
        // It starts 10 wide, well below the range expected at the end.
        var label = UiHost.Add<UIText>(row.SceneObject, "label", Vector2.Zero, new Vector2(10, 30));
        label.Font = Text.DemoFonts.Family();
        label.FontSize = 20;
        label.Text = "Hello";
        group.Arrange();
        Assert.Equal(label.PreferredWidth, label.Node.Size.X, 3);
        Assert.InRange(label.Node.Size.X, 40, 80);
    }
}
