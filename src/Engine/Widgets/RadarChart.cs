using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Engine.UI.Graphics;

namespace Lantern.Engine.Widgets;

/// <summary>
/// A radar (spider) chart: one spoke per value, spokes evenly spread from <see cref="StartAngle"/> counter-clockwise,
/// the filled polygon reaching value / <see cref="MaxValue"/> of the radius on each spoke (half the rectangle's smaller
/// side). Fewer than three values draw nothing.
/// </summary>
public sealed class RadarChart : Graphic
{
    private float[] _values = Array.Empty<float>();
    private float _max = 1f;

    public float[] Values
    {
        get => _values;
        set
        {
            _values = value ?? Array.Empty<float>();
            SetVerticesDirty();
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value > 0 ? value : 1f;
            SetVerticesDirty();
        }
    }

    /// <summary>Angle of the first spoke in degrees (90: straight up).</summary>
    public float StartAngle { get; set; } = 90f;

    /// <summary>Sets one value and redraws.</summary>
    public void SetValue(int index, float value)
    {
        if (index < 0 || index >= _values.Length) return;
        _values[index] = value;
        SetVerticesDirty();
    }

    /// <summary>The tip of spoke <paramref name="index"/> in the rectangle's space.</summary>
    public Vector2 PointOf(int index)
    {
        var rect = Node.Rect;
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        float radius = MathF.Min(rect.Width, rect.Height) / 2;
        float v = index >= 0 && index < _values.Length ? Math.Clamp(_values[index] / _max, 0, 1) : 0;
        float angle = (StartAngle + 360f * index / Math.Max(1, _values.Length)) * MathF.PI / 180f;
        return centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius * v;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        int n = _values.Length;
        if (n < 3) return;
        var rect = Node.Rect;
        Color32 c = Color;
        vh.AddVert(new Vector3(rect.X + rect.Width / 2, rect.Y + rect.Height / 2, 0), c, Vector2.Zero);
        for (int i = 0; i < n; i++)
        {
            var p = PointOf(i);
            vh.AddVert(new Vector3(p, 0), c, Vector2.Zero);
        }
        for (int i = 0; i < n; i++) vh.AddTriangle(0, 1 + i, 1 + (i + 1) % n);
    }
}
