/*
 * Drives tweens frame by frame on a headless host and compares the values and callbacks they
 * produce. Each test that runs tweens creates its host first, because Tween.Float is given no
 * world, and then steps it with a fixed frame of 0.1 s, so expected values follow from counting
 * frames. Easing is set to linear there to keep that arithmetic plain; the curves themselves are
 * checked separately, without a host.
 */
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Engine.Tweening;

namespace Lantern.Engine.Tests.Tweening;

public class TweenTests
{
    private static HeadlessHost Host(double frame = 0.1) => new(new HeadlessOptions { FrameDuration = frame, RethrowExceptions = true });

    [Fact]
    public void ATweenReachesItsEndValueAfterItsDurationAndCompletesOnce()
    {
        using var host = Host(0.1);
        var values = new List<float>();
        int completed = 0;
        var tween = Tween.Float(0, 10, 0.5f, values.Add).SetEase(Ease.Linear).OnComplete(() => completed++);

        host.RunFrames(4);
        // Each frame covers 0.1 of 0.5 s, a fifth of the way to 10. Rounding hides the float error
        // of the summed frame times.
        Assert.Equal(new[] { 2f, 4f, 6f, 8f }, values.Select(v => MathF.Round(v, 3)));
        Assert.True(tween.IsActive);
        host.Step();
        // Compared without rounding: the last call must deliver the end value itself, not a sum
        // that comes close.
        Assert.Equal(10f, values[^1]);
        Assert.True(tween.IsComplete);
        host.RunFrames(3);
        Assert.Equal(5, values.Count);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// The expected values follow the usual formulas: InQuad is 0.5² = 0.25, OutQuad is 1 - 0.5² =
    /// 0.75, and InBack at 0.2 is 2.70158 * 0.008 - 1.70158 * 0.04 = -0.04645.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.InBack, 0.2f, -0.04645f)] // dips below the start before moving
    public void EasingCurvesMapProgress(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void GameTimeTweensStopWithTheTimeScaleAndUnscaledOnesGoOn()
    {
        using var host = Host(0.1);
        float scaled = 0, unscaled = 0;
        Tween.Float(0, 1, 1f, v => scaled = v).SetEase(Ease.Linear);
        Tween.Float(0, 1, 1f, v => unscaled = v).SetEase(Ease.Linear).SetIgnoreTimeScale();
        host.RunFrames(2);
        host.World.Time.TimeScale = 0;
        host.RunFrames(3);
        // The scaled tween moved for two frames and then froze, while the unscaled one counted all
        // five. At time scale 2, two more frames add 2 * 0.2 and bring the scaled one to 0.6.
        Assert.Equal(0.2f, scaled, 3);
        Assert.Equal(0.5f, unscaled, 3);
        host.World.Time.TimeScale = 2;
        host.RunFrames(2);
        Assert.Equal(0.6f, scaled, 3);
    }

    [Fact]
    public void KillStopsWithoutCompletingUnlessAskedAndADestroyedLinkKills()
    {
        using var host = Host(0.1);
        float a = 0, b = 0, c = 0;
        bool aDone = false, bDone = false, cDone = false;
        var ta = Tween.Float(0, 1, 1f, v => a = v).SetEase(Ease.Linear).OnComplete(() => aDone = true);
        var tb = Tween.Float(0, 1, 1f, v => b = v).SetEase(Ease.Linear).OnComplete(() => bDone = true);
        var owner = new SceneObject("owner");
        Tween.Float(0, 1, 1f, v => c = v).SetEase(Ease.Linear).SetLink(owner).OnComplete(() => cDone = true);
        host.RunFrames(3);

        ta.Kill();
        tb.Kill(complete: true);
        owner.Destroy();
        // The tweens had 0.7 s left, so 20 frames would finish any that was still running.
        host.RunFrames(20);

        Assert.Equal(0.3f, a, 3);
        Assert.False(aDone);
        // Killing with complete set jumps to the end value and runs the callback, whereas the
        // plain kill leaves 0.3 in place.
        Assert.Equal(1f, b);
        Assert.True(bDone);
        Assert.Equal(0.4f, c, 3); // the frame of the destroy still drove it
        Assert.False(cDone);
        Assert.Equal(0, TweenRunner.For(host.World).ActiveCount);
    }

    [Fact]
    public void DelayHoldsTheStartAndATweenMadeInACallbackStartsNextFrame()
    {
        using var host = Host(0.1);
        var log = new List<string>();
        // The delay comes on top of the duration: 0.3 + 0.2 s makes five frames, and the second
        // tween is created inside the fifth.
        Tween.Float(0, 1, 0.2f, v => log.Add("a" + MathF.Round(v, 2))).SetEase(Ease.Linear).SetDelay(0.3)
            .OnComplete(() => Tween.Float(5, 6, 0.1f, v => log.Add("b" + v)).SetEase(Ease.Linear));
        host.RunFrames(5);
        // Applied from the frame the delay is over: t = 0.3 (0), 0.4 (0.5), 0.5 (the end, exactly on time).
        Assert.Equal(new[] { "a0", "a0.5", "a1" }, log);
        host.RunFrames(3);
        // Made during the tick at 0.5 s, first driven at 0.6 s, when its 0.1 s are already over.
        Assert.Equal(new[] { "a0", "a0.5", "a1", "b6" }, log);
    }
}
