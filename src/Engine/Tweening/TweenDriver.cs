using Lantern.Engine.Scenes;

namespace Lantern.Engine.Tweening;

/// <summary>The component on the runner's hidden object that ticks the tweens every frame.</summary>
internal sealed class TweenDriver : Component
{
    internal TweenRunner? Runner { get; set; }

    protected internal override void OnLateUpdate() => Runner?.Tick();
}
