using Lantern.Engine.Core;

namespace Lantern.Engine.Audio;

/// <summary>
/// A sound as stored (WAV or OGG bytes) with the facts read from its headers. The bytes stay encoded; the audio device
/// decodes them when a source first plays the clip, so the headless host never decodes anything.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private AudioClip(byte[] data, AudioFormat format, int channels, int frequency, long samples, string name)
    {
        Data = data;
        Format = format;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
        Name = name;
    }

    /// <summary>The encoded file bytes.</summary>
    public byte[] Data { get; }

    public AudioFormat Format { get; }

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames per channel.</summary>
    public long Samples { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => Frequency > 0 ? (double)Samples / Frequency : 0;

    /// <summary>Backend data (the decoded sound); the device that made it releases it with the clip.</summary>
    internal object? DeviceData { get; set; }

    internal IAudioDevice? DeviceOwner { get; set; }

    /// <summary>
    /// Reads a clip from WAV or OGG file bytes (told apart by their signature). Throws <see cref="InvalidDataException"/>
    /// for anything else, or for headers that do not describe a playable stream.
    /// </summary>
    public static AudioClip FromBytes(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (AudioHeaders.IsWav(data))
        {
            var (channels, rate, frames) = AudioHeaders.ReadWav(data);
            return new AudioClip(data, AudioFormat.Wav, channels, rate, frames, name);
        }
        if (AudioHeaders.IsOgg(data))
        {
            var (channels, rate, frames) = AudioHeaders.ReadOgg(data);
            return new AudioClip(data, AudioFormat.Ogg, channels, rate, frames, name);
        }
        throw new InvalidDataException($"audio clip {name}: neither WAV nor OGG data");
    }

    /// <summary>
    /// A PCM WAV clip of 16-bit samples (interleaved when <paramref name="channels"/> is 2): for generated sounds and tests.
    /// </summary>
    public static AudioClip FromPcm16(short[] samples, int channels, int frequency, string name = "") =>
        FromBytes(AudioHeaders.WriteWav(samples, channels, frequency), name);

    protected override void OnReleased()
    {
        DeviceOwner?.Release(this);
        DeviceOwner = null;
        DeviceData = null;
    }
}
