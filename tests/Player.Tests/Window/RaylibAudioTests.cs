/*
 * Checks that sound sources advance in the window host whichever audio device it got. The
 * fixture's world gives the device, and the captured log tells whether the silent one was
 * announced; two demo clips then play for three host steps. The clips are searched for on disk
 * from the test binaries upwards.
 */
using Lantern.Engine.Audio;
using Lantern.Engine.Raylib;
using Lantern.Engine.Scenes;

namespace Lantern.Player.Tests.Window;

/// <summary>The window host's sound output: the demo's clips decode and play, or the host says once that it plays silently.</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibAudioTests
{
    private readonly WindowFixture _window;

    public RaylibAudioTests(WindowFixture window) => _window = window;

    private static string DemoSound(string file)
    {
        // Tries each ancestor of the output directory, so the depth of the build folder does not
        // matter; without a match the walk ends at the root, where Parent is null, and the method
        // throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "samples", "demo", "Assets", "Game", "Audio", file);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(file);
    }

    [WindowFact]
    public void DemoClipsPlayThroughTheDeviceOrTheSilentOne()
    {
        _window.Run(_ =>
        {
            var world = _window.Host.World;
            Lantern.Engine.Core.World.Current = world;
            var device = AudioSystem.For(world).Device;
            int silentLines = _window.Capture.Entries.Count(e => e.Message == "Audio: no sound output device; sources play silently");
            if (device is RaylibAudioDevice) Assert.Equal(0, silentLines);
            else
            {
                Assert.IsType<SilentAudioDevice>(device);
                Assert.Equal(1, silentLines);
            }

            var root = new SceneObject("audio test");
            root.AddComponent<AudioListener>();
            var sources = new List<AudioSource>();
            foreach (var file in new[] { "click.wav", "chime.ogg" })
            {
                var so = new SceneObject(file);
                // Kept inactive until clip and loop are set, so that the source first becomes
                // active fully configured.
                so.SetActive(false);
                so.Transform.SetParent(root.Transform);
                var source = so.AddComponent<AudioSource>();
                source.Clip = AudioClip.FromBytes(File.ReadAllBytes(DemoSound(file)), file);
                // Looping keeps a short clip from ending before the IsPlaying check.
                source.Loop = true;
                so.SetActive(true);
                sources.Add(source);
            }
            for (int i = 0; i < 3; i++) _window.Host.Step();
            Assert.All(sources, s => Assert.True(s.Time > 0 && s.IsPlaying, s.Name));
            Assert.DoesNotContain(_window.Capture.Entries, e => e.Message.StartsWith("Audio: cannot decode"));
            root.DestroyImmediate();
        });
    }
}
