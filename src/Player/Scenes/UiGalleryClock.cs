using System.Globalization;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;

namespace Lantern.Player.Scenes;

/// <summary>Shows the game time and frame count of the gallery, so a still screenshot tells how far it ran.</summary>
internal sealed class UiGalleryClock : Component
{
    public UIText? Target { get; set; }

    protected override void OnUpdate()
    {
        if (Target == null || World == null) return;
        var time = World.Time;
        string text = string.Create(CultureInfo.InvariantCulture, $"Time {time.GameTime:0.0} s · frame {time.FrameCount}");
        if (Target.Text != text) Target.Text = text;
    }
}
