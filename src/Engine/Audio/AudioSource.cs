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
    // One-shots that have ended keep their voice for the next shot of the same clip: a game plays the same few sounds
    // over and over, and a new voice each time is a device stream opened and an object made per sound.
    private readonly List<OneShot> _idleShots = new();

    /// <summary>Ended one-shots a source keeps, with their voices, to play again.</summary>
    public const int IdleVoicesKept = 8;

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
        var device = AudioSystem.For(AttachedWorld).Device;
        var shot = TakeIdle(clip, device) ?? new OneShot(clip, device, device.CreateVoice(clip));
        shot.Scale = Math.Clamp(volumeScale, 0f, 1f);
        shot.Time = 0;
        _oneShots.Add(shot);
        shot.Voice.SetPitch(Math.Max(_pitch, 0.01f));
        shot.Voice.SetVolume(Gain() * shot.Scale);
        shot.Voice.Play();
    }

    /// <summary>Ended one-shots kept with their voices (at most <see cref="IdleVoicesKept"/>).</summary>
    public int IdleOneShotCount => _idleShots.Count;

    private OneShot? TakeIdle(AudioClip clip, IAudioDevice device)
    {
        OneShot? found = null;
        for (int i = _idleShots.Count - 1; i >= 0; i--)
        {
            var shot = _idleShots[i];
            // A released clip's voices are gone with it (the device freed them); another device's are no use.
            if (!shot.Clip.IsAlive || !ReferenceEquals(shot.Device, device))
            {
                shot.Voice.Dispose();
                _idleShots.RemoveAt(i);
            }
            else if (found == null && ReferenceEquals(shot.Clip, clip))
            {
                found = shot;
                _idleShots.RemoveAt(i);
            }
        }
        return found;
    }

    private void Retire(OneShot shot)
    {
        shot.Voice.Stop();
        if (_idleShots.Count < IdleVoicesKept && shot.Clip.IsAlive) _idleShots.Add(shot);
        else shot.Voice.Dispose();
    }

    private void DisposeIdle()
    {
        foreach (var shot in _idleShots) shot.Voice.Dispose();
        _idleShots.Clear();
    }

    /// <summary>Stops the clip and every one-shot; the time goes back to 0.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var shot in _oneShots) Retire(shot);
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

    // A source hidden with its screen keeps its ended one-shots: the screen's next sounds reuse them.
    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        DisposeIdle();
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
                _oneShots.RemoveAt(i);
                Retire(shot);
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

    private sealed class OneShot(AudioClip clip, IAudioDevice device, IAudioVoice voice)
    {
        public AudioClip Clip { get; } = clip;
        public IAudioDevice Device { get; } = device;
        public IAudioVoice Voice { get; } = voice;
        public float Scale { get; set; }
        public double Time { get; set; }
    }
}
