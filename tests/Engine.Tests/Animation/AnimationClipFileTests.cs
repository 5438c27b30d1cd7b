/*
 * Checks how JSON clip files become animation clips, first through the reader alone and then
 * through a bundle played on a scene object. The same Walk text serves both, so the numbers
 * expected in the playback test come from its keys. Malformed input is covered on both paths: the
 * reader throws with the clip's name in the message, while the bundle logs the failure and returns
 * null.
 */
using System.Text;
using Lantern.Engine.Animation;
using Lantern.Engine.Bundles;
using Lantern.Engine.Hosting;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;
using AnimationComponent = Lantern.Engine.Animation.Animation;

namespace Lantern.Engine.Tests.Animation;

public sealed class AnimationClipFileTests
{
    /// <summary>
    /// A key is [time, value], or four numbers when it also gives its tangents, as in the colour
    /// curve. An empty path means the animated object itself. The events are deliberately out of
    /// time order.
    /// </summary>
    private const string Walk = """
        {
          "wrapMode": "Loop",
          "curves": [
            { "path": "", "type": "Transform", "property": "localPosition.y", "interpolation": "smooth", "keys": [[0, 0], [0.25, 8], [0.5, 0]] },
            { "path": "", "type": "Image", "property": "color.g", "keys": [[0, 1, 0, 0], [0.5, 0, 0, 0]] }
          ],
          "sprites": [
            { "type": "Image", "property": "sprite", "keys": [[0, "assets/game/hero/walk_0.png"], [0.25, "assets/game/hero/walk_1.png"]] }
          ],
          "events": [ { "time": 0.25, "function": "Step", "string": "right" }, { "time": 0, "function": "Step", "string": "left", "int": 2, "float": 0.5 } ]
        }
        """;

    [Fact]
    public void TheFileGivesCurvesSpritesEventsAndALengthFromTheLastKey()
    {
        var clip = AnimationClipReader.Read(Encoding.UTF8.GetBytes(Walk), "walk");
        Assert.Equal(WrapMode.Loop, clip.WrapMode);
        // The last curve key is at 0.5, later than the last sprite key and event at 0.25.
        Assert.Equal(0.5f, clip.Length);
        // Two number curves and the sprite curve share one list.
        Assert.Equal(3, clip.Curves.Count);
        Assert.Equal(8f, clip.Curves[0].Curve!.Evaluate(0.25f));
        // "left" is second in the file but has time 0, so the reader must sort by time.
        Assert.Equal(new[] { "left", "right" }, clip.Events.Select(e => e.StringParameter));
        Assert.Equal(2, clip.Events[0].IntParameter);
    }

    /// <summary>
    /// The curve cases are missing keys, an empty key list, a key of three numbers (neither two nor
    /// four) and no property. The last two are a sprite key without a sprite and an event without a
    /// time.
    /// </summary>
    public static TheoryData<string> Broken => new()
    {
        "",
        "[]",
        """{ "wrapMode": "Sideways" }""",
        """{ "curves": [ { "property": "x" } ] }""",
        """{ "curves": [ { "property": "x", "keys": [] } ] }""",
        """{ "curves": [ { "property": "x", "keys": [[0, 1, 2]] } ] }""",
        """{ "curves": [ { "keys": [[0, 1]] } ] }""",
        """{ "sprites": [ { "property": "sprite", "keys": [[0]] } ] }""",
        """{ "events": [ { "function": "x" } ] }""",
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void MalformedFilesAreRefusedWithTheClipName(string json)
    {
        var e = Assert.Throws<InvalidDataException>(() => AnimationClipReader.Read(Encoding.UTF8.GetBytes(json), "bad"));
        Assert.Contains("bad", e.Message);
    }

    [Fact]
    public void ABundleClipFindsItsSpritesInTheBundleAndPlays()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameDuration = 0.1 });
        using var dir = new Support.TempDir();
        // Both textures have the same bytes, so only the sprite's name can tell which key is
        // showing.
        var png = PngCodec.Encode(new Bitmap(2, 2), withAlpha: true);
        var path = dir.File("hero.bundle");
        File.WriteAllBytes(path, new BundleWriter { Name = "hero" }
            .Add("assets/game/hero/walk.anim", BundleAssetKind.AnimationClip, Encoding.UTF8.GetBytes(Walk))
            .Add("assets/game/hero/walk_0.png", BundleAssetKind.Texture, png)
            .Add("assets/game/hero/walk_1.png", BundleAssetKind.Texture, png)
            .Add("assets/game/hero/broken.anim", BundleAssetKind.AnimationClip, "{"u8.ToArray())
            .ToArray());
        Assert.Equal(BundleAssetKind.AnimationClip, BundleWriter.KindForPath("x/walk.anim"));
        var bundle = Bundle.LoadFromFile(path)!;
        var clip = bundle.LoadAsset<AnimationClip>("walk")!;
        // Its content is a lone brace, which is not complete JSON.
        Assert.Null(bundle.LoadAsset<AnimationClip>("broken"));
        Assert.True(host.Capture.Contains("cannot load broken"));

        var so = new SceneObject("hero");
        // Kept inactive until the clip is assigned, so that playing starts with the clip in place.
        so.SetActive(false);
        var image = so.AddComponent<Image>();
        so.AddComponent<AnimationComponent>().Clip = clip;
        so.SetActive(true);
        host.RunFrames(3);
        // Three frames make 0.3 s, past the sprite key at 0.25.
        Assert.Equal("walk_1", image.Sprite!.Name);
        // Flat tangents at both keys: 1 - smoothstep(0.6).
        Assert.Equal(0.352f, image.Color.G, 3);
    }
}
