using Lantern.Engine.Scenes;

namespace Lantern.Engine.Audio;

/// <summary>
/// Plays clips. The source keeps its own state and playback time on the world's unscaled clock (sound does not follow
/// the time scale), advanced by its pitch; the device is told to start, stop, pause and loop, so <see cref="Time"/> and
/// <see cref="IsPlaying"/> read the same on a silent device as on a real one. Sound is not positioned: every source
/// is heard as a 2D source whatever <see cref="SpatialBlend"/> says.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f;
    private IAudioVoice? _voice;
    private AudioClip? _voiceClip;
    private double _time, _delay;
    private float _appliedGain = -1f;
    private bool _heldByPause;
    private readonly List<OneShot> _oneShots = new();

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (State != AudioSourceState.Stopped) StopMain();
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed, 0..3; time advances at this rate and 0 holds the sound.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = Math.Clamp(value, 0f, 3f);
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>Play the clip whenever the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Kept for scripts that set it; sources are always heard as 2D.</summary>
    public float SpatialBlend { get; set; }

    public AudioSourceState State { get; private set; }

    /// <summary>The clip is playing (or waiting out a <see cref="PlayDelayed"/> delay); false while paused.</summary>
    public bool IsPlaying => State == AudioSourceState.Playing;

    /// <summary>One-shot sounds still sounding.</summary>
    public int OneShotCount => _oneShots.Count;

    /// <summary>
    /// Playback position in seconds within the clip (0 when stopped). Setting it moves the position; a device voice
    /// that cannot seek restarts at the next loop.
    /// </summary>
    public double Time
    {
        get => _time;
        set
        {
            double length = _clip?.Length ?? 0;
            _time = length > 0 ? Math.Clamp(value, 0, length) : 0;
        }
    }

    /// <summary>Starts the clip from the beginning (restarts it when playing).</summary>
    public void Play() => PlayDelayed(0);

    /// <summary>Starts the clip after <paramref name="delaySeconds"/> of unscaled time.</summary>
    public void PlayDelayed(double delaySeconds)
    {
        if (!IsAlive) return;
        if (_clip == null || !_clip.IsAlive)
        {
            World?.Log.Warning($"AudioSource '{Name}': no clip to play");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            World?.Log.Warning($"AudioSource '{Name}': cannot play while disabled or inactive");
            return;
        }
        _time = 0;
        _delay = Math.Max(0, delaySeconds);
        State = AudioSourceState.Playing;
        var voice = VoiceFor(_clip);
        voice.Stop();
        if (_delay <= 0) StartVoice(voice);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever else plays, at <paramref name="volumeScale"/> of the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!IsAlive) return;
        if (clip == null || !clip.IsAlive)
        {
            World?.Log.Warning($"AudioSource '{Name}': PlayOneShot without a clip");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            World?.Log.Warning($"AudioSource '{Name}': cannot play while disabled or inactive");
            return;
        }
        var voice = AudioSystem.For(AttachedWorld).Device.CreateVoice(clip);
        var shot = new OneShot(clip, voice, Math.Clamp(volumeScale, 0f, 1f));
        _oneShots.Add(shot);
        voice.SetPitch(Math.Max(_pitch, 0.01f));
        voice.SetVolume(Gain() * shot.Scale);
        voice.Play();
    }

    /// <summary>Stops the clip and every one-shot; the time goes back to 0.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var shot in _oneShots) shot.Voice.Dispose();
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (State != AudioSourceState.Playing) return;
        State = AudioSourceState.Paused;
        _voice?.Pause();
    }

    public void UnPause()
    {
        if (State != AudioSourceState.Paused) return;
        State = AudioSourceState.Playing;
        if (_delay <= 0) _voice?.Resume();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        _voice?.Dispose();
        _voice = null;
    }

    protected internal override void OnApplicationPause(bool paused) => HoldVoices(paused || AudioSystem.For(AttachedWorld).Paused);

    protected internal override void OnUpdate()
    {
        var system = AudioSystem.For(AttachedWorld);
        HoldVoices(system.Paused || AttachedWorld.IsPaused);
        if (_heldByPause) return;

        double dt = AttachedWorld.Time.UnscaledDeltaTime;
        float gain = Gain();
        if (State == AudioSourceState.Playing && _clip != null) AdvanceMain(dt, gain);
        AdvanceOneShots(dt * _pitch, gain);
    }

    private void AdvanceMain(double dt, float gain)
    {
        var voice = _voice!;
        if (_delay > 0)
        {
            _delay -= dt;
            if (_delay > 0) return;
            // The part of the frame after the delay already counts as played.
            dt = -_delay;
            _delay = 0;
            StartVoice(voice);
        }
        if (gain != _appliedGain)
        {
            voice.SetVolume(gain);
            _appliedGain = gain;
        }
        voice.SetPitch(Math.Max(_pitch, 0.01f));
        double length = _clip!.Length;
        _time += dt * _pitch;
        // Sums of frame steps fall a hair short of the length they add up to.
        if (_time < length - 1e-9) return;
        if (Loop && length > 0)
        {
            _time %= length;
            voice.Play();
            return;
        }
        StopMain();
    }

    private void AdvanceOneShots(double dt, float gain)
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            shot.Time += dt;
            if (shot.Time >= shot.Clip.Length - 1e-9)
            {
                shot.Voice.Dispose();
                _oneShots.RemoveAt(i);
                continue;
            }
            shot.Voice.SetVolume(gain * shot.Scale);
        }
    }

    private void HoldVoices(bool hold)
    {
        if (hold == _heldByPause) return;
        _heldByPause = hold;
        if (State == AudioSourceState.Playing && _delay <= 0)
        {
            if (hold) _voice?.Pause();
            else _voice?.Resume();
        }
        foreach (var shot in _oneShots)
        {
            if (hold) shot.Voice.Pause();
            else shot.Voice.Resume();
        }
    }

    private void StopMain()
    {
        _voice?.Stop();
        State = AudioSourceState.Stopped;
        _time = 0;
        _delay = 0;
    }

    private void StartVoice(IAudioVoice voice)
    {
        _appliedGain = Gain();
        voice.SetVolume(_appliedGain);
        voice.SetPitch(Math.Max(_pitch, 0.01f));
        voice.Play();
        if (_heldByPause) voice.Pause();
    }

    private IAudioVoice VoiceFor(AudioClip clip)
    {
        if (_voice != null && ReferenceEquals(_voiceClip, clip)) return _voice;
        _voice?.Dispose();
        _voice = AudioSystem.For(AttachedWorld).Device.CreateVoice(clip);
        _voiceClip = clip;
        return _voice;
    }

    private float Gain() => Mute ? 0f : _volume * AudioSystem.For(AttachedWorld).OutputGain(this);

    private sealed class OneShot(AudioClip clip, IAudioVoice voice, float scale)
    {
        public AudioClip Clip { get; } = clip;
        public IAudioVoice Voice { get; } = voice;
        public float Scale { get; } = scale;
        public double Time { get; set; }
    }
}
