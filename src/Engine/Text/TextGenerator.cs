using System.Numerics;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.Text;

/// <summary>
/// Lays out a text in a rectangle and builds its mesh: one quad of 4 vertices (top-left, top-right,
/// bottom-right, bottom-left) per visible character, textured from the family's
/// <see cref="FontAtlas"/>; whitespace, newlines and markup produce none (unless
/// <see cref="TextSettings.QuadPerCharacter"/> asks for collapsed ones). Each quad tag produces one
/// placeholder quad of 4 vertices covering the place the image goes, fully transparent (colour
/// alpha 0, uv on an empty atlas texel) so it draws nothing until a caller moves an image there.
/// <para>Positions are in the rectangle's units relative to its pivot, x right and y up. Layout runs
/// in screen pixels (sizes × <see cref="TextSettings.ScaleFactor"/>) with glyph origins and
/// baselines snapped to whole pixels, so text is crisp when the pivot sits on a pixel.</para>
/// <para>Results stay valid until the next <see cref="Populate"/>; one generator per text object.
/// When the atlas is rebuilt (<see cref="FontAtlas.Rebuilt"/>) the uvs are stale: populate again.
/// Main thread only.</para>
/// </summary>
public sealed class TextGenerator
{
    private const int MaxPixelSize = 1024;

    private static int Grown(int length, int needed) => Math.Max(needed, Math.Max(16, length * 2));
    private const float FitTolerance = 0.01f;

    private readonly List<UIVertex> _vertices = new();
    private readonly List<TextCharacterInfo> _characters = new();
    private readonly List<TextLineInfo> _lines = new();
    private readonly List<TextQuadInfo> _quads = new();

    private readonly List<LayoutItem> _items = new();
    private readonly List<LayoutLine> _layoutLines = new();
    private readonly List<int> _charToItem = new();
    private readonly List<RichTextTag> _quadTags = new();
    private readonly List<Color32> _colorStack = new();
    private readonly List<int> _sizeStack = new();
    private int[] _itemLine = Array.Empty<int>();
    private float[] _itemPenX = Array.Empty<float>();
    private float[] _lineX = Array.Empty<float>();
    private float[] _baseY = Array.Empty<float>();
    private int[] _itemVertex = Array.Empty<int>();

    private FontFamily? _metricsFamily;
    private int _metricsPx;
    private float _ascent, _descent, _gap;

    private string? _lastText;
    // A copy refilled on every layout: the caller may change its settings object afterwards.
    private readonly TextSettings _lastSettings = new();
    private bool _hasLastSettings;
    private FontAtlas? _lastAtlas;
    private int _lastGeneration = -1;

    /// <summary>Quads of the last layout, 4 vertices each, in text order.</summary>
    public IReadOnlyList<UIVertex> Vertices => _vertices;

    /// <summary>One entry per UTF-16 character of the source text, markup included (markup with zero advance).</summary>
    public IReadOnlyList<TextCharacterInfo> Characters => _characters;

    /// <summary>Every line of the layout, including lines truncated below the rectangle.</summary>
    public IReadOnlyList<TextLineInfo> Lines => _lines;

    /// <summary>One entry per quad tag, in text order.</summary>
    public IReadOnlyList<TextQuadInfo> Quads => _quads;

    /// <summary>
    /// Number of source characters on the lines that fit the rectangle (the index of the first
    /// character that is not shown); the whole length when nothing is truncated.
    /// </summary>
    public int CharacterCountVisible { get; private set; }

    /// <summary>Number of leading entries of <see cref="Lines"/> that fit the rectangle.</summary>
    public int LineCountVisible { get; private set; }

    /// <summary>The atlas texture the uvs refer to; null before the first successful layout.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary><see cref="FontAtlas.Generation"/> the uvs were computed for.</summary>
    public int AtlasGeneration => _lastGeneration;

    /// <summary>Width of the widest drawn line, rectangle units.</summary>
    public float TextWidth { get; private set; }

    /// <summary>Height of the drawn lines, rectangle units.</summary>
    public float TextHeight { get; private set; }

    /// <summary>
    /// Lays out <paramref name="text"/> with <paramref name="settings"/> (whose Width and Height are
    /// the rectangle). Does nothing when text, settings and atlas are unchanged since the last call.
    /// Returns false, with empty results, when the settings have no font or a size below 1.
    /// </summary>
    public bool Populate(string? text, TextSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        text ??= "";
        var family = settings.Font;
        if (family != null && _lastText == text && _lastAtlas == family.Atlas
            && _lastGeneration == family.Atlas.Generation && _hasLastSettings && settings.Equals(_lastSettings))
            return true;

        _vertices.Clear();
        _characters.Clear();
        _lines.Clear();
        _quads.Clear();
        CharacterCountVisible = 0;
        LineCountVisible = 0;
        TextWidth = TextHeight = 0;
        _lastText = null;
        _hasLastSettings = false;
        if (family == null || settings.FontSize < 1) return false;

        float scale = ScaleOf(settings);
        BuildItems(text, settings, family, scale);
        RasterizeItems(family.Atlas);
        float wrapWidth = settings.HorizontalOverflow == HorizontalOverflow.Wrap ? settings.Width * scale : float.PositiveInfinity;
        LayoutLines(wrapWidth, settings.LineSpacing);
        Emit(text, settings, scale, family.Atlas);

        Texture = family.Atlas.Texture;
        _lastText = text;
        _lastSettings.CopyFrom(settings);
        _hasLastSettings = true;
        _lastAtlas = family.Atlas;
        _lastGeneration = family.Atlas.Generation;
        return true;
    }

    /// <summary>Width the text needs to fit on its lines without wrapping (only newlines break), rectangle units.</summary>
    public float GetPreferredWidth(string? text, TextSettings settings)
    {
        if (!Measure(text, settings, float.PositiveInfinity, out float scale)) return 0;
        float width = 0;
        foreach (var line in _layoutLines) width = MathF.Max(width, line.Width);
        return width / scale;
    }

    /// <summary>Height of all lines when wrapped at the settings' width (when wrapping is on), rectangle units.</summary>
    public float GetPreferredHeight(string? text, TextSettings settings)
    {
        float wrap = settings.HorizontalOverflow == HorizontalOverflow.Wrap ? settings.Width * ScaleOf(settings) : float.PositiveInfinity;
        if (!Measure(text, settings, wrap, out float scale)) return 0;
        float height = 0;
        foreach (var line in _layoutLines) height += line.Band;
        return height / scale;
    }

    /// <summary>Appends the quads to a mesh (two triangles each), vertex order kept.</summary>
    public void AppendTo(Mesh mesh)
    {
        for (int i = 0; i + 3 < _vertices.Count; i += 4)
            mesh.AddQuad(_vertices[i], _vertices[i + 1], _vertices[i + 2], _vertices[i + 3]);
    }

    private bool Measure(string? text, TextSettings settings, float wrapWidth, out float scale)
    {
        ArgumentNullException.ThrowIfNull(settings);
        scale = ScaleOf(settings);
        if (settings.Font == null || settings.FontSize < 1) return false;
        BuildItems(text ?? "", settings, settings.Font, scale);
        LayoutLines(wrapWidth, settings.LineSpacing);
        return true;
    }

    private static float ScaleOf(TextSettings settings) =>
        settings.ScaleFactor > 0 && float.IsFinite(settings.ScaleFactor) ? settings.ScaleFactor : 1f;

    private static int PixelSizeOf(float size) => Math.Clamp((int)MathF.Round(size), 1, MaxPixelSize);

    // Markup → items in pixels, with the style each one is drawn in.
    private void BuildItems(string text, TextSettings settings, FontFamily family, float scale)
    {
        _items.Clear();
        _charToItem.Clear();
        _quadTags.Clear();
        _colorStack.Clear();
        _sizeStack.Clear();
        int basePx = PixelSizeOf(settings.FontSize * scale);
        Color32 baseColor = settings.Color;
        int bold = 0, italic = 0;

        for (int i = 0; i < text.Length;)
        {
            int px = _sizeStack.Count > 0 ? _sizeStack[^1] : basePx;
            if (settings.RichText && text[i] == '<' && RichTextParser.TryParse(text, i, out var tag))
            {
                bool applied = true;
                switch (tag.Kind)
                {
                    case RichTextTagKind.ColorOpen: _colorStack.Add(tag.Color); break;
                    case RichTextTagKind.ColorClose: applied = Pop(_colorStack); break;
                    case RichTextTagKind.BoldOpen: bold++; break;
                    case RichTextTagKind.BoldClose: applied = bold > 0; if (applied) bold--; break;
                    case RichTextTagKind.ItalicOpen: italic++; break;
                    case RichTextTagKind.ItalicClose: applied = italic > 0; if (applied) italic--; break;
                    case RichTextTagKind.SizeOpen:
                        _sizeStack.Add(PixelSizeOf(tag.SizeIsRelative ? px * tag.Size : tag.Size * scale));
                        break;
                    case RichTextTagKind.SizeClose: applied = Pop(_sizeStack); break;
                    case RichTextTagKind.Quad:
                        AddQuadItem(i, tag, family, px, scale);
                        for (int k = 0; k < tag.Length; k++) _charToItem.Add(_items.Count - 1);
                        i += tag.Length;
                        continue;
                }
                if (applied)
                {
                    // Markup characters belong to whatever follows them.
                    for (int k = 0; k < tag.Length; k++) _charToItem.Add(_items.Count);
                    i += tag.Length;
                    continue;
                }
                // An unmatched closing tag is not markup: it is shown as typed.
            }

            int cp = text[i], count = 1;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                count = 2;
            }
            else if (char.IsSurrogate(text[i]))
            {
                cp = 0xFFFD;
            }

            var style = settings.FontStyle | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            var item = new LayoutItem
            {
                CharIndex = i,
                CharCount = count,
                Codepoint = cp,
                PixelSize = px,
                Color = _colorStack.Count > 0 ? WithAlpha(_colorStack[^1], baseColor.A) : baseColor,
                QuadTag = -1,
            };
            SetLineMetrics(ref item, family, px);
            if (cp == '\n')
            {
                item.Kind = LayoutItemKind.Newline;
            }
            else if (cp == '\t')
            {
                item.Kind = LayoutItemKind.BreakingSpace;
                item.Glyph = family.Resolve(' ', style);
                item.Advance = 4 * FontFamily.GetAdvance(item.Glyph, px);
            }
            else if (IsInvisibleControl(cp))
            {
                item.Kind = LayoutItemKind.Empty;
            }
            else
            {
                item.Kind = LineBreakRules.IsBreakingSpace(cp) ? LayoutItemKind.BreakingSpace : LayoutItemKind.Glyph;
                item.Glyph = family.Resolve(cp, style);
                item.Advance = FontFamily.GetAdvance(item.Glyph, px);
                if (_items.Count > 0)
                {
                    var prev = _items[^1];
                    if (prev.Kind == LayoutItemKind.Glyph && prev.Glyph.Font == item.Glyph.Font && prev.PixelSize == px)
                        item.Kern = item.Glyph.Font.GetKerning(prev.Glyph.Glyph, item.Glyph.Glyph) * (float)px / item.Glyph.Font.UnitsPerEm;
                }
            }
            _items.Add(item);
            for (int k = 0; k < count; k++) _charToItem.Add(_items.Count - 1);
            i += count;
        }
    }

    private void AddQuadItem(int charIndex, in RichTextTag tag, FontFamily family, int px, float scale)
    {
        float height = !tag.HasSize ? px : tag.SizeIsRelative ? px * tag.Size : tag.Size * scale;
        var item = new LayoutItem
        {
            Kind = LayoutItemKind.Quad,
            CharIndex = charIndex,
            CharCount = tag.Length,
            PixelSize = px,
            Color = Color32.Clear,
            QuadTag = _quadTags.Count,
            QuadHeight = height,
            // The tag's width and height are its uv rect; the placeholder keeps that aspect.
            QuadWidth = height * tag.Width / tag.Height,
        };
        SetLineMetrics(ref item, family, px);
        item.Advance = item.QuadWidth;
        item.Ascent = MathF.Max(item.Ascent, height);
        _quadTags.Add(tag);
        _items.Add(item);
    }

    private void SetLineMetrics(ref LayoutItem item, FontFamily family, int px)
    {
        // Sizes rarely change within a text: keep the last size's metrics.
        if (px != _metricsPx || family != _metricsFamily)
        {
            _metricsPx = px;
            _metricsFamily = family;
            _ascent = family.GetAscent(px);
            _descent = family.GetDescent(px);
            _gap = MathF.Max(0, family.GetLineHeight(px) - _ascent - _descent);
        }
        item.Ascent = _ascent;
        item.Descent = _descent;
        item.Gap = _gap;
    }

    private static bool IsInvisibleControl(int cp) =>
        cp < 0x20 || (cp >= 0x7F && cp <= 0x9F) || (cp >= 0x200C && cp <= 0x200F) || (cp >= 0x2060 && cp <= 0x2064) || cp == 0xFEFF;

    private static Color32 WithAlpha(Color32 tagColor, byte baseAlpha) =>
        new(tagColor.R, tagColor.G, tagColor.B, (byte)((tagColor.A * baseAlpha + 127) / 255));

    private static bool Pop<T>(List<T> stack)
    {
        if (stack.Count == 0) return false;
        stack.RemoveAt(stack.Count - 1);
        return true;
    }

    // Puts every glyph into the atlas. Growing keeps pixel rectangles, but a reset at the maximum
    // size drops glyphs fetched earlier in the same text, so fetch again until a pass sees no reset.
    private void RasterizeItems(FontAtlas atlas)
    {
        for (int pass = 0; pass < 3; pass++)
        {
            int resets = atlas.ResetCount;
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.Kind != LayoutItemKind.Glyph) continue;
                item.Atlas = atlas.GetGlyph(item.Glyph.Font, item.Glyph.Glyph, item.PixelSize, item.Glyph.SynthesizeBold, item.Glyph.SynthesizeItalic);
                _items[i] = item;
            }
            if (atlas.ResetCount == resets) return;
        }
    }

    private void LayoutLines(float wrapWidth, float lineSpacing)
    {
        _layoutLines.Clear();
        int n = _items.Count;
        int lineStart = 0, j = 0, breakAfter = -1, prevInk = -1;
        float x = 0;
        while (j < n)
        {
            var it = _items[j];
            switch (it.Kind)
            {
                case LayoutItemKind.Newline:
                    it.X = x;
                    _items[j] = it;
                    EndLine(lineStart, j + 1);
                    lineStart = ++j;
                    x = 0; breakAfter = -1; prevInk = -1;
                    continue;
                case LayoutItemKind.Empty:
                    it.X = x;
                    _items[j++] = it;
                    continue;
                case LayoutItemKind.BreakingSpace:
                    it.X = x;
                    x += it.Advance;
                    _items[j] = it;
                    if (prevInk >= 0) breakAfter = j;
                    j++;
                    continue;
            }

            // Glyph or quad.
            if (prevInk >= 0 && breakAfter < j - 1)
            {
                var prev = _items[prevInk];
                if (LineBreakRules.CanBreakBetween(prev.Codepoint, prev.Kind == LayoutItemKind.Quad, it.Codepoint, it.Kind == LayoutItemKind.Quad))
                    breakAfter = j - 1;
            }
            float kern = prevInk >= 0 ? it.Kern : 0;
            float right = x + kern + it.Advance;
            if (prevInk >= 0 && right > wrapWidth + FitTolerance)
            {
                // Break at the last opportunity, or inside the word when it has none.
                int b = breakAfter >= lineStart ? breakAfter : j - 1;
                EndLine(lineStart, b + 1);
                lineStart = j = b + 1;
                x = 0; breakAfter = -1; prevInk = -1;
                continue;
            }
            it.X = x + kern;
            x = right;
            _items[j] = it;
            prevInk = j++;
        }
        if (lineStart < n || (n > 0 && _items[n - 1].Kind == LayoutItemKind.Newline)) EndLine(lineStart, n);

        float top = 0;
        for (int l = 0; l < _layoutLines.Count; l++)
        {
            var line = _layoutLines[l];
            float height = line.Ascent + line.Descent + line.Gap;
            line.Band = height * lineSpacing;
            line.Top = top;
            line.Baseline = top + (line.Band - height) / 2 + line.Gap / 2 + line.Ascent;
            top += line.Band;
            _layoutLines[l] = line;
        }
    }

    private void EndLine(int first, int end)
    {
        var line = new LayoutLine { First = first, End = end };
        for (int i = first; i < end; i++)
        {
            var it = _items[i];
            if (it.Kind is LayoutItemKind.Glyph or LayoutItemKind.Quad) line.Width = MathF.Max(line.Width, it.X + it.Advance);
            line.Ascent = MathF.Max(line.Ascent, it.Ascent);
            line.Descent = MathF.Max(line.Descent, it.Descent);
            line.Gap = MathF.Max(line.Gap, it.Gap);
        }
        if (first == end && first > 0)
        {
            // The empty line after a final newline takes the size in effect there.
            var last = _items[first - 1];
            line.Ascent = last.Ascent; line.Descent = last.Descent; line.Gap = last.Gap;
        }
        _layoutLines.Add(line);
    }

    private void Emit(string text, TextSettings settings, float scale, FontAtlas atlas)
    {
        float widthPx = settings.Width * scale, heightPx = settings.Height * scale;
        int lineCount = _layoutLines.Count;
        int visible = lineCount;
        if (settings.VerticalOverflow == VerticalOverflow.Truncate)
        {
            visible = 0;
            while (visible < lineCount)
            {
                var line = _layoutLines[visible];
                if (line.Baseline + line.Descent > heightPx + FitTolerance) break;
                visible++;
            }
        }
        LineCountVisible = visible;
        float blockHeight = 0, blockWidth = 0;
        for (int l = 0; l < visible; l++)
        {
            blockHeight += _layoutLines[l].Band;
            blockWidth = MathF.Max(blockWidth, _layoutLines[l].Width);
        }
        TextWidth = blockWidth / scale;
        TextHeight = blockHeight / scale;

        int column = (int)settings.Alignment % 3, row = (int)settings.Alignment / 3;
        float rectLeft = -settings.Pivot.X * widthPx;
        float rectTop = (1 - settings.Pivot.Y) * heightPx;
        float blockTop = MathF.Round(rectTop - row * (heightPx - blockHeight) / 2);

        int n = _items.Count;
        // Grown by doubling, as the lists are: a text that gets one letter longer (a score gaining a digit) then
        // rarely needs new arrays.
        if (_itemLine.Length < n)
        {
            int size = Grown(_itemLine.Length, n);
            _itemLine = new int[size];
            _itemPenX = new float[size];
            _itemVertex = new int[size];
        }
        if (_lineX.Length < lineCount)
        {
            int size = Grown(_lineX.Length, lineCount);
            _lineX = new float[size];
            _baseY = new float[size];
        }
        var lineX = _lineX;
        var baseY = _baseY;
        for (int l = 0; l < lineCount; l++)
        {
            var line = _layoutLines[l];
            lineX[l] = MathF.Round(rectLeft + column * (widthPx - line.Width) / 2);
            baseY[l] = MathF.Round(blockTop - line.Baseline);
            for (int i = line.First; i < line.End; i++)
            {
                _itemLine[i] = l;
                _itemPenX[i] = MathF.Round(lineX[l] + _items[i].X);
                _itemVertex[i] = -1;
            }
        }

        int texW = atlas.Texture.Width, texH = atlas.Texture.Height;
        var emptyUv = new Vector2(0.5f / texW, 0.5f / texH);
        bool perCharacter = settings.QuadPerCharacter;
        if (!perCharacter)
        {
            for (int i = 0; i < n; i++)
            {
                if (_itemLine[i] < visible && IsDrawn(i)) EmitItem(i, scale, texW, texH, emptyUv);
            }
        }
        else
        {
            for (int c = 0; c < text.Length; c++)
            {
                int item = c < _charToItem.Count ? _charToItem[c] : n;
                if (item < n && _items[item].CharIndex == c && _itemLine[item] < visible && IsDrawn(item))
                {
                    EmitItem(item, scale, texW, texH, emptyUv);
                }
                else
                {
                    if (IsQuadTail(item, c)) continue;
                    var at = CursorPixel(item, lineCount);
                    var v = new UIVertex(new Vector3(at.X / scale, at.Y / scale, 0), Color32.Clear, emptyUv);
                    if (item < n && _items[item].CharIndex == c) _itemVertex[item] = _vertices.Count;
                    _vertices.Add(v); _vertices.Add(v); _vertices.Add(v); _vertices.Add(v);
                }
            }
        }

        // Per-character, per-line and per-quad information.
        int perCharVertex = 0;
        for (int c = 0; c < text.Length; c++)
        {
            int item = c < _charToItem.Count ? _charToItem[c] : n;
            bool first = item < n && _items[item].CharIndex == c;
            int line = item < n ? _itemLine[item] : Math.Max(0, lineCount - 1);
            var pen = CursorPixel(item, lineCount);
            float lineTop = lineCount > 0 ? blockTop - _layoutLines[line].Top : blockTop;
            int vertex = first ? _itemVertex[item] : -1;
            if (perCharacter)
            {
                if (!IsQuadTail(item, c)) vertex = perCharVertex++ * 4;
            }
            float advance = first ? _items[item].Advance : 0;
            _characters.Add(new TextCharacterInfo(new Vector2(pen.X / scale, lineTop / scale), advance / scale, vertex, line));
        }

        for (int l = 0; l < lineCount; l++)
        {
            var line = _layoutLines[l];
            // Markup between two lines belongs to the later one.
            int start = l == 0 ? 0 : _items[line.First - 1].CharIndex + _items[line.First - 1].CharCount;
            _lines.Add(new TextLineInfo(start, line.Band / scale, (blockTop - line.Top) / scale, line.Width / scale));
        }
        CharacterCountVisible = visible >= lineCount ? text.Length : visible == 0 ? 0 : _lines[visible].StartCharIndex;

        for (int i = 0; i < n; i++)
        {
            var it = _items[i];
            if (it.Kind != LayoutItemKind.Quad) continue;
            var tag = _quadTags[it.QuadTag];
            string? name = tag.NameLength > 0 ? text.Substring(tag.NameStart, tag.NameLength) : null;
            var position = new Vector2(_itemPenX[i] / scale, baseY[_itemLine[i]] / scale);
            var size = new Vector2(it.QuadWidth / scale, it.QuadHeight / scale);
            int vertex = _itemLine[i] < visible ? _itemVertex[i] : -1;
            _quads.Add(new TextQuadInfo(it.CharIndex, it.CharCount, vertex, name, tag.Material, position, size,
                new Vector4(tag.X, tag.Y, tag.Width, tag.Height)));
        }

        // Characters of a quad tag after its '<' share the tag's one quad.
        bool IsQuadTail(int item, int c) => item < n && _items[item].Kind == LayoutItemKind.Quad && c > _items[item].CharIndex;

        bool IsDrawn(int i) => _items[i].Kind == LayoutItemKind.Quad || (_items[i].Kind == LayoutItemKind.Glyph && !_items[i].Atlas.IsEmpty);

        Vector2 CursorPixel(int item, int lines)
        {
            if (item < n) return new Vector2(_itemPenX[item], baseY[_itemLine[item]]);
            if (lines == 0) return new Vector2(MathF.Round(rectLeft + column * widthPx / 2), blockTop);
            // After the last item: the end of the last line (or the start of the empty line after a newline).
            var last = _layoutLines[lines - 1];
            float x = last.First < last.End ? _itemPenX[last.End - 1] + _items[last.End - 1].Advance : lineX[lines - 1];
            return new Vector2(x, baseY[lines - 1]);
        }

        void EmitItem(int i, float s, int tw, int th, Vector2 blankUv)
        {
            var it = _items[i];
            float penX = _itemPenX[i], baseline = baseY[_itemLine[i]];
            _itemVertex[i] = _vertices.Count;
            if (it.Kind == LayoutItemKind.Quad)
            {
                float x0 = penX, x1 = penX + it.QuadWidth, y0 = baseline + it.QuadHeight, y1 = baseline;
                AddQuad(x0, x1, y0, y1, Color32.Clear, blankUv, blankUv, blankUv, blankUv, s);
                return;
            }
            var g = it.Atlas;
            float left = penX + g.Left, top = baseline + g.Top;
            float u0 = (float)g.X / tw, u1 = (float)(g.X + g.Width) / tw;
            float v0 = (float)g.Y / th, v1 = (float)(g.Y + g.Height) / th;
            AddQuad(left, left + g.Width, top, top - g.Height, it.Color,
                new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1), s);
        }
    }

    private void AddQuad(float x0, float x1, float yTop, float yBottom, Color32 color,
        Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Vector2 uvBl, float scale)
    {
        float k = 1 / scale;
        _vertices.Add(new UIVertex(new Vector3(x0 * k, yTop * k, 0), color, uvTl));
        _vertices.Add(new UIVertex(new Vector3(x1 * k, yTop * k, 0), color, uvTr));
        _vertices.Add(new UIVertex(new Vector3(x1 * k, yBottom * k, 0), color, uvBr));
        _vertices.Add(new UIVertex(new Vector3(x0 * k, yBottom * k, 0), color, uvBl));
    }
}
