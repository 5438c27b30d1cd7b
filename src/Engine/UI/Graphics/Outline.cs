using System.Numerics;

namespace Lantern.Engine.UI.Graphics;

/// <summary>A <see cref="Shadow"/> drawn four times, moved diagonally each way, so the graphic gets a border.</summary>
public class Outline : Shadow
{
    protected override void AddCopies(List<Rendering.UIVertex> output, List<int> indices)
    {
        var d = EffectDistance;
        AppendCopy(output, indices, new Vector2(d.X, d.Y), EffectColor);
        AppendCopy(output, indices, new Vector2(d.X, -d.Y), EffectColor);
        AppendCopy(output, indices, new Vector2(-d.X, d.Y), EffectColor);
        AppendCopy(output, indices, new Vector2(-d.X, -d.Y), EffectColor);
    }
}
