using Lantern.Engine.Rendering;

namespace Lantern.Player.Drawing;

/// <summary>Numbers drawn as seven-segment digits made of quads, for screens that must not depend on fonts.</summary>
public static class SegmentDigits
{
    // Bits: a (top), b (upper right), c (lower right), d (bottom), e (lower left), f (upper left), g (middle).
    private static readonly byte[] Masks =
    {
        0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110,
        0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111,
    };

    /// <summary>Width of one digit cell (spacing included) for digits <paramref name="height"/> pixels tall.</summary>
    public static float Advance(float height) => height * 0.7f;

    /// <summary>Which segments light up for <paramref name="digit"/> (bit 0 = top, then clockwise, bit 6 = middle).</summary>
    public static int SegmentsOf(int digit) => Masks[digit];

    /// <summary>Appends the decimal digits of <paramref name="value"/> with the top-left corner at (x, y); returns the width used.</summary>
    public static float AddNumber(Mesh mesh, long value, float x, float y, float height, Color32 color)
    {
        string digits = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        float advance = Advance(height);
        for (int i = 0; i < digits.Length; i++)
        {
            char ch = digits[i];
            if (ch == '-') AddSegments(mesh, 1 << 6, x + i * advance, y, height, color);
            else AddSegments(mesh, Masks[ch - '0'], x + i * advance, y, height, color);
        }
        return digits.Length * advance;
    }

    private static void AddSegments(Mesh mesh, int mask, float x, float y, float h, Color32 color)
    {
        float w = h * 0.55f, t = h * 0.12f, half = h / 2;
        if ((mask & 1) != 0) Shapes.Rect(mesh, x + t, y, w - 2 * t, t, color);
        if ((mask & 2) != 0) Shapes.Rect(mesh, x + w - t, y + t, t, half - 1.5f * t, color);
        if ((mask & 4) != 0) Shapes.Rect(mesh, x + w - t, y + half + t / 2, t, half - 1.5f * t, color);
        if ((mask & 8) != 0) Shapes.Rect(mesh, x + t, y + h - t, w - 2 * t, t, color);
        if ((mask & 16) != 0) Shapes.Rect(mesh, x, y + half + t / 2, t, half - 1.5f * t, color);
        if ((mask & 32) != 0) Shapes.Rect(mesh, x, y + t, t, half - 1.5f * t, color);
        if ((mask & 64) != 0) Shapes.Rect(mesh, x + t, y + half - t / 2, w - 2 * t, t, color);
    }
}
