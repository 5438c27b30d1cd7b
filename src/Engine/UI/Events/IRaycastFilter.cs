using System.Numerics;

namespace Lantern.Engine.UI.Events;

/// <summary>
/// A component next to a graphic that narrows where pointers hit it (for example to a polygon).
/// Every enabled filter on the graphic's object must accept the point for the graphic to be hit.
/// </summary>
public interface IRaycastFilter
{
    /// <param name="screenPoint">Pointer position in screen pixels, origin top-left.</param>
    /// <param name="worldPoint">The same point in UI world space (y up), where the graphic's transform lives.</param>
    bool IsRaycastLocationValid(Vector2 screenPoint, Vector3 worldPoint);
}
