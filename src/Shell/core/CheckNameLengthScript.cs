using System.Text;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Controls;

namespace FW
{
    /// <summary>Keeps the text of an input field within <see cref="CHARACTER_LIMIT"/> units of the chosen kind.</summary>
    public class CheckNameLengthScript : Component
    {
        public enum SplitType
        {
            /// <summary>ASCII characters count 1, others 2.</summary>
            ASCII,

            /// <summary>Bytes in the GB2312 code page.</summary>
            GB,

            /// <summary>UTF-16 code units.</summary>
            Unicode,

            /// <summary>UTF-8 bytes.</summary>
            UTF8,
        }

        public InputField? input;
        public int CHARACTER_LIMIT = 12;
        public SplitType m_SplitType = SplitType.ASCII;

        protected override void OnUpdate() => Check();

        /// <summary>Cuts the field's text back to the limit.</summary>
        public void Check()
        {
            if (input == null) return;
            var cut = GetSplitName(m_SplitType);
            if (cut != input.Text) input.Text = cut;
        }

        /// <summary>The field's text cut after the last whole character within the limit, counted as <paramref name="checkType"/>.</summary>
        public string GetSplitName(SplitType checkType)
        {
            var text = input?.Text ?? "";
            int used = 0;
            var sb = new StringBuilder();
            foreach (var rune in text.EnumerateRunes())
            {
                int cost = checkType switch
                {
                    SplitType.ASCII => rune.IsAscii ? 1 : 2,
                    SplitType.GB => Utilities.Gb2312.Value.GetByteCount(rune.ToString()),
                    SplitType.Unicode => rune.Utf16SequenceLength,
                    _ => rune.Utf8SequenceLength,
                };
                if (used + cost > CHARACTER_LIMIT) break;
                used += cost;
                sb.Append(rune.ToString());
            }
            return sb.ToString();
        }
    }
}
