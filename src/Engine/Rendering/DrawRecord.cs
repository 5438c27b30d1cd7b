using System.Drawing;

namespace Lantern.Engine.Rendering;

/// <summary>
/// What the headless renderer was asked to draw in one call: the target (null: the screen), the texture, the
/// material with a copy of its values at that moment, the vertex and triangle counts, the bounds of the
/// vertices in target pixels (after the call's transform) and the colour of the first vertex.
/// </summary>
public sealed record DrawRecord(
    RenderTexture? Target,
    Texture2D? Texture,
    Material? Material,
    IReadOnlyDictionary<string, object> MaterialValues,
    int VertexCount,
    int TriangleCount,
    RectangleF Bounds,
    RectangleF? Clip,
    Color32 FirstColor)
{
    /// <summary>The shader the call drew with (the built-in one without a material).</summary>
    public string ShaderName => Material?.Shader.Name ?? Shader.UIDefault;

    /// <summary>The centre of <see cref="Bounds"/>.</summary>
    public System.Numerics.Vector2 Centre => new(Bounds.X + Bounds.Width / 2, Bounds.Y + Bounds.Height / 2);
}
