using Lantern.Engine.Scenes;

namespace Lantern.Engine.Audio;

/// <summary>The ears of the scene: sources are heard only while a listener is active. One per scene, usually on the camera.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume of the world (0..1).</summary>
    public float Volume
    {
        get => AudioSystem.For(World!).Volume;
        set => AudioSystem.For(World!).Volume = value;
    }

    /// <summary>Pauses every source of the world.</summary>
    public bool Pause
    {
        get => AudioSystem.For(World!).Paused;
        set => AudioSystem.For(World!).Paused = value;
    }

    protected internal override void OnEnable() => AudioSystem.For(World!).SetListener(this);

    protected internal override void OnDisable() => AudioSystem.For(World!).ClearListener(this);
}
