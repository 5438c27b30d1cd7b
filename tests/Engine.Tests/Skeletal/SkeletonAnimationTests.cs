/*
 * Plays small JSON animations on a headless host with a fixed frame length and compares the
 * callbacks heard with an exact expected order. Spawn wires a SkeletonAnimation to a list of
 * strings, so order, names and payloads are checked in one comparison; the UI variant is set up by
 * hand and listens through its AnimationState. Bad names and bad data must give null and a
 * warning.
 */
using Lantern.Engine.Bundles;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Engine.Skeletal;

namespace Lantern.Engine.Tests.Skeletal;

public sealed class SkeletonAnimationTests : IDisposable
{
    /// <summary>
    /// A frame lasts 0.1 seconds, so RunFrames(10) advances the animations by 1.0 second; the
    /// expected lists below depend on this value.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 0.1 });

    /// <summary>
    /// The walk events are listed with the later one first, so the expected left-then-right order
    /// has to come from their times and not from their place in the list.
    /// </summary>
    private const string Data = """
        { "animations": {
            "walk": { "duration": 0.8, "events": [ { "time": 0.4, "name": "step", "string": "right" }, { "time": 0, "name": "step", "string": "left" } ] },
            "attack": { "duration": 0.3, "events": [ { "time": 0.2, "name": "hit", "int": 7 } ] }
        } }
        """;

    public void Dispose() => _host.Dispose();

    private (SkeletonAnimation Skeleton, List<string> Heard) Spawn(string animation = "walk")
    {
        var so = new SceneObject("dragon");
        // The object stays inactive until the asset, the animation name and the handlers are set;
        // otherwise the start callback could be raised before anyone listens.
        so.SetActive(false);
        var skeleton = so.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonDataAsset = new TextAsset(Data, "dragon");
        skeleton.AnimationName = animation;
        var heard = new List<string>();
        skeleton.Event += (entry, e) => heard.Add($"{entry.AnimationName}:{e.Name}:{e.String}{e.Int}");
        skeleton.Complete += entry => heard.Add($"complete:{entry.AnimationName}");
        skeleton.Start += entry => heard.Add($"start:{entry.AnimationName}");
        skeleton.End += entry => heard.Add($"end:{entry.AnimationName}");
        so.SetActive(true);
        return (skeleton, heard);
    }

    [Fact]
    public void TheNamedAnimationLoopsAndRaisesItsEventsAtTheirTimes()
    {
        var (skeleton, heard) = Spawn();
        _host.RunFrames(10);
        // One second covers a full 0.8 loop plus 0.2 of the next: "left" at time 0 fires twice,
        // "right" at 0.4 once. The trailing 0 is the event's unset Int.
        Assert.Equal(new[] { "start:walk", "walk:step:left0", "walk:step:right0", "complete:walk", "walk:step:left0" }, heard);
        Assert.Equal("walk", skeleton.AnimationName);
        // TrackTime runs on across loops: 1.0 here, not 0.2.
        Assert.Equal(1.0, skeleton.GetCurrent(0)!.TrackTime, 6);
    }

    [Fact]
    public void AQueuedAnimationFollowsTheCurrentOneAndAOneShotCompletesOnce()
    {
        var (skeleton, heard) = Spawn();
        skeleton.SetAnimation(0, "attack", loop: false);
        skeleton.AddAnimation(0, "walk", loop: true);
        _host.RunFrames(6);
        // Attack takes 0.3 of the 0.6 seconds, which leaves walk about 0.3, short of its "right"
        // event at 0.4. Entries from before the switch are skipped.
        Assert.Equal(new[] { "end:walk", "start:attack", "attack:hit:7", "complete:attack", "end:attack", "start:walk", "walk:step:left0" },
            heard.SkipWhile(h => h != "end:walk"));
        Assert.Equal("walk", skeleton.AnimationName);
    }

    [Fact]
    public void TheUiFormPlaysThroughItsPlayerAndDrawsNothing()
    {
        var so = new SceneObject("portrait");
        so.SetActive(false);
        var graphic = so.AddComponent<SkeletonGraphic>();
        graphic.SkeletonDataAsset = new TextAsset(Data, "dragon");
        graphic.AnimationName = "attack";
        graphic.Loop = false;
        so.SetActive(true);
        var heard = new List<string>();
        // AnimationState is read only after activation; subscribing now is early enough because
        // the hit comes at 0.2 seconds.
        graphic.AnimationState!.Event += (_, e) => heard.Add(e.Name + e.Int);
        _host.RunFrames(5);
        Assert.Equal(new[] { "hit7" }, heard);
        Assert.Equal("attack", graphic.AnimationName);
        // Half a second has passed, beyond attack's 0.3, and with nothing queued the finished
        // entry stays current.
        Assert.True(graphic.AnimationState.GetCurrent(0)!.IsComplete);
        Assert.Empty(graphic.Vertices);
    }

    [Fact]
    public void UnknownAnimationsAndBrokenDataWarnAndPlayNothing()
    {
        var (skeleton, _) = Spawn();
        Assert.Null(skeleton.SetAnimation(1, "fly", true));
        Assert.True(_host.Capture.Contains("no animation named 'fly'"));
        // With Data cleared, "walk" can be looked up only in the new asset, whose text does not
        // parse.
        skeleton.Data = null;
        skeleton.SkeletonDataAsset = new TextAsset("{ nope", "broken");
        Assert.Null(skeleton.SetAnimation(0, "walk", true));
        Assert.True(_host.Capture.Contains("skeleton data broken"));
    }
}
