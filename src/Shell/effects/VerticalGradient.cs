using Lantern.Engine.UI.Graphics;

namespace FW;

/// <summary>
/// Fades its graphic from transparent at the lowest vertex to opaque at the highest, over the whole mesh's height;
/// the colour channels stay. A mesh with no height (every vertex on one line) stays opaque, as at the top.
/// </summary>
public class VerticalGradient : BaseMeshEffect
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || vh.CurrentVertCount <= 3) return;
        int n = vh.CurrentVertCount;
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            float y = vh.GetVertex(i).Position.Y;
            if (y < lo) lo = y;
            if (y > hi) hi = y;
        }
        float range = hi - lo;
        for (int i = 0; i < n; i++)
        {
            var v = vh.GetVertex(i);
            v.Color.A = range > 0 ? (byte)Math.Clamp((int)((v.Position.Y - lo) * 255f / range), 0, 255) : (byte)255;
            vh.SetUIVertex(v, i);
        }
    }
}
