namespace Lantern.Engine.UI.Layout;

/// <summary>A component that knows how big its object would like to be (texts, images, layout groups).</summary>
public interface ILayoutSource
{
    /// <summary>Preferred size along <paramref name="axis"/> (0 = width, 1 = height), in UI units.</summary>
    float GetPreferredSize(int axis);
}
