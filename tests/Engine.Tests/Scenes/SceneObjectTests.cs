/*
 * Covers the scene object tree: active state, parenting, component search, transform replacement
 * and which world an object belongs to. Most checks need no frame, because changes to parents and
 * active flags take effect during the call. Objects are created straight into the current host's
 * active scene, and recorder components report enable and disable hooks to a journal. The
 * transform test alone runs frames, to count updates.
 */
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Engine.Tests.Support;

namespace Lantern.Engine.Tests.Scenes;

public sealed class SceneObjectTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private HookJournal Journal => HookJournal.For(_host.World);

    [Fact]
    public void ActiveFlagPropagatesThroughTheHierarchy()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.SetParent(root);
        leaf.SetParent(mid);
        leaf.AddComponent<Recorder>();
        mid.AddComponent<Recorder>();
        // Removes the Create and Enable entries of the setup, so the list below holds changes of
        // active state only.
        Journal.Clear();

        // The leaf is switched off first, so deactivating the root disables mid but gives leaf no
        // second Disable. Reactivating the root likewise brings back mid alone, because leaf's own
        // flag is still off.
        leaf.SetActive(false);
        root.SetActive(false);
        Assert.Equal((false, false, false), (root.ActiveInHierarchy, mid.ActiveInHierarchy, leaf.ActiveInHierarchy));
        // A parent's state does not overwrite the child's own flag; that is how mid can return
        // when the root does.
        Assert.True(mid.ActiveSelf);
        root.SetActive(true);
        Assert.Equal((true, true, false), (root.ActiveInHierarchy, mid.ActiveInHierarchy, leaf.ActiveInHierarchy));
        leaf.SetActive(true);

        Assert.Equal(["leaf.Disable", "mid.Disable", "mid.Enable", "leaf.Enable"], Journal.Lines());

        // Moving under an inactive parent deactivates, moving back out activates again.
        var off = new SceneObject("off");
        off.SetActive(false);
        mid.SetParent(off);
        Assert.False(leaf.ActiveInHierarchy);
        // A null parent makes the object a root of its scene again.
        mid.SetParent(null);
        Assert.True(leaf.ActiveInHierarchy);
        Assert.Contains(mid, _host.World.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void ParentingKeepsTheTreeConsistentAndRefusesCycles()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        b.SetParent(a);
        c.SetParent(b);
        // With c under b under a, this would close a loop. The tree must be unchanged after the
        // refusal, as the moves below depend on it.
        Assert.Throws<ArgumentException>(() => a.SetParent(c));
        Assert.Throws<ArgumentException>(() => a.SetParent(a));

        // Reparenting removes c from b and appends it after a's existing child, giving b, c until
        // the sibling index moves it to the front.
        c.SetParent(a);
        Assert.Equal([b, c], a.Children);
        Assert.Empty(b.Children);
        c.SetSiblingIndex(0);
        Assert.Equal([c, b], a.Children);
        Assert.Same(b, a.Find("b"));
        // Find takes a slash-separated path, and c is no longer below b.
        Assert.Null(a.Find("b/c"));
        Assert.DoesNotContain(b, _host.World.Scenes.ActiveScene.RootObjects);
    }

    /// <summary>
    /// Lets the search be tried with an interface, which is not itself a component type.
    /// </summary>
    private interface IMarker { }

    private sealed class Marked : Recorder, IMarker { }

    [Fact]
    public void FindingComponentsSearchesEverySceneAndSkipsInactiveAndDestroyedOnes()
    {
        var persistent = new SceneObject("persistent");
        persistent.MarkPersistent();
        var inPersistent = persistent.AddComponent<Marked>();
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var inHidden = hidden.AddComponent<Marked>();
        var parent = new SceneObject("parent");
        var nested = new SceneObject("nested");
        nested.SetParent(parent);
        var inNested = nested.AddComponent<Marked>();

        Assert.Same(inNested, _host.World.FindComponent<Marked>());
        Assert.Same(inNested, _host.World.FindComponent<IMarker>());
        // The persistent object was created first yet comes last, so results do not follow
        // creation order across scenes.
        Assert.Equal([inNested, inPersistent], _host.World.FindComponents<Marked>());
        Assert.Equal(3, _host.World.FindComponents<Marked>(includeInactive: true).Count);
        Assert.Same(nested, _host.World.FindObjectByName("nested"));
        Assert.Null(_host.World.FindObjectByName("hidden"));

        // Takes effect without a step: the component drops out of searches and the parent loses
        // its child at once.
        nested.DestroyImmediate();
        Assert.Same(inPersistent, _host.World.FindComponent<Marked>());
        Assert.Equal([inHidden, inPersistent], _host.World.FindComponents<Marked>(includeInactive: true));
        Assert.Empty(parent.Children);
    }

    /// <summary>
    /// Counts its updates, which shows whether a replaced transform is still being driven by
    /// frames.
    /// </summary>
    private class TickingTransform : Transform
    {
        public int Ticks;
        protected internal override void OnUpdate() => Ticks++;
    }

    private sealed class OtherTransform : TickingTransform { }

    [Fact]
    public void ReplacedTransformKeepsItsValuesAndGetsNoMoreFrameHooks()
    {
        var so = new SceneObject("node");
        so.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        // Adding a component derived from Transform replaces the current one instead of standing
        // beside it.
        var first = so.AddComponent<TickingTransform>();
        _host.RunFrames(2);
        var second = so.AddComponent<OtherTransform>();
        _host.RunFrames(2);

        // The first ran for two frames and stopped when replaced; the second ran for the next two.
        // A higher first count would mean it was still in the update pass.
        Assert.Equal((2, 2), (first.Ticks, second.Ticks));
        Assert.False(first.IsAlive);
        Assert.Same(second, so.Transform);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), second.LocalPosition);
    }

    [Fact]
    public void ObjectsAreCreatedIntoTheWorldOfTheirThread()
    {
        using var other = new HeadlessHost();
        // The most recently created host is current on this thread.
        var so = new SceneObject("x");
        Assert.Same(other.World, so.World);
        // Passing a scene overrides the current world, so this object belongs to the older host.
        var explicitScene = new SceneObject("y", _host.World.Scenes.ActiveScene);
        Assert.Same(_host.World, explicitScene.World);
        // A tree cannot span two worlds, so parenting across them is refused.
        Assert.Throws<ArgumentException>(() => so.SetParent(explicitScene));
    }
}
