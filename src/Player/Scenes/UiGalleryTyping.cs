using Lantern.Engine.Scenes;

namespace Lantern.Player.Scenes;

/// <summary>Starts the gallery's typing line each time its page is shown.</summary>
internal sealed class UiGalleryTyping : Component
{
    public FadeIn? Fade { get; set; }

    public string Line { get; set; } = "";

    protected override void OnEnable() => Fade?.Play(Line, null);
}
