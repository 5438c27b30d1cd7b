using Lantern.Engine.UI.Graphics;

namespace FW;

/// <summary>Slants the quads of its graphic (a text) by moving their two upper corners sideways by <see cref="spacing"/>.</summary>
public class TextItalic : BaseMeshEffect
{
    private float _spacing;

    /// <summary>Horizontal shift of the upper corners, in node units.</summary>
    public float spacing { get => _spacing; set { _spacing = value; SetDirty(); } }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || _spacing == 0) return;
        var indices = vh.Indices;
        // Six stream positions per quad; positions 0 and 1 are the upper corners (position 5 is corner 0 again).
        for (int s = 0; s + 5 < indices.Count; s += 6)
        {
            Shift(vh, indices[s]);
            Shift(vh, indices[s + 1]);
        }
    }

    private void Shift(VertexHelper vh, int i)
    {
        var v = vh.GetVertex(i);
        v.Position.X += _spacing;
        vh.SetUIVertex(v, i);
    }
}
