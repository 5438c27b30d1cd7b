namespace Lantern.Engine.UI.Controls;

/// <summary>What a scroll view does when its content is moved past the edges of the viewport.</summary>
public enum ScrollMovementType
{
    /// <summary>The content moves anywhere.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past an edge with resistance and springs back when let go.</summary>
    Elastic,

    /// <summary>The content stops at the edges.</summary>
    Clamped,
}
