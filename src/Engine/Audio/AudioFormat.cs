namespace Lantern.Engine.Audio;

/// <summary>The container an <see cref="AudioClip"/>'s bytes are in.</summary>
public enum AudioFormat
{
    /// <summary>RIFF/WAVE with PCM samples.</summary>
    Wav,

    /// <summary>Ogg container with a Vorbis stream.</summary>
    Ogg,
}
