/*
 * Plays clips through the Animation and Animator components on a headless host and compares poses,
 * heard events and log entries with values worked out from the frame count. Most tests build an
 * actor from Walk, a one-second clip that moves x from 0 to 10, so x divided by ten is the clip's
 * position in seconds. The Listener on the same object writes down each event it receives, which
 * makes the order checkable.
 */
using Lantern.Engine.Animation;
using Lantern.Engine.Hosting;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;
using AnimationComponent = Lantern.Engine.Animation.Animation;

namespace Lantern.Engine.Tests.Animation;

/// <summary>Clips on an object, stepped 0.1 s per frame: poses, wrap modes, cross-fades and events in order.</summary>
public sealed class AnimationPlaybackTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 0.1 });

    public void Dispose() => _host.Dispose();

    /// <summary>Takes events by method name, as game components do.</summary>
    public sealed class Listener : Component
    {
        /// <summary>
        /// Kept in call order, since the tests compare the whole list.
        /// </summary>
        public List<string> Heard { get; } = new();
        public void Step(string foot) => Heard.Add("step:" + foot);
        public void Land() => Heard.Add("land");
        public void Count(int n) => Heard.Add("count:" + n);
        public void Weigh(float f) => Heard.Add("weigh:" + f);
        public void Whole(AnimationEvent e) => Heard.Add("whole:" + e.AnimationState!.Name + "@" + e.Time);
        /// <summary>
        /// Throws so that a test can show that a failing receiver is logged and does not stop the
        /// event after it.
        /// </summary>
        public void Boom() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The event at 0.5 is added before the one at 0, so each test that expects "left" first also
    /// relies on the clip sorting them.
    /// </summary>
    private static AnimationClip Walk(WrapMode mode = WrapMode.Loop)
    {
        var clip = new AnimationClip("walk") { WrapMode = mode, Length = 1 };
        clip.SetCurve("", "Transform", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 10));
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "Step", StringParameter = "right" });
        clip.AddEvent(new AnimationEvent { Time = 0f, FunctionName = "Step", StringParameter = "left" });
        return clip;
    }

    /// <summary>
    /// The first clip becomes the default and starts when the object is activated. Everything is
    /// attached while the object is inactive, because the clips must be set before it wakes.
    /// </summary>
    private (AnimationComponent Anim, Listener Ears) Actor(params AnimationClip[] clips)
    {
        var so = new SceneObject("hero");
        so.SetActive(false);
        var anim = so.AddComponent<AnimationComponent>();
        anim.Clip = clips[0];
        anim.Clips = clips;
        var ears = so.AddComponent<Listener>();
        so.SetActive(true);
        return (anim, ears);
    }

    [Fact]
    public void ALoopMovesTheObjectAndFiresEventsEachCycleInOrder()
    {
        var (anim, ears) = Actor(Walk());
        _host.RunFrames(3);
        Assert.Equal(3f, anim.Transform.LocalPosition.X, 3);
        Assert.Equal(new[] { "step:left" }, ears.Heard);
        _host.RunFrames(9);
        // 1.2 s: left at 0, right at 0.5, left at 1.0.
        Assert.Equal(new[] { "step:left", "step:right", "step:left" }, ears.Heard);
        // 1.2 s wraps to 0.2 s into the second cycle, so x is 2.
        Assert.Equal(2f, anim.Transform.LocalPosition.X, 3);
        Assert.True(anim.IsPlaying("walk"));
        // Normalized time is not wrapped: it counts the finished cycle too.
        Assert.Equal(1.2, anim["walk"]!.NormalizedTime, 6);
    }

    [Fact]
    public void OnceStopsAtTheEndAndKeepsTheLastPose()
    {
        var (anim, ears) = Actor(Walk(WrapMode.Once));
        // 1.5 s, well past the one-second clip, to show that the pose stays after the state has
        // stopped.
        _host.RunFrames(15);
        Assert.False(anim.IsPlaying());
        Assert.Equal(10f, anim.Transform.LocalPosition.X, 3);
        Assert.Equal(new[] { "step:left", "step:right" }, ears.Heard);
    }

    [Fact]
    public void PingPongRunsEventsBackwardsOnTheWayBack()
    {
        var clip = Walk(WrapMode.PingPong);
        clip.AddEvent(new AnimationEvent { Time = 0.8f, FunctionName = "Land" });
        var (anim, ears) = Actor(clip);
        // 1.7 s is 1.0 forward and 0.7 back, which ends at 0.3. The event at 0 is not reached a
        // second time.
        _host.RunFrames(17);
        // Forward to 1.0, back to 0.3: left, right, land, then land and right again going down.
        Assert.Equal(new[] { "step:left", "step:right", "Land", "Land", "step:right" }.Select(s => s == "Land" ? "land" : s), ears.Heard);
        Assert.Equal(3f, anim.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void EventParametersReachMethodsOfEveryShape()
    {
        var clip = new AnimationClip("talk") { Length = 1 };
        // Count and Weigh share a time, as do Boom and Whole, so the order of adding decides which
        // is called first.
        clip.AddEvent(new AnimationEvent { Time = 0.1f, FunctionName = "Count", IntParameter = 3 });
        clip.AddEvent(new AnimationEvent { Time = 0.1f, FunctionName = "Weigh", FloatParameter = 0.5f });
        clip.AddEvent(new AnimationEvent { Time = 0.2f, FunctionName = "Boom" });
        clip.AddEvent(new AnimationEvent { Time = 0.2f, FunctionName = "Whole" });
        clip.AddEvent(new AnimationEvent { Time = 0.3f, FunctionName = "Nobody" });
        clip.AddEvent(new AnimationEvent { Time = 0.4f, FunctionName = "Nobody" });
        var (_, ears) = Actor(clip);
        // Five frames reach 0.5 s, beyond the last event at 0.4.
        _host.RunFrames(5);
        Assert.Equal(new[] { "count:3", "weigh:0.5", "whole:talk@0.2" }, ears.Heard);
        Assert.True(_host.Capture.Contains("boom"));
        // Two events name the missing method but only one entry is expected, so the warning is
        // given once per name and not per event.
        Assert.Single(_host.Capture.Entries, e => e.Message.Contains("'Nobody'") && e.Message.Contains("no receiver"));
    }

    [Fact]
    public void ALongFrameFiresEveryPassedEventOnce()
    {
        var (_, ears) = Actor(Walk());
        // One step of 2.25 s passes the starts at 0, 1 and 2 and the halves at 0.5 and 1.5, which
        // makes five events that must come in that order.
        _host.FrameDuration = 2.25;
        _host.RunFrames(1);
        Assert.Equal(new[] { "step:left", "step:right", "step:left", "step:right", "step:left" }, ears.Heard);
    }

    [Fact]
    public void CrossFadeBlendsByWeightAndStopsTheOldState()
    {
        var idle = new AnimationClip("idle") { WrapMode = WrapMode.Loop, Length = 1 };
        // A constant 100 lies far outside the 0 to 10 of Walk, so the blended value shows clearly
        // how much each clip contributes.
        idle.SetCurve("", "Transform", "localPosition.x", AnimationCurve.Constant(0, 100));
        var (anim, _) = Actor(idle, Walk());
        _host.RunFrames(2);
        Assert.Equal(100f, anim.Transform.LocalPosition.X, 3);
        anim.CrossFade("walk", 0.4f);
        _host.RunFrames(2);
        // Half way: idle 100 at weight 0.5, walk 2 at weight 0.5.
        Assert.Equal(51f, anim.Transform.LocalPosition.X, 3);
        Assert.True(anim.IsPlaying("idle"));
        // The fade is now complete, so idle has stopped and x is that of Walk alone at 0.4 s.
        _host.RunFrames(2);
        Assert.False(anim.IsPlaying("idle"));
        Assert.Equal(4f, anim.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void SpeedAndTimeScaleDriveTheClip()
    {
        var (anim, _) = Actor(Walk());
        anim["walk"]!.Speed = 2;
        _host.RunFrames(2);
        // Two frames of 0.1 s at double speed put the clip at 0.4 s.
        Assert.Equal(4f, anim.Transform.LocalPosition.X, 3);
        _host.World.Time.TimeScale = 0;
        _host.RunFrames(5);
        // With the time scale at 0 the frames still run, but the clip must not move.
        Assert.Equal(4f, anim.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void ColourSpriteActiveScaleAndRotationChannelsOnChildren()
    {
        var tex = new Texture2D(4, 4);
        var a = new Sprite(tex, name: "a");
        var b = new Sprite(tex, name: "b");
        var clip = new AnimationClip("fx") { WrapMode = WrapMode.ClampForever, Length = 1 };
        // The curve asks for Graphic while the child carries an Image, so the binding has to
        // accept the more general type name.
        clip.SetCurve("Body", "Graphic", "color.a", AnimationCurve.Linear(0, 1, 1, 0));
        clip.SetSpriteCurve("Body", "Image", "sprite", [new SpriteKeyframe(0, a), new SpriteKeyframe(0.5f, b)]);
        // With no component type, "active" switches the child object itself. The curve holds 0
        // until 0.3 s and then jumps to 1.
        clip.SetCurve("Sword", "", "active", AnimationCurve.Constant(0, 0, 0.3f, 1));
        clip.SetCurve("", "Transform", "localScale.y", AnimationCurve.Linear(0, 1, 1, 3));
        clip.SetCurve("", "Transform", "localEulerAngles.z", AnimationCurve.Linear(0, 0, 1, 90));
        // No such component exists. The other channels must still play, and the warning must come
        // once, not on each of the 16 frames.
        clip.SetCurve("", "Missing", "value", AnimationCurve.Linear(0, 0, 1, 1));

        var so = new SceneObject("hero");
        so.SetActive(false);
        var body = new SceneObject("Body");
        body.SetParent(so);
        var image = body.AddComponent<Image>();
        var sword = new SceneObject("Sword");
        sword.SetParent(so);
        var anim = so.AddComponent<AnimationComponent>();
        anim.Clip = clip;
        so.SetActive(true);

        // At 0.2 s alpha is 1 - 0.2, the sprite key at 0.5 is still ahead and so is the sword's
        // step at 0.3.
        _host.RunFrames(2);
        Assert.Equal(0.8f, image.Color.A, 3);
        Assert.Same(a, image.Sprite);
        Assert.False(sword.ActiveSelf);
        // At 0.6 s both steps have passed, scale is 1 + 0.6 × 2 = 2.2 and the angle is 0.6 × 90 =
        // 54.
        _host.RunFrames(4);
        Assert.Same(b, image.Sprite);
        Assert.True(sword.ActiveSelf);
        Assert.Equal(2.2f, so.Transform.LocalScale.Y, 3);
        Assert.Equal(54f, so.Transform.LocalEulerZ, 2);
        _host.RunFrames(10);
        Assert.Equal(0f, image.Color.A, 3);
        // At 1.6 s the clip is past its end, but ClampForever holds the last pose and still counts
        // as playing, unlike Once.
        Assert.True(anim.IsPlaying("fx"));
        Assert.Single(_host.Capture.Entries, e => e.Message.Contains("no component 'Missing'"));
    }

    [Fact]
    public void AnimatorPlaysStatesFromANormalizedTimeAndReportsThem()
    {
        var so = new SceneObject("hero");
        so.SetActive(false);
        var animator = so.AddComponent<Animator>();
        var idle = new AnimationClip("idle") { WrapMode = WrapMode.Loop, Length = 2 };
        animator.Clips = [idle, Walk()];
        so.SetActive(true);
        // The first clip in the list is the starting state, and it is current before any frame has
        // run.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));

        animator.Play("walk", 0, 0.5f);
        animator.Speed = 0.5f;
        _host.RunFrames(4);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("walk"));
        // It starts at 0.5, and four frames at half speed add 0.2.
        Assert.Equal(0.7, info.NormalizedTime, 6);
        Assert.Equal(7f, so.Transform.LocalPosition.X, 3);
        Assert.True(info.Loop);

        animator.CrossFade("idle", 0.1f);
        // The target counts as the current state as soon as the fade is asked for, not when it
        // ends.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        animator.SetBool("run", true);
        animator.SetTrigger("jump");
        Assert.True(animator.GetBool("run") && animator.IsTriggerSet("jump"));
        // An unknown state is logged and does not throw.
        animator.Play("nothing");
        Assert.True(_host.Capture.Contains("has no state named 'nothing'"));
        animator.Enabled = false;
        Assert.False(animator.IsPlaying);
    }
}
