using System.Drawing;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.UI.Graphics;

/// <summary>Draws a whole texture (or the part <see cref="UvRect"/> selects) over its rectangle.</summary>
public class RawImage : Graphic
{
    private Texture2D? _texture;
    private RectangleF _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture
    {
        get => _texture;
        set { if (!ReferenceEquals(_texture, value)) { _texture = value; SetVerticesDirty(); } }
    }

    /// <summary>Part of the texture shown, in texture coordinates (x, y from the top-left; 0..1 is the whole texture).</summary>
    public RectangleF UvRect
    {
        get => _uvRect;
        set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } }
    }

    public override Texture2D? MainTexture => _texture;

    /// <summary>Sizes the rectangle to the texture's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_texture == null) return;
        var node = Node;
        node.AnchorMax = node.AnchorMin;
        node.SizeDelta = new System.Numerics.Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh) =>
        ImageMesh.AddSimple(vh, Node.Rect, SpriteUv.FromTextureRect(_uvRect), Color);
}
