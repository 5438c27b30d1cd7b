/*
 * Turns a sprite and its settings into a cached mesh of one or up to nine quads and queues it for
 * a camera view. Setters only mark the mesh stale; the next read of LocalMesh, which Submit also
 * goes through, rebuilds it once however many settings changed. Extent works out the rectangle
 * that both the bounds and the mesh use, so the two agree.
 */
using System.Numerics;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Rendering;

/// <summary>
/// Draws a sprite in the world at its object's transform: one world unit is <see cref="Sprite.PixelsPerUnit"/>
/// sprite pixels, the sprite's pivot sits at the object's position, y up.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private readonly Mesh _mesh = new();
    private Sprite? _sprite;
    private Color _color = Color.White;
    private bool _flipX, _flipY;
    private SpriteDrawMode _drawMode;
    private Vector2 _size = Vector2.One;
    /// <summary>
    /// Starts true so that the first read of LocalMesh builds the mesh.
    /// </summary>
    private bool _dirty = true;

    public Sprite? Sprite
    {
        get => _sprite;
        // Comparing references is enough, since the texture, rect, pivot and border of a sprite
        // cannot change after construction.
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; _dirty = true; } }
    }

    /// <summary>Vertex colour (tint and alpha).</summary>
    public Color Color
    {
        get => _color;
        set { if (!_color.Equals(value)) { _color = value; _dirty = true; } }
    }

    public bool FlipX
    {
        get => _flipX;
        set { if (_flipX != value) { _flipX = value; _dirty = true; } }
    }

    public bool FlipY
    {
        get => _flipY;
        set { if (_flipY != value) { _flipY = value; _dirty = true; } }
    }

    public SpriteDrawMode DrawMode
    {
        get => _drawMode;
        set { if (_drawMode != value) { _drawMode = value; _dirty = true; } }
    }

    /// <summary>Size in world units when <see cref="DrawMode"/> is <see cref="SpriteDrawMode.Sliced"/>.</summary>
    public Vector2 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; _dirty = true; } }
    }

    /// <summary>The mesh in the object's space (rebuilt when the sprite or a setting changed).</summary>
    public Mesh LocalMesh
    {
        get
        {
            if (_dirty) Rebuild();
            return _mesh;
        }
    }

    /// <summary>The drawn area in the object's space: min corner (xy) and max corner (zw).</summary>
    public Vector4 LocalBounds
    {
        get
        {
            // Bounds come straight from the settings, so reading them does not rebuild the mesh;
            // without a sprite they are all zero.
            if (_sprite == null) return default;
            var (l, b, r, t) = Extent(_sprite);
            return new Vector4(l, b, r, t);
        }
    }

    internal override void Submit(WorldBatch batch)
    {
        if (_sprite == null || _color.A <= 0f) return;
        var mesh = LocalMesh;
        // The spans look directly into the mesh's lists, which must not grow or shrink until Add
        // has copied them. The tint is white because Rebuild already put the colour into the
        // vertices.
        batch.Add(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Vertices),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Indices), Transform.LocalToWorld, _sprite.Texture, Material, Color.White);
    }

    private (float Left, float Bottom, float Right, float Top) Extent(Sprite s)
    {
        float w = _drawMode == SpriteDrawMode.Sliced ? _size.X : s.Rect.Width / s.PixelsPerUnit;
        float h = _drawMode == SpriteDrawMode.Sliced ? _size.Y : s.Rect.Height / s.PixelsPerUnit;
        // Pivot Y counts down from the top while world y goes up, so the top edge lies pivot.Y * h
        // above the origin. A 2 by 1 area with pivot (0.5, 0.25) spans x -1 to 1 and y -0.75 to
        // 0.25.
        float left = -s.Pivot.X * w, top = s.Pivot.Y * h;
        return (left, top - h, left + w, top);
    }

    private void Rebuild()
    {
        // Cleared before the early return, so a missing sprite leaves an empty mesh that counts as
        // up to date.
        _dirty = false;
        _mesh.Clear();
        var s = _sprite;
        if (s == null) return;
        Color32 c = _color;
        var (left, bottom, right, top) = Extent(s);
        var uv = s.UvRect;
        if (_drawMode == SpriteDrawMode.Sliced && s.HasBorder)
        {
            float ppu = s.PixelsPerUnit;
            // Corners keep their world size unless the area is too small for them, then they shrink alike.
            float bl = s.Border.X / ppu, bt = s.Border.Y / ppu, br = s.Border.Z / ppu, bb = s.Border.W / ppu;
            // With borders of 0.5 and 1.5 in an area 1 wide, fx is 0.5: the corners become 0.25
            // and 0.75 and the middle column has no width.
            float fx = bl + br > right - left ? (right - left) / (bl + br) : 1f;
            float fy = bt + bb > top - bottom ? (top - bottom) / (bt + bb) : 1f;
            Span<float> xs = stackalloc float[] { left, left + bl * fx, right - br * fx, right };
            Span<float> ys = stackalloc float[] { top, top - bt * fy, bottom + bb * fy, bottom };
            Span<float> us = stackalloc float[] { uv.X, s.UvAt(s.Border.X, 0).X, s.UvAt(s.Rect.Width - s.Border.Z, 0).X, uv.Z };
            Span<float> vs = stackalloc float[] { uv.Y, s.UvAt(0, s.Border.Y).Y, s.UvAt(0, s.Rect.Height - s.Border.W).Y, uv.W };
            // Mirrors the cuts inside the same rectangle and keeps them ascending: 0, 1, 7, 10
            // becomes 0, 3, 9, 10. The uvs are reversed to match, so each border keeps its own
            // width.
            if (_flipX) { xs.Reverse(); for (int i = 0; i < 4; i++) xs[i] = left + right - xs[i]; us.Reverse(); }
            if (_flipY) { for (int i = 0; i < 4; i++) ys[i] = top + bottom - ys[i]; ys.Reverse(); vs.Reverse(); }
            for (int row = 0; row < 3; row++)
                for (int col = 0; col < 3; col++)
                {
                    // Skips empty cells, left by a zero inset or by corners that fill the area.
                    if (xs[col + 1] <= xs[col] || ys[row] <= ys[row + 1]) continue;
                    _mesh.AddQuad(
                        new UIVertex(new Vector3(xs[col], ys[row], 0), c, new Vector2(us[col], vs[row])),
                        new UIVertex(new Vector3(xs[col + 1], ys[row], 0), c, new Vector2(us[col + 1], vs[row])),
                        new UIVertex(new Vector3(xs[col + 1], ys[row + 1], 0), c, new Vector2(us[col + 1], vs[row + 1])),
                        new UIVertex(new Vector3(xs[col], ys[row + 1], 0), c, new Vector2(us[col], vs[row + 1])));
                }
            return;
        }
        // Flipping swaps uvs only; the quad stays where the pivot put it.
        float u0 = _flipX ? uv.Z : uv.X, u1 = _flipX ? uv.X : uv.Z;
        float v0 = _flipY ? uv.W : uv.Y, v1 = _flipY ? uv.Y : uv.W;
        _mesh.AddQuad(
            new UIVertex(new Vector3(left, top, 0), c, new Vector2(u0, v0)),
            new UIVertex(new Vector3(right, top, 0), c, new Vector2(u1, v0)),
            new UIVertex(new Vector3(right, bottom, 0), c, new Vector2(u1, v1)),
            new UIVertex(new Vector3(left, bottom, 0), c, new Vector2(u0, v1)));
    }
}
