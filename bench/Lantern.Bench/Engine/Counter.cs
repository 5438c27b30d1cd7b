using Lantern.Engine.Scenes;

namespace Lantern.Bench.Engine;

/// <summary>The cheapest useful per-frame hook: it touches its own state so the call cannot be dropped.</summary>
public sealed class Counter : Component
{
    public int Ticks;

    protected override void OnUpdate() => Ticks++;
}
