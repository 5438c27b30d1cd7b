using System.Text;
using System.Text.RegularExpressions;
using Lantern.Engine.UI.Graphics;

namespace FW
{
    /// <summary>Width of a text with colour or style tags, as a given UI text would draw it.</summary>
    public static class FontText
    {
        private static readonly Regex s_TagPair = new("<(.*?)>(.*?)<(.*?)>", RegexOptions.Compiled);

        /// <summary>
        /// The width in pixels of <paramref name="message"/> in the font, size and style of <paramref name="text"/>:
        /// tag pairs contribute their inner text only. 0 without a text or font.
        /// </summary>
        public static float CalculateLengthOfText(string message, UIText text)
        {
            if (string.IsNullOrEmpty(message) || text?.Font == null) return 0;
            var matches = s_TagPair.Matches(message);
            if (matches.Count > 0)
            {
                var inner = new StringBuilder();
                foreach (Match m in matches) inner.Append(m.Groups[2].ValueSpan);
                message = s_TagPair.Replace(message, "") + inner;
            }
            var font = text.Font;
            font.RequestCharacters(message, text.FontSize, text.FontStyle);
            return font.MeasureWidth(message, text.FontSize, text.FontStyle);
        }
    }
}
