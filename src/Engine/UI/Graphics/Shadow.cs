using System.Numerics;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.UI.Graphics;

/// <summary>
/// Draws a copy of the graphic's mesh in <see cref="EffectColor"/>, moved by <see cref="EffectDistance"/>, under
/// the graphic itself.
/// </summary>
public class Shadow : BaseMeshEffect
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();
    private readonly List<UIVertex> _output = new();
    private readonly List<int> _outputIndices = new();
    private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 _effectDistance = new(1f, -1f);
    private bool _useGraphicAlpha = true;

    public Color EffectColor { get => _effectColor; set { _effectColor = value; SetDirty(); } }

    /// <summary>Offset of the copy in UI units (y up, so (1, -1) is right and down).</summary>
    public Vector2 EffectDistance { get => _effectDistance; set { _effectDistance = value; SetDirty(); } }

    /// <summary>Multiply the copy's alpha by each vertex's own alpha, so faded graphics cast faded shadows.</summary>
    public bool UseGraphicAlpha { get => _useGraphicAlpha; set { _useGraphicAlpha = value; SetDirty(); } }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || vh.CurrentVertCount == 0) return;
        vh.FillMesh(_vertices, _indices);
        _output.Clear();
        _outputIndices.Clear();
        AddCopies(_output, _outputIndices);
        AppendCopy(_output, _outputIndices, Vector2.Zero, null);
        vh.Clear();
        vh.AddUIVertexStream(_output, _outputIndices);
    }

    /// <summary>Adds the coloured copies that go under the original.</summary>
    protected virtual void AddCopies(List<UIVertex> output, List<int> indices) =>
        AppendCopy(output, indices, _effectDistance, _effectColor);

    /// <summary>Appends the source mesh moved by <paramref name="offset"/>, recoloured when <paramref name="color"/> is given.</summary>
    protected void AppendCopy(List<UIVertex> output, List<int> indices, Vector2 offset, Color? color)
    {
        int start = output.Count;
        Color32 c = color ?? default(Color);
        foreach (var source in _vertices)
        {
            var v = source;
            v.Position.X += offset.X;
            v.Position.Y += offset.Y;
            if (color.HasValue)
            {
                byte a = c.A;
                if (_useGraphicAlpha) a = (byte)(a * source.Color.A / 255);
                v.Color = new Color32(c.R, c.G, c.B, a);
            }
            output.Add(v);
        }
        foreach (int i in _indices) indices.Add(start + i);
    }
}
