using System.Numerics;

namespace Lantern.Engine.Text;

/// <summary>
/// A placeholder quad produced by a <c>&lt;quad .../&gt;</c> tag. <see cref="VertexIndex"/> is its
/// first vertex (TL; the last one, BL, is +3) or -1 when its line was truncated.
/// <see cref="Position"/> is the bottom-left corner and <see cref="Size"/> the extent in local units;
/// <see cref="UvRect"/> (x, y, width, height, y from the top) is what the tag asked for.
/// </summary>
public readonly record struct TextQuadInfo(
    int CharIndex,
    int TagLength,
    int VertexIndex,
    string? Name,
    int Material,
    Vector2 Position,
    Vector2 Size,
    Vector4 UvRect);
