/*
 * Checks the calls that AdsManager and BuglyManager must accept although they do little with them:
 * ads show nothing and never call back, and crash reports are dropped. The host supplies the
 * frames and the captured log.
 */
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;

namespace Lantern.Shell.Tests.platform;

public sealed class PlaceholderManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AdsAcceptTheEngineServiceAndShowNothing()
    {
        var ads = AdsManager.Instance;
        ads.InitAds(7, "game", true);
        Assert.Equal(AdsType.engineAds, ads.adsType);
        // Quite different arguments leave the type unchanged, so it doesn't depend on what InitAds
        // is given.
        ads.InitAds(1, "", false);
        Assert.Equal(AdsType.engineAds, ads.adsType);

        bool called = false;
        ads.Show("zone", () => called = true, () => called = true);
        // The frames give a deferred callback the chance to run before its absence is asserted.
        _host.RunFrames(3);
        Assert.False(called);
    }

    [Fact]
    public void CrashReportingDropsWhatItIsGivenAndFollowsTheManagerContract()
    {
        var bugly = BuglyManager.Instance;
        // The casts pick the overload, as a bare null would fit both. The check is simply that
        // none of the three calls throws.
        bugly.PostException((string)null!);
        bugly.PostException((Exception)null!);
        bugly.PostException(new InvalidOperationException("caught"));

        var root = new SceneObject("AppRoot");
        bugly.SceneObject.SetParent(root, false);
        var init = bugly.Init(root);
        // Init yields once and then ends, so a caller stepping it as a routine gets past it after
        // one step.
        Assert.True(init.MoveNext());
        Assert.False(init.MoveNext());
        bugly.Free();
        // The parent was set above, so null here shows that Free detached the object.
        Assert.Null(bugly.SceneObject.Parent);
        Assert.True(_host.Capture.Contains("[BuglyManager] Free"));
    }
}
