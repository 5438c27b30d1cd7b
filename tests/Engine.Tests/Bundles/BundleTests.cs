/*
 * Exercises bundles from opening to unloading: the four ways to open one, lookup by name and type,
 * damaged input, asynchronous requests and the rule against opening a bundle twice. Bundles open
 * against the current world of the headless host, whose registry tracks them and whose captured
 * log shows why a load returned null. Asynchronous work completes as the host is stepped or when a
 * caller waits on it. Most tests pack BundleSamples.EveryKind, so their expected names, sizes and
 * counts come from there.
 */
using System.Drawing;
using System.Numerics;
using Lantern.Engine.Bundles;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Tests.Support;
using Lantern.Engine.Text;

namespace Lantern.Engine.Tests.Bundles;

public sealed class BundleTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 1 / 30.0 });
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        // Bundles are closed first, while the world that owns the registry is alive; the folder
        // goes last because bundles may have been opened from files in it.
        BundleRegistry.For(_host.World).UnloadAll(true);
        _host.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Opens the same bytes in the way the mode names, so that one test body can cover all four.
    /// The asynchronous modes step the host until the operation is done; a mode that is not
    /// recognised falls through to the asynchronous memory load.
    /// </summary>
    private Bundle? Open(string mode, byte[] data)
    {
        // A random name keeps files apart when a test opens more than one.
        string path = _dir.File(Guid.NewGuid().ToString("N") + ".pack");
        File.WriteAllBytes(path, data);
        switch (mode)
        {
            case "file": return Bundle.LoadFromFile(path);
            case "memory": return Bundle.LoadFromMemory(data);
        }
        var op = mode == "file-async" ? Bundle.LoadFromFileAsync(path) : Bundle.LoadFromMemoryAsync(data);
        Assert.False(op.IsDone); // never finishes within the call
        Assert.True(_host.RunUntil(() => op.IsDone, 600));
        Assert.Equal(1f, op.Progress);
        return op.Bundle;
    }

    [Theory]
    [InlineData("file")]
    [InlineData("memory")]
    [InlineData("file-async")]
    [InlineData("memory-async")]
    public void EveryAssetKindSurvivesARoundTrip(string mode)
    {
        var bundle = Open(mode, BundleSamples.EveryKind().ToArray());
        Assert.NotNull(bundle);
        Assert.Equal("game/ui/login.pack", bundle.Name);

        var text = bundle.LoadAsset<TextAsset>("Assets/Game/ConfigBytes/hero.txt")!;
        Assert.Equal("名字|hp\n勇者|100\n", text.Text);
        // The Bytes kind also loads as a TextAsset, with its content read through Bytes instead of
        // Text.
        Assert.Equal(BundleSamples.OddBytes, bundle.LoadAsset<TextAsset>("assets/toolgen/corescripts/main.bytes")!.Bytes);

        var bg = bundle.LoadAsset<Texture2D>("bg.png")!;
        Assert.Equal((4, 2), (bg.Width, bg.Height));
        Assert.Equal(new Color32(10, 20, 30, 255), bg.GetPixel(3, 1));
        // No sprite settings exist for bg.png, so the sprite covers the whole 4 by 2 texture.
        var whole = bundle.LoadAsset<Sprite>("bg.png")!;
        Assert.Same(bg, whole.Texture);
        Assert.Equal(new RectangleF(0, 0, 4, 2), whole.Rect);

        var button = bundle.LoadAsset<Sprite>("assets/game/ui/login/button.png")!;
        // The sprite names its atlas by path; loading that atlas directly must give the same
        // object, not a second decoded copy.
        Assert.Same(bundle.LoadAsset<Texture2D>("atlas.png"), button.Texture);
        Assert.Equal(new RectangleF(8, 0, 8, 8), button.Rect);
        Assert.Equal(new Vector2(0, 1), button.Pivot);
        Assert.Equal(new Vector4(2, 2, 2, 2), button.Border);
        // A sprite's name asked for as a texture resolves to the texture it is cut from.
        Assert.Same(button.Texture, bundle.LoadAsset<Texture2D>("button.png"));

        var font = bundle.LoadAsset<FontAsset>("main.ttf")!;
        Assert.True(font.Font.HasGlyph('A'));
        // The stem "main" fits both main.bytes and main.ttf, and the requested type settles which
        // one is meant. The result is the Font held by the FontAsset, not a new one.
        Assert.Same(font.Font, bundle.LoadAsset<Font>("main"));

        var data = bundle.LoadAsset<DataAsset>("FWConfig/FWConfig.asset")!;
        Assert.Equal("FW.FWConfig", data.TypeName);
        Assert.Equal("dev", data.GetString("Flavour"));
        // Port is stored as a JSON number, and GetString returns it as text.
        Assert.Equal("8080", data.GetString("Port"));
    }

    public sealed class FWData
    {
        public string key = "";
        public string value = "";
    }

    public sealed class FWConfig
    {
        public List<FWData> FWConfigData = new();
    }

    /// <summary>
    /// Never stored in a bundle; it serves as a type that the stored record must refuse to bind to.
    /// </summary>
    public sealed class OtherRecord
    {
        public int X;
    }

    [Fact]
    public void DataAssetsBindOnceToTheRecordTypeTheyWereStoredAs()
    {
        // Nested records inside a list check that binding goes deeper than the top-level fields.
        var record = new FWConfig { FWConfigData = [new FWData { key = "Build", value = "dev" }, new FWData { key = "LoadSDK", value = "0" }] };
        var w = new BundleWriter { Name = "game/fwconfig.pack" };
        w.Add("FWConfig/FWConfig.asset", BundleAssetKind.Data, DataAsset.Serialize(record));
        var bundle = Bundle.LoadFromMemory(w.ToArray())!;

        var loaded = bundle.LoadAsset<FWConfig>("FWConfig/FWConfig.asset")!;
        Assert.Equal(["Build=dev", "LoadSDK=0"], loaded.FWConfigData.Select(d => d.key + "=" + d.value));
        loaded.FWConfigData[0].value = "beta"; // changes made in the run are seen by later loads
        // The bound record is kept by the bundle, so the second load, by bare stem this time,
        // returns the object just changed. Callers share it and do not get private copies.
        Assert.Equal("beta", bundle.LoadAsset<FWConfig>("fwconfig")!.FWConfigData[0].value);
        // The full type name was written by Serialize, and it is what decides whether a typed load
        // matches. Renaming or moving a record type therefore affects data that is already stored.
        Assert.Equal(typeof(FWConfig).FullName, bundle.LoadAsset<DataAsset>("fwconfig")!.TypeName);
        Assert.Null(bundle.LoadAsset<OtherRecord>("fwconfig")); // stored as another type
    }

    [Fact]
    public void NamesMatchByPathStemOrFileNameIgnoringCaseAndTypesFilter()
    {
        var bundle = Bundle.LoadFromMemory(BundleSamples.EveryKind().ToArray())!;
        var bg = bundle.LoadAsset("assets/game/ui/login/bg.png");
        Assert.IsType<Texture2D>(bg);
        Assert.Same(bg, bundle.LoadAsset("ASSETS/Game/UI/Login/BG.PNG"));
        Assert.Same(bg, bundle.LoadAsset("Assets/Game/UI/Login/bg"));
        Assert.Same(bg, bundle.LoadAsset("BG"));
        // A name with folders must match as a path; it does not fall back to its file name,
        // although bg.png alone would be found.
        Assert.Null(bundle.LoadAsset("other/folder/bg.png"));
        // The name matches but the type does not, and the result is null, not an object of another
        // type.
        Assert.Null(bundle.LoadAsset<TextAsset>("bg.png"));
        Assert.True(bundle.Contains("hero.txt"));
        Assert.False(bundle.Contains("missing.png"));
        Assert.Contains("assets/game/ui/login/bg.png", bundle.GetAllAssetNames());
        Assert.Empty(bundle.GetAllScenePaths());
        // A texture with its own sprite settings is listed once, as that sprite.
        var sprites = bundle.LoadAllAssets(typeof(Sprite)).Cast<Sprite>().Select(s => s.Name).Order().ToArray();
        // Atlas and bg have no settings of their own and appear as whole-texture sprites; button
        // is the one with settings.
        Assert.Equal(["atlas", "bg", "button"], sprites);
        // The textures are bg and atlas; button draws on the atlas and does not add a third.
        Assert.Equal(2, bundle.LoadAllAssets(typeof(Texture2D)).Length);
    }

    /// <summary>
    /// Pairs a label with a function that takes valid bundle bytes and returns a damaged version.
    /// The cuts fall in the header, the table and the payloads in turn, so each stage of parsing
    /// meets input that ends too early. Cases that change a byte do so on a clone.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BrokenInputs => new()
    {
        { "empty", _ => Array.Empty<byte>() },
        { "not a bundle", _ => "PK\u0003\u0004 this is a zip, honest"u8.ToArray() },
        { "cut inside the header", b => b[..20] },
        { "cut inside the table", b => b[..(BundleArchive.HeaderSize + 10)] },
        { "cut inside the payloads", b => b[..^5] },
        { "scrambled with the wrong key", b => Xor(b, 0x5A) },
        { "unknown version", b => { var c = (byte[])b.Clone(); c[8] = 7; return c; } },
        { "table bit flipped", b => { var c = (byte[])b.Clone(); c[BundleArchive.HeaderSize + 3] ^= 1; return c; } },
    };

    // Security-mode files scramble their first 32 bytes; a key that does not match leaves them scrambled.
    private static byte[] Xor(byte[] data, byte seed)
    {
        // Works on a copy and stops at the end of inputs shorter than 32 bytes. The mask grows by
        // 7 per byte and the cast keeps its low eight bits: with seed 0x5A it is 90 at i = 0 and
        // 97 at i = 1, and at i = 31 the sum 307 becomes 51.
        var copy = (byte[])data.Clone();
        for (int i = 0; i < Math.Min(32, copy.Length); i++) copy[i] ^= (byte)(seed + i * 7);
        return copy;
    }

    [Theory]
    [MemberData(nameof(BrokenInputs))]
    public void BrokenInputGivesAFormatErrorAndANullBundleWithALoggedError(string what, Func<byte[], byte[]> damage)
    {
        var broken = damage(BundleSamples.EveryKind().ToArray());
        // Parse is the strict entry point and throws; the Bundle loaders below turn the same
        // failure into null plus a log entry. Its message is kept to check that they report the
        // same reason.
        var e = Assert.Throws<BundleFormatException>(() => BundleArchive.Parse(broken));
        Assert.False(string.IsNullOrEmpty(e.Message), what);

        Assert.Null(Bundle.LoadFromMemory(broken));
        string path = _dir.File("broken.pack");
        File.WriteAllBytes(path, broken);
        Assert.Null(Bundle.LoadFromFile(path));
        var op = Bundle.LoadFromFileAsync(path);
        Assert.True(_host.RunUntil(() => op.IsDone, 600));
        Assert.Null(op.Bundle);
        Assert.Contains(e.Message, op.Error);
        // One error for each of the three opens: from memory, from the file and from the file
        // asynchronously. A failure logged twice would break the count.
        Assert.Equal(3, _host.Capture.Entries.Count(x => x.Level == LogLevel.Error && x.Message.Contains(e.Message)));
    }

    [Fact]
    public void ACorruptPayloadFailsOnlyThatAsset()
    {
        var bytes = BundleSamples.EveryKind().ToArray();
        // The offset counts from the start of the whole bundle, which is why it can index the byte
        // array directly.
        var entry = BundleArchive.Parse(bytes).Entries.Single(e => e.Name.EndsWith("hero.txt"));
        // One flipped bit in the payload leaves header and table intact, so the bundle opens and
        // the damage surfaces when hero.txt is loaded.
        bytes[entry.Offset] ^= 0x40;
        var bundle = Bundle.LoadFromMemory(bytes)!;
        Assert.Null(bundle.LoadAsset<TextAsset>("hero.txt"));
        Assert.Contains(_host.Capture.Entries, x => x.Level == LogLevel.Error && x.Message.Contains("hero.txt") && x.Message.Contains("checksum"));
        Assert.NotNull(bundle.LoadAsset<Texture2D>("bg.png"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnOpenInFlightCanBeFinishedOnTheSpotAndCompletesOnce(bool good)
    {
        string path = _dir.File("joined.pack");
        // The bad variant is three bytes long, so waiting is also tested on an open that fails.
        File.WriteAllBytes(path, good ? BundleSamples.EveryKind().ToArray() : new byte[] { 1, 2, 3 });
        var op = Bundle.LoadFromFileAsync(path);
        int completions = 0;
        op.Completed += _ => completions++;
        Assert.False(op.IsDone);

        // No frame has been stepped since the open began, so the wait itself must bring the
        // operation to its end.
        op.WaitForCompletion();

        Assert.True(op.IsDone);
        Assert.Equal(good, op.Bundle != null);
        // The background part of the open may still report back after the wait. Extra frames and a
        // second wait give it the chance to complete again or register the bundle twice, which the
        // count and the log check would reveal.
        _host.RunFrames(3);
        op.WaitForCompletion();
        Assert.Equal(1, completions);
        Assert.DoesNotContain(_host.Capture.Entries, x => x.Message.Contains("already open"));
    }

    [Fact]
    public void MissingFileIsLoggedAndGivesNull()
    {
        Assert.Null(Bundle.LoadFromFile(_dir.File("nope.pack")));
        var op = Bundle.LoadFromFileAsync(_dir.File("nope.pack"));
        Assert.True(_host.RunUntil(() => op.IsDone, 600));
        Assert.Null(op.Bundle);
        // Two errors are expected, one from the direct open and one from the asynchronous open.
        Assert.Equal(2, _host.Capture.Entries.Count(x => x.Level == LogLevel.Error && x.Message.Contains("nope.pack")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnloadKeepsOrDestroysWhatWasTaken(bool unloadAllLoadedObjects)
    {
        var bundle = Bundle.LoadFromMemory(BundleSamples.EveryKind().ToArray())!;
        var texture = bundle.LoadAsset<Texture2D>("bg.png")!;
        // Loading this sprite brings in the atlas as well, a texture the test did not ask for by
        // name; the check on sprite.Texture shows that it shares the fate of the rest.
        var sprite = bundle.LoadAsset<Sprite>("button.png")!;
        var text = bundle.LoadAsset<TextAsset>("hero.txt")!;

        bundle.Unload(unloadAllLoadedObjects);

        Assert.False(bundle.IsLoaded);
        // The flag is inverted: passing true destroys the loaded objects, passing false leaves
        // them alive.
        Assert.Equal(!unloadAllLoadedObjects, texture.IsAlive);
        Assert.Equal(!unloadAllLoadedObjects, sprite.Texture.IsAlive);
        Assert.Equal(!unloadAllLoadedObjects, text.IsAlive);
        Assert.Equal(4, texture.Width); // old references stay readable either way
        // Even when objects are kept, a closed bundle no longer hands them out: the load gives
        // null and logs an error.
        Assert.Null(bundle.LoadAsset<Texture2D>("bg.png"));
        Assert.Contains(_host.Capture.Entries, x => x.Level == LogLevel.Error && x.Message.Contains("unloaded"));

        // Once closed, the same bundle opens again and decodes afresh.
        var again = Bundle.LoadFromMemory(BundleSamples.EveryKind().ToArray())!;
        // Holds for both flags, so a texture that outlived its bundle is not picked up by the new
        // one.
        Assert.NotSame(texture, again.LoadAsset<Texture2D>("bg.png"));
    }

    [Fact]
    public void ABundleCannotBeOpenTwiceByNameOrByFile()
    {
        var bytes = BundleSamples.EveryKind().ToArray();
        var first = Bundle.LoadFromMemory(bytes)!;
        // The second open fails because the bundle name is taken. It returns null, not the bundle
        // already open, so a caller has to keep its own reference.
        Assert.Null(Bundle.LoadFromMemory(bytes));
        Assert.Contains(_host.Capture.Entries, x => x.Level == LogLevel.Error && x.Message.Contains("already open"));
        Assert.Same(first, BundleRegistry.For(_host.World).OpenBundles.Single());

        // Nameless bundles are told apart by file; from memory they never clash.
        var nameless = new BundleWriter().AddText("a.txt", "a").ToArray();
        // The file path stands in as the identity when the bundle has no name, so the second open
        // of this path is refused.
        string path = _dir.File("nameless.pack");
        File.WriteAllBytes(path, nameless);
        Assert.NotNull(Bundle.LoadFromFile(path));
        Assert.Null(Bundle.LoadFromFile(path));
        Assert.NotNull(Bundle.LoadFromMemory(nameless));
        Assert.NotNull(Bundle.LoadFromMemory(nameless));

        // Tools open bundles without a world; those belong to no registry and never clash.
        // A fresh thread, since pool threads may still carry another test's current world.
        (Bundle?, Bundle?) worldless = default;
        var thread = new Thread(() => worldless = (Bundle.LoadFromMemory(bytes), Bundle.LoadFromMemory(bytes)));
        thread.Start();
        // The results are read after Join, when the thread has finished writing them.
        thread.Join();
        Assert.NotNull(worldless.Item1);
        Assert.NotNull(worldless.Item2);
        Assert.Null(worldless.Item1.World);
    }

    [Fact]
    public void AssetRequestsFinishInALaterFrameAndResumeAWaitingRoutine()
    {
        var bundle = Bundle.LoadFromMemory(BundleSamples.EveryKind().ToArray())!;
        var host = new SceneObject("loader").AddComponent<RoutineHost>();
        object? seen = null;
        // Stays -1 until the routine resumes, so a wait that never ended cannot pass the frame
        // check below.
        int resumedFrame = -1;
        System.Collections.IEnumerator Wait()
        {
            var request = bundle.LoadAssetAsync("button.png", typeof(Sprite));
            Assert.False(request.IsDone);
            // The request itself is the thing yielded: the routine sleeps until it is done and
            // then reads its asset.
            yield return request;
            seen = request.Asset;
            resumedFrame = _host.World.Time.FrameCount;
        }
        host.StartRoutine(Wait());
        Assert.True(_host.RunUntil(() => seen != null, 600));
        Assert.IsType<Sprite>(seen);
        Assert.True(resumedFrame >= 1);
        // The asynchronous load fills the same cache, so a direct load afterwards returns the
        // identical sprite.
        Assert.Same(seen, bundle.LoadAsset<Sprite>("button.png"));

        var missing = bundle.LoadAssetAsync("nothing.png", typeof(Texture2D));
        // An unknown name completes at once with null, without a frame passing, so code must not
        // count on at least one frame of delay.
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);

        var all = bundle.LoadAllAssetsAsync(typeof(TextAsset));
        Assert.True(_host.RunUntil(() => all.IsDone, 10));
        // The two are hero.txt and main.bytes, since the Bytes kind loads as a TextAsset too.
        Assert.Equal(2, all.AllAssets.Length);

        // A request still in flight when its bundle closes finishes with nothing.
        var late = bundle.LoadAssetAsync("bg.png", typeof(Texture2D));
        // Closing happens between the request and the next frame, so the texture must not be
        // delivered from a bundle that is gone.
        bundle.Unload(true);
        _host.Step();
        Assert.True(late.IsDone);
        Assert.Null(late.Asset);
    }

    [Fact]
    public void ATextureAndItsSpriteUnderOneNameLoadByTheTypeAskedFor()
    {
        var w = new BundleWriter { Name = "game/icons.pack" };
        w.Add("icons/star.png", BundleAssetKind.Texture, BundleSamples.Png(8, 8, new Color32(255, 255, 0, 255)));
        // Texture is left unset, so the sprite is cut from the texture stored under its own name.
        w.AddSprite("icons/star.png", new SpriteSettings { Rect = [2, 2, 4, 4] });
        var bundle = Bundle.LoadFromMemory(w.ToArray())!;
        // Without a type the name is ambiguous, and the texture wins over the sprite.
        Assert.IsType<Texture2D>(bundle.LoadAsset("star"));
        Assert.Equal(new RectangleF(2, 2, 4, 4), bundle.LoadAsset<Sprite>("star")!.Rect);
        Assert.Same(bundle.LoadAsset<Texture2D>("star"), bundle.LoadAsset<Sprite>("star")!.Texture);
    }
}
