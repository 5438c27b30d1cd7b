/*
 * Plays audio clips as Raylib music streams. TryOpen starts the device, CreateVoice makes a stream
 * over a clip's native byte copy, and Update must run regularly to refill the streams that play.
 * Voices of one clip share its copy, so Release and Dispose get rid of the voices before freeing
 * the bytes. Each voice removes itself from the device's list when disposed.
 */
using System.Runtime.InteropServices;
using Lantern.Engine.Audio;
using Lantern.Engine.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Lantern.Engine.Raylib;

/// <summary>
/// Sound output through Raylib's audio device. Each voice is a music stream decoded from the clip's bytes, which are
/// copied once per clip into native memory that the streams read from while they play.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly List<Voice> _voices = new();
    private readonly Dictionary<AudioClip, ClipBytes> _clips = new();
    private readonly EngineLog _log;
    private bool _disposed;

    /// <summary>
    /// Private so that an instance exists only after TryOpen has found the device ready.
    /// </summary>
    private RaylibAudioDevice(EngineLog log) => _log = log;

    public string Name => "raylib";

    public bool IsSilent => false;

    /// <summary>Opens the audio device; null (after one log line) when the machine has no usable sound output.</summary>
    public static RaylibAudioDevice? TryOpen(EngineLog log)
    {
        InitAudioDevice();
        if (IsAudioDeviceReady()) return new RaylibAudioDevice(log);
        log.Info("Audio: no sound output device; sources play silently");
        return null;
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        // The first voice of a clip makes the native copy; later ones reuse it until Release.
        if (!_clips.TryGetValue(clip, out var bytes))
        {
            bytes = new ClipBytes(clip.Data);
            _clips[clip] = bytes;
            clip.DeviceOwner = this;
        }
        var voice = new Voice(this, clip, bytes);
        _voices.Add(voice);
        return voice;
    }

    public void Release(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var bytes)) return;
        // Streams read from the clip's memory, so they are unloaded before it is freed. The loop
        // runs over a copy because disposing a voice removes it from _voices.
        foreach (var v in _voices.ToArray())
            if (ReferenceEquals(v.Clip, clip)) v.Dispose();
        bytes.Free();
        _clips.Remove(clip);
    }

    /// <summary>Feeds the playing streams; the host calls it once per frame.</summary>
    public void Update()
    {
        foreach (var v in _voices) v.Feed();
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Order matters: streams first, then the bytes they read, then the device itself.
        foreach (var v in _voices.ToArray()) v.Dispose();
        foreach (var bytes in _clips.Values) bytes.Free();
        _clips.Clear();
        _disposed = true;
        CloseAudioDevice();
    }

    private sealed class ClipBytes
    {
        public ClipBytes(byte[] data)
        {
            Length = data.Length;
            // An empty clip still gets one byte, so Pointer is non-null until Free, which uses
            // null as its mark for already freed.
            Pointer = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, data.Length));
            data.CopyTo(new Span<byte>(Pointer, data.Length));
        }

        public byte* Pointer { get; private set; }
        public int Length { get; }

        public void Free()
        {
            if (Pointer == null) return;
            NativeMemory.Free(Pointer);
            Pointer = null;
        }
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly RaylibAudioDevice _device;
        private Music _music;
        /// <summary>
        /// _valid is true while the stream is decoded and loaded, and guards the Raylib calls
        /// below; _playing stays true through a pause.
        /// </summary>
        private bool _valid, _playing;

        public Voice(RaylibAudioDevice device, AudioClip clip, ClipBytes bytes)
        {
            _device = device;
            Clip = clip;
            // Raylib picks the decoder by this extension; any format other than Ogg is taken as
            // WAV.
            var type = clip.Format == AudioFormat.Ogg ? ".ogg"u8 : ".wav"u8;
            fixed (byte* t = type)
            {
                // The file type is a C string; copy it with its terminator.
                sbyte* cType = stackalloc sbyte[5];
                for (int i = 0; i < 4; i++) cType[i] = (sbyte)t[i];
                cType[4] = 0;
                _music = LoadMusicStreamFromMemory(cType, bytes.Pointer, bytes.Length);
            }
            _valid = IsMusicValid(_music);
            // Raylib loops music streams by default, so that is turned off for a clip to end by
            // itself.
            if (!_valid) device._log.Warning($"Audio: cannot decode clip '{clip.Name}' ({clip.Format}); it plays silently");
            else _music.Looping = false;
        }

        public AudioClip Clip { get; }

        public void Feed()
        {
            if (_valid && _playing) UpdateMusicStream(_music);
        }

        public void Play()
        {
            _playing = true;
            if (!_valid) return;
            // Stopping rewinds the stream, so Play starts from the beginning even when the voice
            // was playing or paused.
            StopMusicStream(_music);
            PlayMusicStream(_music);
        }

        public void Stop()
        {
            _playing = false;
            if (_valid) StopMusicStream(_music);
        }

        public void Pause()
        {
            // Keeps the position and leaves _playing set, so Resume needs no flag for Feed to
            // carry on.
            if (_valid) PauseMusicStream(_music);
        }

        public void Resume()
        {
            if (_valid) ResumeMusicStream(_music);
        }

        public void SetVolume(float volume)
        {
            if (_valid) SetMusicVolume(_music, volume);
        }

        public void SetPitch(float pitch)
        {
            if (_valid) SetMusicPitch(_music, pitch);
        }

        public void Dispose()
        {
            // Removal doubles as the disposed check: a second call finds nothing to remove and
            // returns. A voice that failed to decode leaves the list too but has no stream to
            // unload.
            if (!_device._voices.Remove(this)) return;
            if (!_valid) return;
            StopMusicStream(_music);
            UnloadMusicStream(_music);
            // Later calls on this voice now do nothing instead of reaching an unloaded stream.
            _valid = false;
        }
    }
}
