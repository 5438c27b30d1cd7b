/*
 * Checks the Utilities helpers for cameras, ray casts, sprite fades and web view closing against a
 * real headless world. The ray tests place colliders, step the host once and then cast, using
 * screen points computed by the same camera so that no screen size is hard-coded. Fades and debug
 * lines depend on frames, which last 0.1 s here. Most helpers are also given null or a target that
 * is not there, to fix what they return then.
 */
using System.Numerics;
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Physics2D;
using Lantern.Engine.Physics3D;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;

namespace Lantern.Shell.Tests.core;

/// <summary>The helpers over cameras, ray casts, sprite fades and the web view's close request.</summary>
public sealed class UtilitiesSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 0.1 });

    public void Dispose() => _host.Dispose();

    private static Camera MainCamera()
    {
        // The tag is what lets a helper find this camera when it is given none. Standing at z -10
        // and looking along +z, it has the objects at z 0 in front of it.
        var so = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        so.Transform.Position = new Vector3(0, 0, -10);
        return so.AddComponent<Camera>();
    }

    [Fact]
    public void WorldToScreenPointUsesTheGivenOrTheMainCamera()
    {
        // Has to come before MainCamera() is called: with neither a given nor a main camera the
        // result is zero.
        Assert.Equal(Vector3.Zero, Utilities.WorldToScreenPoint(null, Vector3.One));
        var cam = MainCamera();
        var p = new Vector3(1, 2, 0);
        Assert.Equal(cam.WorldToScreenPoint(p), Utilities.WorldToScreenPoint(cam, p));
        Assert.Equal(cam.WorldToScreenPoint(p), Utilities.WorldToScreenPoint(null, p));
    }

    [Fact]
    public void GetRayHitsWhatLiesBehindTheScreenPoint()
    {
        var cam = MainCamera();
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(1, 1, 0);
        crate.AddComponent<BoxCollider>();
        // One step lets physics take in the collider and its position before the cast.
        _host.Step();
        var screen = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        var hit = Utilities.GetRay(cam, new Vector2(screen.X, screen.Y));
        Assert.Equal("crate", hit.Collider!.Name);
        // The crate is one unit deep around z 0, so its face towards the camera lies at -0.5.
        Assert.Equal(-0.5f, hit.Point.Z, 3);
        Assert.Null(Utilities.GetRay(cam, Vector2.Zero).Collider);
        // A null camera means no hit here, even though a main camera exists. WorldToScreenPoint
        // would fall back to it.
        Assert.Null(Utilities.GetRay(null, new Vector2(screen.X, screen.Y)).Collider);
    }

    [Fact]
    public void GetRay2DFindsTheColliderOfTheNamedLayerUnderThePoint()
    {
        var cam = MainCamera();
        LayerMask.SetLayerName(8, "Units");
        var unit = new SceneObject("unit") { Layer = 8 };
        unit.Transform.Position = new Vector3(-1, 0.5f, 0);
        unit.AddComponent<CircleCollider2D>().Radius = 0.5f;
        // Placed exactly where the unit is but left on the default layer, so only the layer name
        // can decide which of the two is found.
        var scenery = new SceneObject("tree");
        scenery.Transform.Position = new Vector3(-1, 0.5f, 0);
        scenery.AddComponent<BoxCollider2D>();
        _host.Step();
        var s = cam.WorldToScreenPoint(new Vector3(-1, 0.5f, 0));
        var at = new Vector2(s.X, s.Y);
        Assert.Equal("unit", Utilities.GetRay2D(cam, at, 100, "Units").Collider!.Name);
        Assert.Equal("tree", Utilities.GetRay2D(cam, at, 100, "Default").Collider!.Name);
        // An unknown layer name matches nothing; it does not widen the search to all layers.
        Assert.Null(Utilities.GetRay2D(cam, at, 100, "Nowhere").Collider);
        Assert.Null(Utilities.GetRay2D(null, at, 100, "Units").Collider);
    }

    [Fact]
    public void LookAroundReturnsTheHitAndDrawsTheRayUnlessTheTaggedObjectWasHit()
    {
        var eye = new SceneObject("eye");
        var wall = new SceneObject("wall") { Tag = "Wall" };
        wall.Transform.Position = new Vector3(5, 0, 0);
        wall.AddComponent<BoxCollider>();
        _host.Step();
        // Forward is +z; turned 90° about y it looks along +x.
        var hit = Utilities.LookAround(eye.Transform, new Vector3(0, 90, 0), "Wall", new Color(1, 0, 0));
        Assert.Equal("wall", hit.Collider!.Name);
        // The wall's centre is 5 away and its near face half a unit closer.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(0, DebugDraw.LineCount(_host.World));

        // The same wall is hit, but its tag is not the wanted one: the hit is still returned and a
        // line is drawn as well.
        hit = Utilities.LookAround(eye.Transform, new Vector3(0, 90, 0), "Enemy", new Color(1, 0, 0));
        Assert.NotNull(hit.Collider);
        Assert.Equal(1, DebugDraw.LineCount(_host.World));
        // Looks along +z, where nothing stands. A miss draws a line too, which brings the count to
        // 2.
        Utilities.LookAround(eye.Transform, Vector3.Zero, "Wall", new Color(0, 1, 0));
        Assert.Equal(2, DebugDraw.LineCount(_host.World));
        // Drawn lines are short-lived and are gone after two frames.
        _host.RunFrames(2);
        Assert.Equal(0, DebugDraw.LineCount(_host.World));
    }

    [Fact]
    public void SpriteRendererFadesOnGameTime()
    {
        var sprite = new SceneObject("ghost").AddComponent<SpriteRenderer>();
        sprite.Color = new Color(1, 0.5f, 0.25f, 1);
        var tween = Utilities.SetSpriteRendererFade(sprite, 0, 1f);
        Assert.NotNull(tween);
        // 5 frames are 0.5 s; the 6 that follow bring it to 1.1 s, past the end of the fade, where
        // alpha must be exactly 0.
        _host.RunFrames(5);
        // Half the time with the default out-quad ease: 1 - 0.75.
        Assert.Equal(0.25f, sprite.Color.A, 2);
        // Only alpha is faded; the colour channels keep their values.
        Assert.Equal(0.5f, sprite.Color.G);
        _host.RunFrames(6);
        Assert.Equal(0f, sprite.Color.A);
        Assert.Null(Utilities.SetSpriteRendererFade(null, 0, 1));
    }

    [Fact]
    public void SetURLCloseCallsFinishOnceAndAllowsTheClose()
    {
        var so = new SceneObject("web");
        var view = so.AddComponent<WebView>();
        // This handler refuses to close, so the deactivation below shows that the one added by
        // SetURLClose prevails.
        view.OnRequestClose += () => false;
        int finished = 0;
        Utilities.SetURLClose(view, () => finished++);
        view.RequestClose();
        Assert.Equal(1, finished);
        Assert.False(so.ActiveSelf);
        // Reactivated to ask a second time. Now finish is not called and the object stays active,
        // so the permission covers one close only.
        so.SetActive(true);
        view.RequestClose();
        Assert.Equal(1, finished);
        Assert.True(so.ActiveSelf);
    }
}
