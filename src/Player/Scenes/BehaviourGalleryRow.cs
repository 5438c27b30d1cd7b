using Lantern.Engine.Rendering;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.Widgets;

namespace Lantern.Player.Scenes;

/// <summary>A row of the gallery's endless list: its label shows the row's text, its band alternates.</summary>
public sealed class BehaviourGalleryRow : ListItem
{
    private static readonly Color Even = new(0.16f, 0.19f, 0.25f, 1f), Odd = new(0.12f, 0.14f, 0.19f, 1f);

    public UIText? Label;
    public Image? Band;

    protected override void OnRender()
    {
        if (Label != null) Label.Text = Data as string ?? "";
        if (Band != null) Band.Color = (Index & 1) == 0 ? Even : Odd;
    }
}
