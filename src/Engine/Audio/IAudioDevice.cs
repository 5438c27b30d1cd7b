namespace Lantern.Engine.Audio;

/// <summary>
/// Where sources send their sound. Sources keep their own state and time on the clock; a device only makes the sound
/// heard, so a silent device gives the same state and times as a real one.
/// </summary>
public interface IAudioDevice
{
    /// <summary>For the log and diagnostics.</summary>
    string Name { get; }

    /// <summary>True for a device that plays nothing (headless runs, no sound card).</summary>
    bool IsSilent { get; }

    /// <summary>A new voice for one playback of <paramref name="clip"/>; it is stopped until <see cref="IAudioVoice.Play"/>.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Frees what the device holds for a clip that is being released.</summary>
    void Release(AudioClip clip);
}
