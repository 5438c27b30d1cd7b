using Lantern.Engine.Effects;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;

namespace Lantern.Player.Scenes;

/// <summary>Counts the particle end events of the gallery's flyer and plays the burst again a moment after each.</summary>
public sealed class EffectsGalleryReplay : Component
{
    public UIText? Counter;
    public SceneObject? Marker;

    public int Ended { get; private set; }

    public void OnEnded()
    {
        Ended++;
        if (Counter != null) Counter.Text = "end events: " + Ended;
        Invoke(Replay, 0.8);
    }

    private void Replay()
    {
        Marker?.SetActive(true);
        GetComponent<ParticleSystem>()?.Play(true);
    }
}
