namespace Lantern.Engine.Audio;

/// <summary>
/// The device of headless runs and of machines without sound output: voices accept every call and make no sound.
/// It counts what it was asked, so tests can see that playback reached the device.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public string Name => "silent";

    public bool IsSilent => true;

    /// <summary>Voices made so far.</summary>
    public int VoicesCreated { get; private set; }

    /// <summary>Voices started (Play) and not yet stopped or disposed.</summary>
    public int VoicesPlaying { get; internal set; }

    /// <summary>Times a voice was started (Play), counting a voice played again.</summary>
    public int VoicesStarted { get; internal set; }

    /// <summary>Voices made and not yet disposed.</summary>
    public int VoicesOpen { get; internal set; }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        VoicesCreated++;
        VoicesOpen++;
        return new SilentVoice(this);
    }

    public void Release(AudioClip clip)
    {
    }

    private sealed class SilentVoice(SilentAudioDevice device) : IAudioVoice
    {
        private bool _playing, _disposed;

        public void Play()
        {
            device.VoicesStarted++;
            SetPlaying(true);
        }

        public void Stop() => SetPlaying(false);
        public void Pause() { }
        public void Resume() { }
        public void SetVolume(float volume) { }
        public void SetPitch(float pitch) { }

        public void Dispose()
        {
            SetPlaying(false);
            if (_disposed) return;
            _disposed = true;
            device.VoicesOpen--;
        }

        private void SetPlaying(bool playing)
        {
            if (_playing == playing) return;
            _playing = playing;
            device.VoicesPlaying += playing ? 1 : -1;
        }
    }
}
