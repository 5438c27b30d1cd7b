using System.Numerics;
using Lantern.Engine.Scenes;

namespace FW;

/// <summary>
/// The polygon a <see cref="MeshImage"/> takes its shape from: points in this object's own space and triangle
/// indices into them. <see cref="SetPolygon"/> (or <see cref="AddPoint"/> then <see cref="Apply"/>) checks the
/// polygon and triangulates it; a polygon with fewer than three points or crossing edges is refused.
/// </summary>
public class MeshMask : Component
{
    public List<Vector2> vertices = new();
    public List<int> triangles = new();

    private readonly List<int> _scratch = new();

    /// <summary>Bumped whenever the polygon changes, so images using it rebuild.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the polygon; throws with the reason when it is not a simple polygon.</summary>
    public void SetPolygon(Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        vertices.Clear();
        vertices.AddRange(points);
        Apply();
    }

    public void AddPoint(float x, float y) => vertices.Add(new Vector2(x, y));

    public void ClearPoints()
    {
        vertices.Clear();
        triangles.Clear();
        Version++;
    }

    /// <summary>Checks the points added so far and triangulates them.</summary>
    public void Apply()
    {
        Version++;
        var reason = Polygon2D.CheckSimple(vertices);
        if (reason != null)
        {
            triangles.Clear();
            throw new ArgumentException("mesh mask " + SceneObject.Name + ": " + reason);
        }
        if (!Polygon2D.Triangulate(vertices, triangles, _scratch))
        {
            triangles.Clear();
            throw new ArgumentException("mesh mask " + SceneObject.Name + ": the polygon cannot be triangulated");
        }
    }
}
