/*
 * Checks audio sources against a silent device that only counts voices, so playback can be judged
 * by state, time and voice totals. The constructor puts that device into the world before any
 * source exists, and Source and Speaker then build sources on it. Time moves only when the host
 * runs frames. Later tests follow the pool of ended one-shot voices: a voice serves only its own
 * clip and device, and the number kept per source is capped.
 */
using Lantern.Engine.Audio;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Tests.Audio;

/// <summary>Playback state and time on the silent device, stepped 0.1 s per frame.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 0.1 });
    private readonly SilentAudioDevice _device = new();

    // One second of silence at 1 kHz: times fall on frame boundaries.
    private static readonly AudioClip Second = AudioClip.FromPcm16(new short[1000], 1, 1000, "second");

    /// <summary>
    /// The device has to be set before a source plays, as its counters are what the tests read. The
    /// listener keeps the "no listener" warning out of the other tests.
    /// </summary>
    public AudioSourceTests()
    {
        AudioSystem.For(_host.World).Device = _device;
        new SceneObject("ears").AddComponent<AudioListener>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With the defaults the source is already playing when it is returned, because activating the
    /// object triggers PlayOnAwake.
    /// </summary>
    private static AudioSource Source(bool loop = false, float pitch = 1f, bool playOnAwake = true)
    {
        // Fields are in place before the object wakes, as a template sets them.
        var so = new SceneObject("speaker");
        so.SetActive(false);
        var source = so.AddComponent<AudioSource>();
        source.Clip = Second;
        source.Loop = loop;
        source.Pitch = pitch;
        source.PlayOnAwake = playOnAwake;
        so.SetActive(true);
        return source;
    }

    [Fact]
    public void PlayOnAwakeRunsToTheEndAndStops()
    {
        var source = Source();
        Assert.True(source.IsPlaying);
        Assert.Equal(1, _device.VoicesPlaying);
        _host.RunFrames(4);
        Assert.Equal(0.4, source.Time, 6);
        // Ten frames reach the clip's full second. Ending puts the time back to 0 and does not
        // leave it at the end.
        _host.RunFrames(6);
        Assert.False(source.IsPlaying);
        Assert.Equal(AudioSourceState.Stopped, source.State);
        Assert.Equal(0, source.Time);
        Assert.Equal(0, _device.VoicesPlaying);
    }

    /// <summary>
    /// Time is frames × 0.1 × pitch: five frames at pitch 2 reach 1.0 and stop, while 24 looping
    /// frames at 0.5 give 1.2 and wrap to 0.2. At pitch 0 the sound never advances, so it never
    /// ends.
    /// </summary>
    public static TheoryData<bool, float, int, double, bool> Timings => new()
    {
        // loop, pitch, frames, expected time, still playing
        { false, 1f, 5, 0.5, true },
        { false, 2f, 3, 0.6, true },
        { false, 2f, 5, 0.0, false },
        { true, 1f, 13, 0.3, true },
        { true, 0.5f, 24, 0.2, true },
        { false, 0f, 30, 0.0, true },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void TimeAdvancesByPitchAndWrapsWhenLooping(bool loop, float pitch, int frames, double time, bool playing)
    {
        var source = Source(loop, pitch);
        _host.RunFrames(frames);
        Assert.Equal(time, source.Time, 6);
        Assert.Equal(playing, source.IsPlaying);
    }

    [Fact]
    public void PauseHoldsTheTimeAndUnPauseGoesOn()
    {
        var source = Source();
        _host.RunFrames(3);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.Equal(AudioSourceState.Paused, source.State);
        // Two seconds, longer than the clip, so a pause that let time run on would be noticed.
        _host.RunFrames(20);
        Assert.Equal(0.3, source.Time, 6);
        source.UnPause();
        _host.RunFrames(2);
        Assert.Equal(0.5, source.Time, 6);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void SoundIgnoresTheTimeScaleButHoldsWhileTheListenerPauses()
    {
        var source = Source();
        _host.World.Time.TimeScale = 0;
        _host.RunFrames(3);
        Assert.Equal(0.3, source.Time, 6);

        var listener = _host.World.FindComponent<AudioListener>()!;
        listener.Pause = true;
        _host.RunFrames(3);
        Assert.Equal(0.3, source.Time, 6);
        // A paused listener freezes the time but leaves the source's own state as playing, unlike
        // Pause on the source.
        Assert.True(source.IsPlaying);
        listener.Pause = false;
        _host.RunFrames(1);
        Assert.Equal(0.4, source.Time, 6);
    }

    [Fact]
    public void PlayDelayedWaitsThenPlaysFromTheStart()
    {
        var source = Source();
        source.PlayOnAwake = false;
        // The source started when it woke, so it is stopped first to bring the voice count to
        // zero.
        source.Stop();
        source.PlayDelayed(0.25);
        // A waiting source already reports that it is playing, although no voice is open for it
        // yet.
        Assert.True(source.IsPlaying);
        Assert.Equal(0, _device.VoicesPlaying);
        _host.RunFrames(2);
        Assert.Equal(0, source.Time);
        _host.RunFrames(1);
        Assert.Equal(1, _device.VoicesPlaying);
        // The delay ends inside the third frame: 0.3 - 0.25 leaves 0.05 s that must count as
        // played.
        Assert.Equal(0.05, source.Time, 6);
    }

    [Fact]
    public void OneShotsOverlapAndEndOnTheirOwn()
    {
        var source = Source();
        // 250 frames at 1 kHz last 0.25 s, so a shot ends during the third frame after it starts.
        var blip = AudioClip.FromPcm16(new short[250], 1, 1000, "blip");
        source.PlayOneShot(blip);
        _host.RunFrames(1);
        source.PlayOneShot(blip, 0.5f);
        Assert.Equal(2, source.OneShotCount);
        // The source's own clip takes one voice and each shot another.
        Assert.Equal(3, _device.VoicesPlaying);
        // The first shot has now had 0.3 s and is over, while the second has had 0.2 s.
        _host.RunFrames(2);
        Assert.Equal(1, source.OneShotCount);
        _host.RunFrames(1);
        Assert.Equal(0, source.OneShotCount);
        Assert.True(source.IsPlaying);

        source.PlayOneShot(blip);
        // Stop ends the shots along with the source's own clip.
        source.Stop();
        Assert.Equal(0, source.OneShotCount);
        Assert.Equal(0, _device.VoicesPlaying);
    }

    // A source that does not play its own clip: only its one-shots use voices.
    private static AudioSource Speaker() => Source(playOnAwake: false);

    [Fact]
    public void AnEndedOneShotsVoicePlaysTheNextShotOfItsClipFromTheStart()
    {
        var source = Speaker();
        var blip = AudioClip.FromPcm16(new short[250], 1, 1000, "blip");
        var other = AudioClip.FromPcm16(new short[250], 1, 1000, "other");
        source.PlayOneShot(blip);
        _host.RunFrames(3);
        Assert.Equal(0, source.OneShotCount);
        // The ended shot's voice is kept idle and not freed: one created, one idle, none playing.
        Assert.Equal((1, 1, 0), (_device.VoicesCreated, source.IdleOneShotCount, _device.VoicesPlaying));

        // The same clip again: the kept voice, started again, and it lasts the clip's length once more.
        source.PlayOneShot(blip, 0.5f);
        Assert.Equal((1, 2, 1, 0), (_device.VoicesCreated, _device.VoicesStarted, _device.VoicesPlaying, source.IdleOneShotCount));
        // Two frames are too few and the third ends it, so the voice's time must begin again from
        // zero when it is reused.
        _host.RunFrames(2);
        Assert.Equal(1, source.OneShotCount);
        _host.RunFrames(1);
        Assert.Equal((0, 1), (source.OneShotCount, source.IdleOneShotCount));

        // Another clip does not take it.
        source.PlayOneShot(other);
        // Idle voices are matched by clip, so "other" needs a second voice and the one for "blip"
        // stays idle.
        Assert.Equal((2, 1), (_device.VoicesCreated, source.IdleOneShotCount));
        source.Stop();
        // A shot cut off by Stop joins the idle voices just like one that ran out.
        Assert.Equal((0, 2, 0), (source.OneShotCount, source.IdleOneShotCount, _device.VoicesPlaying));
    }

    [Fact]
    public void ASourceKeepsAFewEndedVoicesWhileDisabledAndFreesThemWhenDestroyed()
    {
        var source = Speaker();
        var blip = AudioClip.FromPcm16(new short[250], 1, 1000, "blip");
        // Goes three over the limit. Shots that are sounding are not limited; the cap applies when
        // their voices fall idle, and the surplus is then closed.
        for (int i = 0; i < AudioSource.IdleVoicesKept + 3; i++) source.PlayOneShot(blip);
        Assert.Equal(AudioSource.IdleVoicesKept + 3, _device.VoicesOpen);
        _host.RunFrames(3);
        Assert.Equal((0, AudioSource.IdleVoicesKept, AudioSource.IdleVoicesKept), (source.OneShotCount, source.IdleOneShotCount, _device.VoicesOpen));

        // Hidden and shown again (a screen closed and opened): the kept voices play its next sounds.
        source.PlayOneShot(blip);
        // Disabling cuts the shot off, and its voice goes back to the idle ones, which brings them
        // up to the limit again.
        source.Enabled = false;
        Assert.Equal((0, AudioSource.IdleVoicesKept, 0), (source.OneShotCount, source.IdleOneShotCount, _device.VoicesPlaying));
        source.Enabled = true;
        int made = _device.VoicesCreated;
        source.PlayOneShot(blip);
        // The created count has not moved, so the sound came from a kept voice.
        Assert.Equal((made, 1), (_device.VoicesCreated, _device.VoicesPlaying));
        source.SceneObject.Destroy();
        // Destroy takes effect with the next frame, so one is run before the voices are counted.
        _host.RunFrames(1);
        Assert.Equal(0, _device.VoicesOpen);
    }

    [Fact]
    public void AKeptVoiceOfAReleasedClipOrAnotherDeviceIsNeverPlayedAgain()
    {
        var source = Speaker();
        var blip = AudioClip.FromPcm16(new short[250], 1, 1000, "blip");
        var gone = AudioClip.FromPcm16(new short[250], 1, 1000, "gone");
        source.PlayOneShot(gone);
        source.PlayOneShot(blip);
        source.Stop();
        Assert.Equal(2, source.IdleOneShotCount);

        // Destroys the clip while a voice for it is still idle. The next shot is expected to clear
        // that voice out, leaving only the one for "blip" open.
        gone.MarkDestroyed();
        source.PlayOneShot(blip);
        Assert.Equal((2, 0, 1), (_device.VoicesCreated, source.IdleOneShotCount, _device.VoicesOpen));
        // Leaves an idle voice for the same clip on the old device, so the next shot would pick it
        // up if only the clip were compared.
        source.Stop();

        // The world's device changes: the old device's voice is freed, the new one makes its own.
        var next = new SilentAudioDevice();
        AudioSystem.For(_host.World).Device = next;
        source.PlayOneShot(blip);
        Assert.Equal((0, 1, 1, 1), (_device.VoicesOpen, next.VoicesCreated, next.VoicesPlaying, source.OneShotCount));
    }

    [Fact]
    public void DisablingStopsAndEnablingPlaysOnAwakeAgain()
    {
        var source = Source();
        _host.RunFrames(3);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        // Disabling loses the position, unlike Pause, so enabling starts from the beginning.
        Assert.Equal(0, source.Time);
        source.Enabled = true;
        Assert.True(source.IsPlaying);
        source.SceneObject.Destroy();
        _host.RunFrames(1);
        Assert.Equal(0, _device.VoicesPlaying);
    }

    [Fact]
    public void PlayingWithoutAClipOrWhileDisabledOnlyWarns()
    {
        // PlayOnAwake finds no clip here and must stay silent, as the count of three below covers
        // just the explicit calls.
        var source = new SceneObject("mute").AddComponent<AudioSource>();
        source.Play();
        source.PlayOneShot(null);
        Assert.False(source.IsPlaying);
        source.Clip = Second;
        source.Enabled = false;
        source.Play();
        Assert.False(source.IsPlaying);
        // One warning each for Play without a clip, a null one-shot and Play while disabled.
        Assert.Equal(3, _host.Capture.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("AudioSource 'mute'")));
    }

    [Fact]
    public void WithoutAListenerSourcesStillKeepTimeAndOneWarningSaysWhy()
    {
        // Removes the constructor's listener at once, so it is already gone when the sources
        // start.
        _host.World.FindComponent<AudioListener>()!.SceneObject.DestroyImmediate();
        var a = Source();
        var b = Source();
        _host.RunFrames(2);
        Assert.Equal(0.2, a.Time, 6);
        Assert.Equal(0.2, b.Time, 6);
        // Two sources play for two frames, yet the warning appears once.
        Assert.Single(_host.Capture.Entries, e => e.Message.Contains("there is no audio listener"));
    }

    [Fact]
    public void ChangingTheClipStopsAndSetTimeClampsToTheClip()
    {
        var source = Source();
        source.Time = 5;
        // A time past the end is clamped to the clip's length of one second and does not stop the
        // source, which goes on from 0.5 below.
        Assert.Equal(1.0, source.Time);
        source.Time = 0.5;
        _host.RunFrames(1);
        Assert.Equal(0.6, source.Time, 6);
        // Assigning another clip stops playback and resets the time; the new clip does not start
        // by itself.
        source.Clip = AudioClip.FromPcm16(new short[10], 1, 1000);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
    }
}
