using Lantern.Engine.Bundles;
using Lantern.Engine.Logging;

namespace Lantern.Shell.Tests.resources;

/// <summary>Many asynchronous loads at once: every one answered once, and the bundle references balance.</summary>
public sealed class ResourceLoadScaleTests : IDisposable
{
    private const int Bundles = 100, AssetsPerBundle = 10;
    private readonly ResourceBed _bed = new();
    private readonly string[] _hashed = new string[Bundles];

    public ResourceLoadScaleTests()
    {
        for (int b = 0; b < Bundles; b++)
        {
            var assets = Enumerable.Range(0, AssetsPerBundle).Select(a => ($"assets/game/pack{b}/a{a}.txt", $"{b}:{a}")).ToArray();
            _hashed[b] = _bed.AddTexts($"game/pack{b}.pack", (1000 + b).ToString(), [], assets);
        }
    }

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void AThousandLoadsOfAHundredBundlesInOneFrameAreEachAnsweredOnce()
    {
        var rm = _bed.Start();
        var calls = new int[Bundles * AssetsPerBundle];
        var wrong = new List<string>();
        for (int b = 0; b < Bundles; b++)
        for (int a = 0; a < AssetsPerBundle; a++)
        {
            int index = b * AssetsPerBundle + a;
            string expected = $"{b}:{a}";
            rm.LoadAsync($"pack{b}/a{a}.txt", (path, o) =>
            {
                calls[index]++;
                if ((o as TextAsset)?.Text != expected) wrong.Add(path);
            });
        }
        Assert.True(_bed.Host.RunUntil(() => calls.All(c => c > 0), 50), $"{calls.Count(c => c == 0)} loads unanswered");
        _bed.Host.RunFrames(5);

        Assert.All(calls, c => Assert.Equal(1, c));
        Assert.Empty(wrong);
        // The bed sets no content key: the one unverified-content warning of the start is expected.
        Assert.DoesNotContain(_bed.Host.Capture.AtLeast(LogLevel.Warning), e => !e.Message.StartsWith("[SignedContent] ", StringComparison.Ordinal));
        Assert.Equal(Bundles * AssetsPerBundle, rm.LoadedAssetBundleCacheList.Count);
        // One bundle reference per asset entry, so releasing the entries one by one never closes a bundle early.
        Assert.All(_hashed, h => Assert.Equal(AssetsPerBundle, _bed.BundleCount(h)));

        for (int b = 0; b < Bundles; b++)
        for (int a = 0; a < AssetsPerBundle; a++)
            rm.Unload($"pack{b}/a{a}.txt");
        rm.ClearAssetBundleCache();
        Assert.Empty(rm.LoadedAssetBundleCacheList);
        Assert.Empty(rm.LoadedAssetBundles!);
    }
}
