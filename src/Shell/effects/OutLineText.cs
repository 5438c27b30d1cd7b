using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Engine.UI.Graphics;
using Color = Lantern.Engine.Rendering.Color;

namespace FW;

/// <summary>
/// A text with an outline drawn into its own mesh: each glyph quad is preceded by four copies in the outline
/// colour, moved diagonally by the offsets, so the glyph sits on top of its border.
/// </summary>
public class OutLineText : UIText
{
    private readonly List<UIVertex> _glyphs = new();
    private bool m_OutLineValue = true;
    private Color m_OutLineColorValue = Color.Black;
    private float m_OutLineOffsetXValue = 1f, m_OutLineOffsetYValue = 1f;

    public bool m_OutLine { get => m_OutLineValue; set { m_OutLineValue = value; SetVerticesDirty(); } }
    public Color m_OutLineColor { get => m_OutLineColorValue; set { m_OutLineColorValue = value; SetVerticesDirty(); } }
    public float m_OutLineOffsetX { get => m_OutLineOffsetXValue; set { m_OutLineOffsetXValue = value; SetVerticesDirty(); } }
    public float m_OutLineOffsetY { get => m_OutLineOffsetYValue; set { m_OutLineOffsetYValue = value; SetVerticesDirty(); } }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        int count = vh.CurrentVertCount;
        if (count < 4) return;
        // The layout comes out in node units already (one pixel per unit) and unsnapped, so every glyph is outlined.
        _glyphs.Clear();
        for (int i = 0; i < count; i++)
        {
            var v = vh.GetVertex(i);
            v.Uv1 = default;
            _glyphs.Add(v);
        }
        vh.Clear();
        var outline = (Color32)m_OutLineColorValue;
        float x = m_OutLineOffsetXValue, y = m_OutLineOffsetYValue;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (int q = 0; q + 3 < _glyphs.Count; q += 4)
        {
            if (m_OutLineValue)
            {
                AddCopy(vh, q, quad, outline, x, y);
                AddCopy(vh, q, quad, outline, x, -y);
                AddCopy(vh, q, quad, outline, -x, y);
                AddCopy(vh, q, quad, outline, -x, -y);
            }
            for (int k = 0; k < 4; k++) quad[k] = _glyphs[q + k];
            vh.AddUIVertexQuad(quad);
        }
    }

    private void AddCopy(VertexHelper vh, int q, Span<UIVertex> quad, Color32 colour, float dx, float dy)
    {
        var shift = new Vector3(dx, dy, 0);
        for (int k = 0; k < 4; k++)
        {
            var v = _glyphs[q + k];
            v.Position += shift;
            // Keep the glyph's own fade (rich-text alpha) on its border.
            v.Color = new Color32(colour.R, colour.G, colour.B, (byte)(colour.A * v.Color.A / 255));
            quad[k] = v;
        }
        vh.AddUIVertexQuad(quad);
    }
}
