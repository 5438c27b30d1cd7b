using Lantern.Engine.UI.Graphics;

namespace Lantern.Engine.UI.Events;

/// <summary>A graphic under a screen point; <see cref="Depth"/> 0 is the topmost.</summary>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas, int Depth)
{
    public Scenes.SceneObject SceneObject => Graphic.SceneObject;
}
