namespace Lantern.Player.Tests.Window;

/// <summary>The in-process window tests share one window: Raylib has one per process.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
