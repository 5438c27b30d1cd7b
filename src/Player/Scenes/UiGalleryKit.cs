/*
 * Creates UI objects for the gallery's pages from plain numbers. Box and Label both go through
 * Child, which makes the object, attaches it and places its rectangle, and then they set up the
 * component it returns. Nothing is kept between calls, so the font and colours must come from the
 * caller each time.
 */
using System.Numerics;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Player.Scenes;

/// <summary>Builders shared by the gallery's pages: rectangles measured from the parent's lower-left corner.</summary>
internal static class UiGalleryKit
{
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h, Color color)
    {
        var image = Child<Image>(parent, name, x, y, w, h);
        image.Color = color;
        // A panel is only background, so it takes no pointer hits; surfaces that must be clicked
        // are made with Child instead.
        image.RaycastTarget = false;
        return image.SceneObject;
    }

    public static UIText Label(SceneObject parent, FontFamily font, string text, float x, float y, float w, float h, int size, Color color,
        FontStyle style = FontStyle.Normal, TextAnchor align = TextAnchor.UpperLeft)
    {
        var label = Child<UIText>(parent, "Text", x, y, w, h);
        label.Font = font;
        label.FontSize = size;
        label.FontStyle = style;
        label.Alignment = align;
        label.Color = color;
        label.Text = text;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A child whose rectangle is (x, y)..(x + w, y + h) from the parent's lower-left corner.</summary>
    public static T Child<T>(SceneObject parent, string name, float x, float y, float w, float h) where T : Component, new()
    {
        var so = new SceneObject(name);
        var node = so.AddComponent<LayoutNode>();
        so.SetParent(parent, keepWorldPosition: false);
        // With both anchors on one point, SizeDelta is the full size rather than a difference to
        // the parent's size.
        node.AnchorMin = node.AnchorMax = node.Pivot = Vector2.Zero;
        node.SizeDelta = new Vector2(w, h);
        node.AnchoredPosition = new Vector2(x, y);
        return so.AddComponent<T>();
    }
}
