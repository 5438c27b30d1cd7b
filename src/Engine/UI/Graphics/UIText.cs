using Lantern.Engine.Rendering;
using Lantern.Engine.Text;
using Lantern.Engine.UI.Layout;

namespace Lantern.Engine.UI.Graphics;

/// <summary>
/// A graphic that lays out a text in its rectangle with a font family (fallback chain for CJK), size, style,
/// alignment, line spacing, overflow rules and, with <see cref="SupportRichText"/>, colour, size, bold, italic
/// and quad tags. Glyphs are rasterized at the canvas's pixel scale so they stay crisp on scaled canvases.
/// The mesh is one quad of four vertices (top-left, top-right, bottom-right, bottom-left) per visible
/// character and per quad tag; it is generated again when the font atlas is rebuilt.
/// </summary>
public class UIText : Graphic, ILayoutSource
{
    private readonly TextGenerator _generator = new();
    private readonly TextGenerator _measure = new();
    // Measuring keeps no reference to its settings, so layout passes refill this one.
    private readonly TextSettings _measureSettings = new();
    private readonly TextSettings _rebuildSettings = new();
    private string _text = "";
    private FontFamily? _font;
    private FontAtlas? _subscribedAtlas;
    private int _fontSize = 14;
    private FontStyle _fontStyle = FontStyle.Normal;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _quadPerCharacter;
    private HorizontalOverflow _horizontalOverflow = HorizontalOverflow.Wrap;
    private VerticalOverflow _verticalOverflow = VerticalOverflow.Truncate;

    public string Text
    {
        get => _text;
        set { value ??= ""; if (_text != value) { _text = value; SetVerticesDirty(); } }
    }

    public FontFamily? Font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            if (IsActiveAndEnabled) Subscribe();
            SetAllDirty();
        }
    }

    /// <summary>Em size in UI units.</summary>
    public int FontSize
    {
        get => _fontSize;
        set { if (_fontSize != value) { _fontSize = value; SetVerticesDirty(); } }
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set { if (_fontStyle != value) { _fontStyle = value; SetVerticesDirty(); } }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } }
    }

    /// <summary>Multiplier of the distance between baselines.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (_lineSpacing != value) { _lineSpacing = value; SetVerticesDirty(); } }
    }

    /// <summary>Interpret markup tags; when off they show as plain text.</summary>
    public bool SupportRichText
    {
        get => _richText;
        set { if (_richText != value) { _richText = value; SetVerticesDirty(); } }
    }

    /// <summary>
    /// Give every source character a quad (empty for spaces, newlines and tag characters), so vertex index is
    /// four times the character index, a quad tag counting as one character.
    /// </summary>
    public bool QuadPerCharacter
    {
        get => _quadPerCharacter;
        set { if (_quadPerCharacter != value) { _quadPerCharacter = value; SetVerticesDirty(); } }
    }

    public HorizontalOverflow HorizontalOverflow
    {
        get => _horizontalOverflow;
        set { if (_horizontalOverflow != value) { _horizontalOverflow = value; SetVerticesDirty(); } }
    }

    public VerticalOverflow VerticalOverflow
    {
        get => _verticalOverflow;
        set { if (_verticalOverflow != value) { _verticalOverflow = value; SetVerticesDirty(); } }
    }

    public override Texture2D? MainTexture { get { EnsureMesh(); return _generator.Texture; } }

    /// <summary>The generator of the current mesh (character, line and quad info), brought up to date first.</summary>
    public TextGenerator CachedTextGenerator { get { EnsureMesh(); return _generator; } }

    /// <summary>Per source character: caret position, advance, first vertex, line.</summary>
    public IReadOnlyList<TextCharacterInfo> Characters => CachedTextGenerator.Characters;

    public IReadOnlyList<TextLineInfo> Lines => CachedTextGenerator.Lines;

    /// <summary>Width the text needs on one line per paragraph, UI units.</summary>
    public float PreferredWidth => _measure.GetPreferredWidth(_text, FillSettings(_measureSettings));

    /// <summary>Height of the text wrapped at the current width, UI units.</summary>
    public float PreferredHeight => _measure.GetPreferredHeight(_text, FillSettings(_measureSettings));

    /// <summary>For layout groups: <see cref="PreferredWidth"/> or <see cref="PreferredHeight"/>.</summary>
    public float GetPreferredSize(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;

    /// <summary>The layout settings for the current rectangle and pixel scale (a new object the caller may keep).</summary>
    public TextSettings BuildSettings() => FillSettings(new TextSettings());

    // One settings object per text, refilled for each rebuild: the generator keeps its own copy to compare with,
    // so a rebuild allocates nothing.
    private TextSettings FillSettings(TextSettings s)
    {
        var node = Node;
        var size = node.Size;
        float scale = MathF.Abs(node.LossyScale.X);
        s.Font = _font;
        s.FontSize = _fontSize;
        s.FontStyle = _fontStyle;
        s.Color = Color;
        s.Alignment = _alignment;
        s.LineSpacing = _lineSpacing;
        s.HorizontalOverflow = _horizontalOverflow;
        s.VerticalOverflow = _verticalOverflow;
        s.RichText = _richText;
        s.Width = size.X;
        s.Height = size.Y;
        s.Pivot = node.Pivot;
        s.ScaleFactor = scale > 0 && float.IsFinite(scale) ? scale : 1f;
        s.QuadPerCharacter = _quadPerCharacter;
        return s;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (!_generator.Populate(_text, FillSettings(_rebuildSettings))) return;
        var verts = _generator.Vertices;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (int i = 0; i + 3 < verts.Count; i += 4)
        {
            quad[0] = verts[i]; quad[1] = verts[i + 1]; quad[2] = verts[i + 2]; quad[3] = verts[i + 3];
            vh.AddUIVertexQuad(quad);
        }
    }

    protected internal override void OnEnable()
    {
        Subscribe();
        base.OnEnable();
    }

    protected internal override void OnDisable()
    {
        Unsubscribe();
        base.OnDisable();
    }

    protected internal override void OnDestroy() => Unsubscribe();

    private void Subscribe()
    {
        var atlas = _font?.Atlas;
        if (ReferenceEquals(atlas, _subscribedAtlas)) return;
        Unsubscribe();
        if (atlas == null) return;
        atlas.Rebuilt += OnAtlasRebuilt;
        _subscribedAtlas = atlas;
    }

    private void Unsubscribe()
    {
        if (_subscribedAtlas == null) return;
        _subscribedAtlas.Rebuilt -= OnAtlasRebuilt;
        _subscribedAtlas = null;
    }

    // Uvs handed out before the rebuild point into the old layout; this text's own layout is rasterized before
    // its uvs are written, so a rebuild it caused itself needs no second pass, but marking it is harmless.
    private void OnAtlasRebuilt(FontAtlas atlas)
    {
        if (_generator.AtlasGeneration != atlas.Generation) SetVerticesDirty();
    }
}
