using Lantern.Engine.Scenes;
using Lantern.Player.Scenes;

namespace Lantern.Player.Tests;

public class SceneRegistryTests
{
    [Fact]
    public void The_players_build_list_starts_with_the_test_card()
    {
        var list = SceneRegistry.Discover();
        Assert.Equal("test-card", list[0].Name);
        Assert.IsType<TestCardScene>(list[0].Source);
        Assert.Equal(list.Count, list.Select(e => e.Name).Distinct().Count());
    }

    [Fact]
    public void Two_classes_claiming_one_name_fail_at_discovery()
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

    [PlayerScene("twin", Order = 3)]
    public sealed class TwinB : ISceneSource
    {
        public void Populate(Scene scene) { }
    }
}
