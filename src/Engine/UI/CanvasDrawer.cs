using System.Drawing;
using System.Numerics;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.UI;

/// <summary>
/// Draws one root canvas's graphics in hierarchy order through a matrix from UI world space to target pixels.
/// Vertices are moved and tinted on the CPU so consecutive graphics with the same texture, material and clip go to
/// the renderer as one call.
/// </summary>
internal sealed class CanvasDrawer
{
    private readonly List<DrawItem> _items = new();
    private readonly WorldBatch _batch = new();

    /// <summary>Renderer calls made by the last <see cref="Draw"/> calls since <see cref="ResetCount"/>.</summary>
    public int DrawCalls { get; private set; }

    public void ResetCount() => DrawCalls = 0;

    /// <summary>The matrix from a screen-like canvas's UI space (pixels, y up) to a viewport at <paramref name="rect"/> of the target.</summary>
    public static Matrix4x4 FlipInto(RectangleF rect) =>
        new(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, rect.X, rect.Y + rect.Height, 0, 1);

    public void Draw(IRenderer renderer, Canvas canvas, Matrix4x4 toTarget, bool projective, RectangleF? clip)
    {
        _items.Clear();
        CanvasWalker.Collect(canvas, toTarget, projective, clip, _items);
        _batch.Begin(renderer, toTarget, projective, Matrix4x4.Identity, clip);
        foreach (var item in _items)
        {
            var g = item.Graphic;
            var vertices = g.Vertices;
            var indices = g.Indices;
            if (vertices.Count == 0 || indices.Count == 0) continue;
            var tint = g.CurrentTint;
            tint.A *= item.GroupAlpha;
            if (tint.A <= 0f) continue;
            _batch.Clip = item.Clip;
            _batch.Add(AsSpan(vertices), AsSpan(indices), g.Node.LocalToWorld, g.MainTexture, g.Material, tint);
        }
        _batch.Flush();
        DrawCalls += _batch.DrawCalls;
        _items.Clear();
    }

    private static ReadOnlySpan<T> AsSpan<T>(IReadOnlyList<T> list) =>
        list is List<T> l ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(l) : list.ToArray();
}
