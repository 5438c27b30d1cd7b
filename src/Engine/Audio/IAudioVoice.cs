namespace Lantern.Engine.Audio;

/// <summary>One playback channel of a device, owned by a source.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts from the beginning of the clip.</summary>
    void Play();

    void Stop();

    void Pause();

    void Resume();

    /// <summary>0..1 after the source, listener and master volume are combined.</summary>
    void SetVolume(float volume);

    /// <summary>Playback rate; 1 is the clip's own speed.</summary>
    void SetPitch(float pitch);
}
