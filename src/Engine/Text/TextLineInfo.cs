namespace Lantern.Engine.Text;

/// <summary>
/// One laid-out line: index of its first source character, its height (ascent + descent + gap of
/// its tallest run), the y of its top in local units (y up), and its width without trailing spaces.
/// </summary>
public readonly record struct TextLineInfo(int StartCharIndex, float Height, float Top, float Width);
