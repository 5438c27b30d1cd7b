using System.Text;

namespace FW
{
    /// <summary>
    /// The host strings of short script strings that cross again and again (a format text, a name, a key): each is
    /// made once and handed out again while it stays in its slot. A string is found by its decoded text, which is
    /// compared in full on every hit, so a slot never answers for a different text (equal decoded text is the same
    /// string the decoder would make). Bounded: a fixed number of slots, a newer text taking the place of its pair's older one, and
    /// long strings are never kept.
    /// </summary>
    internal sealed class ScriptStringCache
    {
        /// <summary>Script strings longer than this (in bytes) are decoded anew each time.</summary>
        public const int MaxBytes = 96;

        private const int Slots = 256;
        private readonly string?[] _slots = new string?[Slots];

        /// <summary>The UTF-8 bytes as a host string, as <see cref="Encoding.UTF8"/> decodes them.</summary>
        public string Get(ReadOnlySpan<byte> utf8)
        {
            if (utf8.IsEmpty) return "";
            if (utf8.Length > MaxBytes) return Encoding.UTF8.GetString(utf8);
            // A byte decodes to at most one UTF-16 unit (a four-byte sequence to two), so this always fits.
            Span<char> chars = stackalloc char[MaxBytes];
            var text = chars[..Encoding.UTF8.GetChars(utf8, chars)];
            // The hash is the runtime's per-process seeded one: scripts cannot aim texts at one pair of slots. Each pair
            // keeps its two latest texts, so two texts that take turns never push each other out.
            int slot = (string.GetHashCode(text) & (Slots / 2 - 1)) * 2;
            var first = _slots[slot];
            if (first != null && text.SequenceEqual(first)) return first;
            var second = _slots[slot + 1];
            if (second != null && text.SequenceEqual(second))
            {
                _slots[slot + 1] = first;
                _slots[slot] = second;
                return second;
            }
            var made = new string(text);
            _slots[slot + 1] = first;
            _slots[slot] = made;
            return made;
        }
    }
}
