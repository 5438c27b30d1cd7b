/*
 * Holds a pointer down on a panel, lets IAPManager refresh the UI, and checks that the panel is
 * told the press has ended without taking it for a click. Presses records the events in order, so
 * each step compares the whole history.
 */
using System.Numerics;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Events;
using Lantern.Engine.UI.Graphics;
using Lantern.Shell.Tests.ui;

namespace Lantern.Shell.Tests.platform;

/// <summary>The store's foreground refresh lets go of presses the event system saw before the app went away.</summary>
public sealed class IAPRefreshTests
{
    private sealed class Presses : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Seen = new();
        public void OnPointerDown(PointerEventData e) => Seen.Add("down");
        public void OnPointerUp(PointerEventData e) => Seen.Add("up");
        public void OnPointerClick(PointerEventData e) => Seen.Add("click");
    }

    [Fact]
    public void RegainingFocusRefreshesTheInputModules()
    {
        using var bed = new UiBed(frameDuration: 0.05, withLua: false);
        var presses = bed.Add<Image>("panel", new Vector2(0, 0), new Vector2(200, 200)).SceneObject.AddComponent<Presses>();
        var store = new SceneObject("IAP").AddComponent<IAPManager>();
        bed.Host.PressPointerAt(bed.Screen(100, 100));
        bed.Host.Step();
        Assert.Equal(new[] { "down" }, presses.Seen);

        store.DelayedUIRefresh();
        // The refresh is delayed, so it needs frames to act: three of 0.05, 0.15 in all. The
        // host's pointer is still held, so the "up" can only come from the refresh.
        bed.Host.RunFrames(3);
        Assert.Equal(new[] { "down", "up" }, presses.Seen);
        Assert.True(bed.Host.Capture.Contains("Refreshing UI"));
        // Releasing the stale press later gives no click.
        bed.Host.ReleasePointer();
        bed.Host.Step();
        Assert.Equal(new[] { "down", "up" }, presses.Seen);
    }
}
