using System.Numerics;

namespace Lantern.Engine.Text;

/// <summary>
/// Layout of one UTF-16 character of the source text (tag characters included, with zero advance).
/// <see cref="CursorPosition"/> is where a caret before the character goes: x at the pen, y at the
/// top of its line, in the rectangle's local units (y up). <see cref="VertexIndex"/> is the first
/// of the character's 4 vertices, or -1 when it has no quad (spaces, tags, truncated lines).
/// </summary>
public readonly record struct TextCharacterInfo(Vector2 CursorPosition, float Advance, int VertexIndex, int LineIndex);
