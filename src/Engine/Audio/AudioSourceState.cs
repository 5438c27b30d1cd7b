/*
 * Playback state of a source's main clip; a pending delay counts as Playing.
 */
namespace Lantern.Engine.Audio;

public enum AudioSourceState
{
    Stopped,
    Playing,
    Paused,
}
