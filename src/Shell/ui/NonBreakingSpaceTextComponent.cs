using System.Text;
using System.Text.RegularExpressions;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;

namespace FW
{
    /// <summary>Keeps the lines of its text from breaking at spaces by turning them into no-break spaces.</summary>
    public class NonBreakingSpaceTextComponent : Component
    {
        public static readonly string no_breaking_space = "\u00A0";
        private static readonly Regex s_Chinese = new("[一-龥]+", RegexOptions.Compiled);

        public UIText? text;

        protected override void OnCreate()
        {
            text = GetComponent<UIText>();
            if (text != null) text.VerticesDirtied += OnTextChange;
        }

        protected override void OnDestroy()
        {
            if (text != null) text.VerticesDirtied -= OnTextChange;
        }

        public void OnTextChange()
        {
            if (text == null) return;
            if (HasChinese(text.Text)) OnTextCN();
            else OnTextEN();
        }

        public void OnTextCN()
        {
            if (text == null) return;
            var value = text.Text;
            if (value.Contains(' ') || value.Contains('\u3000')) text.Text = value.Replace(" ", no_breaking_space);
        }

        /// <summary>Every space becomes a no-break space; letters outside ASCII stay as they are.</summary>
        public void OnTextEN()
        {
            if (text == null) return;
            var value = text.Text;
            if (value.Contains(' ')) text.Text = value.Replace(" ", no_breaking_space);
        }

        public static bool HasChinese(string value) => !string.IsNullOrEmpty(value) && s_Chinese.IsMatch(value);

        /// <summary>
        /// No-break spaces back to spaces, then type 1: to ASCII ("?" for every other character); type 2: ASCII
        /// bytes read as UTF-8; any other type: only the first step.
        /// </summary>
        public static string utf8_ASCII(string text, int type)
        {
            text = (text ?? "").Replace(no_breaking_space, " ");
            return type switch
            {
                1 => Encoding.ASCII.GetString(Encoding.ASCII.GetBytes(text)),
                2 => Encoding.UTF8.GetString(Encoding.ASCII.GetBytes(text)),
                _ => text,
            };
        }
    }
}
