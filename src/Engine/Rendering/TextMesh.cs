using System.Numerics;
using Lantern.Engine.Text;

namespace Lantern.Engine.Rendering;

/// <summary>
/// Text drawn in the world at its object's transform: laid out in font pixels like UI text (rich-text tags
/// included) and scaled by 1 / <see cref="PixelsPerUnit"/> into world units, y up, placed around the object's
/// position by <see cref="Anchor"/>.
/// </summary>
public sealed class TextMesh : Renderer
{
    private readonly TextGenerator _generator = new();
    private readonly Mesh _mesh = new();
    private string _text = "";
    private FontFamily? _font;
    private int _fontSize = 32;
    private Color _color = Color.White;
    private TextAnchor _anchor = TextAnchor.MiddleCenter;
    private TextAnchor _alignment = TextAnchor.MiddleCenter;
    private bool _richText = true;
    private float _lineSpacing = 1f;
    private float _pixelsPerUnit = 100f;
    private bool _dirty = true;
    private int _builtGeneration = -1;

    public string Text
    {
        get => _text;
        set { value ??= ""; if (_text != value) { _text = value; _dirty = true; } }
    }

    public FontFamily? Font
    {
        get => _font;
        set { if (!ReferenceEquals(_font, value)) { _font = value; _dirty = true; } }
    }

    /// <summary>Size in font pixels.</summary>
    public int FontSize
    {
        get => _fontSize;
        set { if (_fontSize != value) { _fontSize = value; _dirty = true; } }
    }

    public Color Color
    {
        get => _color;
        set { if (!_color.Equals(value)) { _color = value; _dirty = true; } }
    }

    /// <summary>Which point of the text's box sits at the object's position.</summary>
    public TextAnchor Anchor
    {
        get => _anchor;
        set { if (_anchor != value) { _anchor = value; _dirty = true; } }
    }

    /// <summary>How lines align against each other.</summary>
    public TextAnchor Alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; _dirty = true; } }
    }

    public bool RichText
    {
        get => _richText;
        set { if (_richText != value) { _richText = value; _dirty = true; } }
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (_lineSpacing != value) { _lineSpacing = value; _dirty = true; } }
    }

    /// <summary>Font pixels per world unit.</summary>
    public float PixelsPerUnit
    {
        get => _pixelsPerUnit;
        set { if (value > 0 && _pixelsPerUnit != value) { _pixelsPerUnit = value; _dirty = true; } }
    }

    /// <summary>The laid-out text in the object's space (world units), rebuilt when something changed.</summary>
    public Mesh LocalMesh
    {
        get
        {
            if (_dirty || (_font != null && _font.Atlas.Generation != _builtGeneration)) Rebuild();
            return _mesh;
        }
    }

    /// <summary>The layout of the last build (characters, lines, size in font pixels).</summary>
    public TextGenerator Generator => _generator;

    internal override void Submit(WorldBatch batch)
    {
        var mesh = LocalMesh;
        if (mesh.Indices.Count == 0) return;
        batch.Add(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Vertices),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Indices), Transform.LocalToWorld, _generator.Texture, Material, Color.White);
    }

    private void Rebuild()
    {
        _dirty = false;
        _mesh.Clear();
        if (_font == null) return;
        var settings = new TextSettings
        {
            Font = _font,
            FontSize = _fontSize,
            Color = _color,
            Alignment = _alignment,
            LineSpacing = _lineSpacing,
            RichText = _richText,
            HorizontalOverflow = HorizontalOverflow.Overflow,
            VerticalOverflow = VerticalOverflow.Overflow,
        };
        // First the size of the text, then its layout in a box of that size placed by the anchor.
        float width = _generator.GetPreferredWidth(_text, settings);
        float height = _generator.GetPreferredHeight(_text, settings with { Width = width });
        settings = settings with { Width = width, Height = height, Pivot = PivotOf(_anchor) };
        if (!_generator.Populate(_text, settings)) return;
        _builtGeneration = _font.Atlas.Generation;
        float k = 1f / _pixelsPerUnit;
        var verts = _generator.Vertices;
        for (int i = 0; i + 3 < verts.Count; i += 4)
        {
            var a = verts[i]; var b = verts[i + 1]; var c = verts[i + 2]; var d = verts[i + 3];
            a.Position *= k; b.Position *= k; c.Position *= k; d.Position *= k;
            _mesh.AddQuad(a, b, c, d);
        }
    }

    private static Vector2 PivotOf(TextAnchor anchor)
    {
        int i = (int)anchor;
        // Anchors run upper-left to lower-right in rows of three; pivots are y up.
        return new Vector2((i % 3) * 0.5f, 1f - (i / 3) * 0.5f);
    }
}
