/*
 * Checks what SceneRegistry.Discover returns for the player's own scenes and how it fails on a
 * name clash. The second test depends on the nested twins keeping equal names; renaming either one
 * removes the exception it expects.
 */
using Lantern.Engine.Scenes;
using Lantern.Player.Scenes;

namespace Lantern.Player.Tests;

public class SceneRegistryTests
{
    [Fact]
    public void ThePlayersBuildListStartsWithTheLoaderAndHasTheMainScene()
    {
        var list = SceneRegistry.Discover();
        Assert.Equal("Loader", list[0].Name);
        Assert.IsType<LoaderScene>(list[0].Source);
        Assert.Contains(list, e => e.Name == "Main" && e.Source is MainScene);
        Assert.Contains(list, e => e.Name == "test-card" && e.Source is TestCardScene);
        // Removing duplicate names must not shorten the list, which shows that no two entries
        // share a name.
        Assert.Equal(list.Count, list.Select(e => e.Name).Distinct().Count());
    }

    [Fact]
    public void TwoClassesClaimingOneNameFailAtDiscovery()
    {
        // This assembly holds the two scene classes below, which share a name.
        var e = Assert.Throws<InvalidOperationException>(() => SceneRegistry.Discover(typeof(SceneRegistryTests).Assembly));
        Assert.Contains("\"twin\"", e.Message);
        Assert.Contains(nameof(TwinA), e.Message);
        Assert.Contains(nameof(TwinB), e.Message);
    }

    [PlayerScene("twin")]
    public sealed class TwinA : ISceneSource
    {
        public void Populate(Scene scene) { }
    }

    /// <summary>
    /// The differing Order does not tell the twins apart: discovery still throws and names both
    /// classes.
    /// </summary>
    [PlayerScene("twin", Order = 3)]
    public sealed class TwinB : ISceneSource
    {
        public void Populate(Scene scene) { }
    }
}
