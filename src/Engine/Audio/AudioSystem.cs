using System.Runtime.CompilerServices;
using Lantern.Engine.Core;

namespace Lantern.Engine.Audio;

/// <summary>
/// The audio state of one world: the device, the master volume and pause that the listener offers, and the active
/// listener. Every world starts with a <see cref="SilentAudioDevice"/>; a backend with sound output replaces it
/// before the first scene plays anything.
/// </summary>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<World, AudioSystem> _perWorld = new();
    private readonly World _world;
    private IAudioDevice _device = new SilentAudioDevice();
    private bool _warnedNoListener;

    private AudioSystem(World world) => _world = world;

    public static AudioSystem For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return _perWorld.GetValue(world, w => new AudioSystem(w));
    }

    public IAudioDevice Device
    {
        get => _device;
        set => _device = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Master volume, 0..1, applied on top of every source's own volume.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    private float _volume = 1f;

    /// <summary>While set, every source holds its sound and its time.</summary>
    public bool Paused { get; set; }

    /// <summary>The listener sources are heard through; without one they play silently (time and state go on).</summary>
    public AudioListener? Listener { get; private set; }

    internal void SetListener(AudioListener listener)
    {
        if (Listener != null && Listener != listener && Listener.IsActiveAndEnabled)
            _world.Log.Warning($"More than one audio listener is active ('{Listener.Name}' and '{listener.Name}'); '{listener.Name}' is used");
        Listener = listener;
    }

    internal void ClearListener(AudioListener listener)
    {
        if (Listener == listener) Listener = null;
    }

    /// <summary>The factor a source's volume is multiplied by.</summary>
    internal float OutputGain(AudioSource source)
    {
        if (Listener == null)
        {
            if (!_warnedNoListener)
            {
                _warnedNoListener = true;
                _world.Log.Warning($"Audio source '{source.Name}' plays but there is no audio listener; nothing is heard");
            }
            return 0f;
        }
        return _volume;
    }
}
