namespace Lantern.Engine.Text;

/// <summary>
/// Where a line may break. Latin text breaks after spaces; Chinese and Japanese text may break
/// between any two characters, except before closing punctuation (，。」 and the like) or after
/// opening punctuation (（「), so a line never starts with a comma or ends with an open bracket.
/// Hangul is broken at spaces like Latin.
/// </summary>
internal static class LineBreakRules
{
    private const string NoBreakBefore =
        "!%),.:;?]}¢°·'\"’”†‡›℃∶、。〃〆〕〗〞﹚﹜！＂％＇），．：；？］｝～–—•〉》」︰﹐﹑﹒﹓﹔﹕﹖﹗｜､』】〙〟｠»ヽヾーァィゥェォッャュョヮヵヶぁぃぅぇぉっゃゅょゎゕゖ々〻‐゠〜‼⁇⁈⁉・…";

    private const string NoBreakAfter = "([{£¥'\"‘“‵〈《「『〔〖【〘〝﹙﹛（｛［｟«";

    /// <summary>Spaces a line may break after; they hang at the end of the line and add no width to it.</summary>
    public static bool IsBreakingSpace(int cp) =>
        cp is ' ' or '\t' or 0x3000 or 0x200B or 0x1680 || (cp >= 0x2000 && cp <= 0x200A && cp != 0x2007);

    /// <summary>Characters that break lines anywhere around them.</summary>
    public static bool IsIdeographic(int cp) =>
        (cp >= 0x2E80 && cp <= 0x2FFF) ||   // radicals
        (cp >= 0x3000 && cp <= 0x303F) ||   // CJK symbols and punctuation
        (cp >= 0x3040 && cp <= 0x31FF) ||   // kana, bopomofo, kanbun
        (cp >= 0x3200 && cp <= 0x4DBF) ||   // enclosed, compatibility, extension A
        (cp >= 0x4E00 && cp <= 0x9FFF) ||   // unified ideographs
        (cp >= 0xF900 && cp <= 0xFAFF) ||   // compatibility ideographs
        (cp >= 0xFE30 && cp <= 0xFE4F) ||   // vertical forms
        (cp >= 0xFF00 && cp <= 0xFF60) ||   // full-width forms
        (cp >= 0xFFE0 && cp <= 0xFFE6) ||
        (cp >= 0x20000 && cp <= 0x3FFFF);   // supplementary ideographs

    public static bool ForbidsBreakBefore(int cp) => cp < 0x10000 && NoBreakBefore.Contains((char)cp);

    public static bool ForbidsBreakAfter(int cp) => cp < 0x10000 && NoBreakAfter.Contains((char)cp);

    /// <summary>
    /// Whether a line may break between two adjacent printed characters (neither a breaking
    /// space; those are handled by the caller). Quad placeholders count as ideographic.
    /// </summary>
    public static bool CanBreakBetween(int before, bool beforeIsQuad, int after, bool afterIsQuad)
    {
        bool ideographic = beforeIsQuad || afterIsQuad || IsIdeographic(before) || IsIdeographic(after);
        if (!ideographic) return false;
        if (!afterIsQuad && ForbidsBreakBefore(after)) return false;
        if (!beforeIsQuad && ForbidsBreakAfter(before)) return false;
        return true;
    }
}
