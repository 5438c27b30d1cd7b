using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Engine.UI.Layout;

namespace Lantern.Engine.UI.Graphics;

/// <summary>
/// Draws a sprite (or a plain colour without one) over its rectangle: stretched, nine-sliced, or partly
/// revealed by a fill amount.
/// </summary>
public class Image : Graphic, ILayoutSource
{
    private Sprite? _sprite;
    private ImageType _type = ImageType.Simple;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private int _fillOrigin;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private bool _fillCenter = true;
    private bool _preserveAspect;

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetAllDirty(); } }
    }

    public ImageType Type
    {
        get => _type;
        set { if (_type != value) { _type = value; SetVerticesDirty(); } }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } }
    }

    /// <summary>Where the fill starts; the meaning depends on <see cref="FillMethod"/>.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } }
    }

    /// <summary>Share of the image shown by a filled image, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_fillAmount != v) { _fillAmount = v; SetVerticesDirty(); }
        }
    }

    /// <summary>Direction of radial fills.</summary>
    public bool FillClockwise
    {
        get => _fillClockwise;
        set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether a sliced image draws its centre.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } }
    }

    /// <summary>Simple images keep the sprite's aspect ratio inside the rectangle (centred on the pivot's side).</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } }
    }

    public override Texture2D? MainTexture => _sprite?.Texture;

    /// <summary>For layout groups: the sprite's size in pixels (0 without a sprite).</summary>
    public float GetPreferredSize(int axis) => _sprite == null ? 0 : axis == 0 ? _sprite.Size.X : _sprite.Size.Y;

    /// <summary>Sizes the rectangle to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        var node = Node;
        node.AnchorMax = node.AnchorMin;
        node.SizeDelta = _sprite.Size;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var rect = Node.Rect;
        var uv = _sprite != null ? SpriteUv.Outer(_sprite) : new Vector4(0, 0, 1, 1);
        Color32 color = Color;
        switch (_type)
        {
            case ImageType.Filled:
                ImageMesh.AddFilled(vh, rect, uv, color, _fillMethod, _fillOrigin, _fillAmount, _fillClockwise);
                break;
            case ImageType.Sliced when _sprite is { HasBorder: true }:
            {
                var b = _sprite.Border; // left, top, right, bottom in pixels
                var size = _sprite.Size;
                var border = new Vector4(b.X, b.W, b.Z, b.Y);
                float du = uv.Z - uv.X, dv = uv.W - uv.Y;
                var uvBorder = new Vector4(b.X / size.X * du, b.W / size.Y * dv, b.Z / size.X * du, b.Y / size.Y * dv);
                ImageMesh.AddSliced(vh, rect, uv, border, uvBorder, color, _fillCenter);
                break;
            }
            default:
                if (_preserveAspect && _sprite != null) rect = FitAspect(rect, _sprite.Size, Node.Pivot);
                ImageMesh.AddSimple(vh, rect, uv, color);
                break;
        }
    }

    private static Rect FitAspect(Rect rect, Vector2 spriteSize, Vector2 pivot)
    {
        if (spriteSize.X <= 0 || spriteSize.Y <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float spriteRatio = spriteSize.X / spriteSize.Y;
        float rectRatio = rect.Width / rect.Height;
        if (spriteRatio > rectRatio)
        {
            float h = rect.Width / spriteRatio;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        float w = rect.Height * spriteRatio;
        return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }
}
