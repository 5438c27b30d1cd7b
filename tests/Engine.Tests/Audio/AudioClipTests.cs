/*
 * Checks that audio clips read format, channels, rate and length from WAV and Ogg bytes, from
 * generated PCM and from bundles. The expected figures come from two demo sounds, click.wav and
 * chime.ogg. Bytes that are neither kind of sound must throw, whereas a WAV that is merely cut
 * short still gives a usable clip.
 */
using Lantern.Engine.Audio;
using Lantern.Engine.Bundles;
using Lantern.Engine.Hosting;

namespace Lantern.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    /// <summary>
    /// The last number counts sample frames, and dividing it by the rate gives the length: 11025 /
    /// 22050 = 0.5 s.
    /// </summary>
    public static TheoryData<string, AudioFormat, int, int, long> Files => new()
    {
        // The demo's click: 0.15 s of 22.05 kHz mono PCM; the chime: 0.5 s of Vorbis.
        { "click.wav", AudioFormat.Wav, 1, 22050, 3307 },
        { "chime.ogg", AudioFormat.Ogg, 1, 22050, 11025 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void HeadersGiveFormatChannelsRateAndLength(string file, AudioFormat format, int channels, int rate, long frames)
    {
        var clip = AudioClip.FromBytes(DemoSounds.Bytes(file), file);
        Assert.Equal(format, clip.Format);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(frames, clip.Samples);
        Assert.Equal((double)frames / rate, clip.Length, 6);
    }

    [Fact]
    public void GeneratedPcmIsAWavOfTheGivenLength()
    {
        // The array interleaves the channels, so 88200 values make 44100 stereo frames, or one
        // second.
        var clip = AudioClip.FromPcm16(new short[44100 * 2], channels: 2, frequency: 44100);
        Assert.Equal(AudioFormat.Wav, clip.Format);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(1.0, clip.Length, 9);
    }

    [Fact]
    public void ATruncatedWavPlaysWhatItHas()
    {
        var bytes = DemoSounds.Bytes("click.wav");
        // Keeps the 44 header bytes and 2000 bytes of sound, which is 1000 frames of 16-bit mono.
        // The header still states the full size, so the count must follow the bytes that are
        // there.
        var clip = AudioClip.FromBytes(bytes[..(44 + 2000)]);
        Assert.Equal(1000, clip.Samples);
    }

    public static TheoryData<byte[]> Broken => new()
    {
        Array.Empty<byte>(),
        "not a sound at all"u8.ToArray(),
        // RIFF/WAVE without fmt or data chunks.
        "RIFF\u0004\0\0\0WAVE"u8.ToArray(),
        // Ogg page that is not Vorbis.
        "OggS"u8.ToArray().Concat(new byte[80]).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void OtherBytesAreRefused(byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes(bytes));

    [Fact]
    public void BundlesStoreWavAndOggAsClips()
    {
        using var host = new HeadlessHost();
        using var dir = new Support.TempDir();
        var path = dir.File("sounds.bundle");
        File.WriteAllBytes(path, new BundleWriter { Name = "sounds" }
            .AddFile("assets/game/audio/click.wav", DemoSounds.PathOf("click.wav"))
            .AddFile("assets/game/audio/chime.ogg", DemoSounds.PathOf("chime.ogg"))
            .AddText("assets/game/audio/notes.txt", "x")
            .ToArray());
        var bundle = Bundle.LoadFromFile(path)!;
        var click = bundle.LoadAsset<AudioClip>("click");
        var chime = bundle.LoadAsset<AudioClip>("assets/game/audio/chime.ogg");
        Assert.Equal(AudioFormat.Wav, click!.Format);
        // The name is the file name without folder or extension.
        Assert.Equal("click", click.Name);
        Assert.Equal(0.5, chime!.Length, 3);
        // The asset exists but is text, so asking for it as a clip gives null and not an
        // exception.
        Assert.Null(bundle.LoadAsset<AudioClip>("notes"));
        Assert.Equal(2, bundle.LoadAllAssets(typeof(AudioClip)).Length);

        // Passing true also destroys the assets already loaded, so clips still held by the caller
        // stop being alive.
        bundle.Unload(true);
        Assert.False(click.IsAlive);
    }
}
