/*
 * Replaces an image's generated mesh with a mask polygon carried over from another object's space.
 * OnUpdate marks the mesh stale when this object's local transform changes, and ModifyMesh then
 * does the rebuild: map the points, validate them, optionally clip and triangulate again, then
 * emit vertices and triangles. The geometry work is left to Polygon2D. Any rejected input goes
 * through Report and leaves the mesh empty.
 */
using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;

namespace FW;

/// <summary>
/// Gives the image on its object the shape of a <see cref="MeshMask"/> polygon: the image's mesh is replaced by
/// the mask's triangles mapped into this object's space, textured as the image's sprite would be at those points.
/// With <see cref="isRebuildMeshMask"/> the polygon is first clipped to the image's rectangle.
/// </summary>
public class MeshImage : BaseMeshEffect
{
    public MeshMask? mask;
    public bool isRebuildMeshMask;

    /// <summary>
    /// Working lists kept between rebuilds so that their capacity is reused.
    /// </summary>
    private readonly List<Vector2> _points = new();
    private readonly List<Vector2> _clipped = new();
    private readonly List<Vector2> _clipScratch = new();
    private readonly List<int> _clipTriangles = new();
    private readonly List<int> _triScratch = new();
    /// <summary>
    /// These start at the default transform, so an object still at those values is not marked stale
    /// by its first update.
    /// </summary>
    private Vector3 _lastPosition = Vector3.Zero;
    private Quaternion _lastRotation = Quaternion.Identity;
    private Vector3 _lastScale = Vector3.One;
    private string? _lastError;

    /// <summary>Why the last build drew nothing although a mask was set; null when it drew.</summary>
    public string? LastError => _lastError;

    /// <summary>Marks the mesh stale at once.</summary>
    public void ReFresh() => SetDirty();

    protected override void OnUpdate()
    {
        var t = Transform;
        if (t.LocalPosition == _lastPosition && t.LocalRotation == _lastRotation && t.LocalScale == _lastScale) return;
        _lastPosition = t.LocalPosition;
        _lastRotation = t.LocalRotation;
        _lastScale = t.LocalScale;
        SetDirty();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        // A disabled effect has already returned with the image's own mesh intact; from here on,
        // every early return draws nothing.
        vh.Clear();
        if (mask == null || !mask.IsAlive) return;
        var graphic = Graphic;
        if (graphic == null) return;
        var node = graphic.Node;
        var maskTransform = mask.Transform;
        // Row-vector order: mask space to world first, then world to the image's node. Swapping
        // the factors would misplace the points.
        var toOwn = maskTransform.LocalToWorld * node.WorldToLocal;
        _points.Clear();
        foreach (var v in mask.vertices)
        {
            var p = Vector3.Transform(new Vector3(v, 0), toOwn);
            _points.Add(new Vector2(p.X, p.Y));
        }
        // Checked after mapping, because the transform itself can flatten a sound polygon, for
        // example with a zero scale.
        var reason = Polygon2D.CheckSimple(_points);
        // When clipping is on, the mask's own triangles may not be needed, so their check waits
        // for the fallback below.
        if (reason == null && !isRebuildMeshMask) reason = CheckTriangles(mask.triangles, _points.Count);
        if (reason != null)
        {
            Report(reason);
            return;
        }

        var rect = node.Rect;
        IReadOnlyList<Vector2> points = _points;
        IReadOnlyList<int> triangles = mask.triangles;
        if (isRebuildMeshMask)
        {
            Polygon2D.ClipToRect(_points, rect.XMin, rect.YMin, rect.XMax, rect.YMax, _clipped, _clipScratch);
            // ClipToRect compares neighbours in the list but not the last point with the first, so
            // a repeated closing corner is removed here.
            if (_clipped.Count > 1 && _clipped[^1] == _clipped[0]) _clipped.RemoveAt(_clipped.Count - 1);
            // Clipping changes the number and order of points, so the mask's indices no longer fit
            // and new ones are built.
            if (_clipped.Count >= 3 && Polygon2D.Triangulate(_clipped, _clipTriangles, _triScratch))
            {
                points = _clipped;
                triangles = _clipTriangles;
            }
            else
            {
                // Too few points were left or no triangulation was found, so the unclipped polygon
                // is used with the mask's own triangles.
                var bad = CheckTriangles(mask.triangles, _points.Count);
                if (bad != null) { Report(bad); return; }
            }
        }
        // Clearing this lets the same fault be logged again if it returns after a good build.
        _lastError = null;

        var uv = SpriteUv.Inner((graphic as Image)?.Sprite);
        var pivot = node.Pivot;
        float du = uv.Z - uv.X, dv = uv.W - uv.Y;
        float w = rect.Width, h = rect.Height;
        var colour = (Color32)graphic.Color;
        foreach (var p in points)
        {
            // Local zero lies at the pivot, so the pivot's share of the sprite's range is the
            // starting point. With u from 0 to 1, pivot 0.5 and width 100, x = -50 gives 0 and x =
            // 25 gives 0.75. A zero-sized rectangle drops the position term instead of dividing by
            // zero.
            float u = uv.X + du * pivot.X + (w != 0 ? du / w * p.X : 0);
            float v = uv.Y + dv * pivot.Y + (h != 0 ? dv / h * p.Y : 0);
            vh.AddVert(new Vector3(p.X, p.Y, 0), colour, new Vector2(u, v));
        }
        for (int i = 0; i + 2 < triangles.Count; i += 3) vh.AddTriangle(triangles[i], triangles[i + 1], triangles[i + 2]);
    }

    private static string? CheckTriangles(List<int> triangles, int count)
    {
        if (triangles.Count == 0 || triangles.Count % 3 != 0) return "the mask has " + triangles.Count + " triangle indices (three per triangle needed)";
        // The unsigned cast turns a negative index into a huge one, so one comparison covers both
        // ends; with 4 points, 0 to 3 pass.
        foreach (int i in triangles)
            if ((uint)i >= (uint)count) return "triangle index " + i + " is outside the mask's " + count + " points";
        return null;
    }

    private void Report(string reason)
    {
        // Logged once per distinct fault, not every rebuild.
        if (reason == _lastError) return;
        _lastError = reason;
        (World ?? Lantern.Engine.Core.World.RequireCurrent()).Log.Error("[MeshImage] " + SceneObject.Name + ": " + reason + "; nothing drawn");
    }
}
