using Lantern.Engine.Scenes;

namespace Lantern.Engine.Audio;

/// <summary>The ears of the scene: sources are heard only while a listener is active. One per scene, usually on the camera.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume of the world (0..1).</summary>
    public float Volume
    {
        get => AudioSystem.For(AttachedWorld).Volume;
        set => AudioSystem.For(AttachedWorld).Volume = value;
    }

    /// <summary>Pauses every source of the world.</summary>
    public bool Pause
    {
        get => AudioSystem.For(AttachedWorld).Paused;
        set => AudioSystem.For(AttachedWorld).Paused = value;
    }

    protected internal override void OnEnable() => AudioSystem.For(AttachedWorld).SetListener(this);

    protected internal override void OnDisable() => AudioSystem.For(AttachedWorld).ClearListener(this);
}
