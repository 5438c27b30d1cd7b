/*
 * Checks how positions and rotations pass through a parent chain, and what changes when an object
 * moves to another parent. Each test builds a small hierarchy, reads the child's values, then
 * alters an ancestor or the parent link and reads them again.
 */
using System.Numerics;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Tests.Scenes;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// No test body uses the field, yet the host has to exist before the first SceneObject, which
    /// is constructed without being handed a world.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldValuesComposeScaleRotationAndTranslationOfTheAncestors()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerZ = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.SetParent(parent, keepWorldPosition: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The local point (1, 0, 0) is scaled by 2 to (2, 0, 0), turned 90 degrees about Z to (0,
        // 2, 0), then moved by the parent to (10, 2, 0).
        Near(new Vector3(10, 2, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(child.Transform.Position));

        // A change of an ancestor reaches descendants whose world values were already read.
        parent.Transform.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(0, 7, 0), child.Transform.Position);

        // This is the parent's own world position, so the local offset must come out as zero
        // whatever the parent's rotation and scale.
        child.Transform.Position = new Vector3(0, 5, 0);
        Near(Vector3.Zero, child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsEitherTheWorldOrTheLocalPosition(bool keepWorld)
    {
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(3, 0, 0);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(0, 4, 0);
        b.Transform.LocalEulerZ = 45;
        var child = new SceneObject("child");
        child.SetParent(a, keepWorldPosition: false);
        child.Transform.LocalPosition = new Vector3(1, 1, 0);
        var world = child.Transform.Position;

        child.SetParent(b, keepWorld);

        if (keepWorld) Near(world, child.Transform.Position);
        else Near(new Vector3(1, 1, 0), child.Transform.LocalPosition);
        // Parent a is unrotated, so the child's world angle is 0; under b, turned by 45, only a
        // local -45 keeps it there.
        Assert.Equal(keepWorld ? -45 : 0, child.Transform.LocalEulerZ, 3);
    }
}
