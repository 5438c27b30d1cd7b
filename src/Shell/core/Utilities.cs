using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Lantern.Engine.Core;
using Lantern.Engine.Physics2D;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;
using Lantern.Engine.Tweening;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;

namespace FW
{
    /// <summary>Stateless helpers for the shell and the game scripts.</summary>
    public static partial class Utilities
    {
        private const int Gib = 1 << 30, Mib = 1 << 20, Kib = 1 << 10;

        // Start codes (GB2312, high byte × 256 + low byte) of the level-one characters whose reading starts with
        // each letter; that level is ordered by reading, so the initial is the last start not above the code.
        private static readonly (int Start, char Letter)[] _gbInitials =
        {
            (45217, 'A'), (45253, 'B'), (45761, 'C'), (46318, 'D'), (46826, 'E'), (47010, 'F'), (47297, 'G'),
            (47614, 'H'), (48119, 'J'), (49062, 'K'), (49324, 'L'), (49896, 'M'), (50371, 'N'), (50614, 'O'),
            (50622, 'P'), (50906, 'Q'), (51387, 'R'), (51446, 'S'), (52218, 'T'), (52698, 'W'), (52980, 'X'),
            (53689, 'Y'), (54481, 'Z'),
        };

        private const int GbLevelOneEnd = 55290;

        internal static readonly Lazy<Encoding> Gb2312 = new(() =>
        {
            Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
            return Encoding.GetEncoding(936);
        });

        public static string GetFileSize(int filesize) => GetFileSize((long)filesize);

        /// <summary>Sizes of downloads, which may pass 2 GiB.</summary>
        public static string GetFileSize(long filesize)
        {
            if (filesize < 0) return "0";
            if (filesize >= Gib) return string.Format(CultureInfo.InvariantCulture, "{0:0.00} GB", (double)filesize / Gib);
            if (filesize >= Mib) return string.Format(CultureInfo.InvariantCulture, "{0:0.00} MB", (double)filesize / Mib);
            if (filesize < Kib) return string.Format(CultureInfo.InvariantCulture, "{0:0.00} bytes", filesize);
            return string.Format(CultureInfo.InvariantCulture, "{0:0.00} KB", (double)filesize / Kib);
        }

        /// <summary>Splits a flat object text such as {"a":"1","b":"2"} into a map; a repeated key throws.</summary>
        public static Dictionary<string, string> GetSplit(string str)
        {
            var result = new Dictionary<string, string>();
            if (string.IsNullOrEmpty(str)) return result;
            var text = str.Replace("{", "").Replace("}", "");
            foreach (var part in text.Split(','))
            {
                var pieces = part.Split(':');
                if (pieces.Length == 2) result.Add(pieces[0].Replace("\"", ""), pieces[1].Replace("\"", ""));
            }
            return result;
        }

        /// <summary>MD5 of the UTF-8 bytes, the 16 digest bytes read back as UTF-8 text.</summary>
        public static string MD5Encrypt(string strText) => Encoding.UTF8.GetString(MD5.HashData(Encoding.UTF8.GetBytes(strText ?? "")));

        /// <summary>MD5 of the ASCII bytes (other characters become "?"), as 32 lower-case hex digits.</summary>
        public static string GetMD5String(string sign) => Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(sign ?? "")));

        /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hex digits.</summary>
        public static string EncryptString(string str) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(str ?? "")));

        public static int GetByteCount(string str) => Encoding.UTF8.GetByteCount(str ?? "");

        /// <summary>The two-letter code of the current region.</summary>
        public static string GetCountry() => RegionInfo.CurrentRegion.TwoLetterISORegionName;

        /// <summary>True when the reference is empty or the object was destroyed.</summary>
        public static bool IsNull(object? obj) => obj is null || obj is EngineObject { IsAlive: false };

        public static void Exit() => CurrentWorld.Quit();

        public static void OpenURL(string pageUrl) => CurrentWorld.OpenUrl(pageUrl);

        /// <summary>The point at <paramref name="t"/> on the quadratic curve p0 → p1 → p2.</summary>
        public static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, float t)
        {
            float u = 1 - t;
            return u * u * p0 + 2 * u * t * p1 + t * t * p2;
        }

        /// <summary>
        /// A one-byte text in upper case; otherwise the initial letters of the readings of its Chinese characters
        /// (other characters are kept, upper-cased).
        /// </summary>
        public static string GetCharSpellCode(string CnChar)
        {
            if (string.IsNullOrEmpty(CnChar)) return "";
            if (Encoding.UTF8.GetByteCount(CnChar) == 1) return CnChar.ToUpperInvariant();
            var sb = new StringBuilder(CnChar.Length);
            foreach (var rune in CnChar.EnumerateRunes())
            {
                var initial = InitialOf(rune);
                if (initial != null) sb.Append(initial.Value);
                else sb.Append(rune.ToString().ToUpperInvariant());
            }
            return sb.ToString();
        }

        /// <summary>The application package name from the platform activity; "null" when it cannot be had.</summary>
        public static string GetPackageName()
        {
            try
            {
                var query = PlayerActivity.GetPackageName ?? throw new InvalidOperationException("the platform activity is not available");
                return query() ?? "null";
            }
            catch (Exception e)
            {
                CurrentWorld.Log.Warning("[GetPackageName] not found: " + e);
                return "null";
            }
        }

        /// <summary>The 2D colliders on layer <paramref name="layer"/> overlapping the circle.</summary>
        public static Collider2D[] GetOverlapCircleAll(Vector2 position, float separationDistance, int layer) =>
            Physics2D.OverlapCircleAll(position, separationDistance, 1 << (layer & 31));

        /// <summary>Whether the bounding boxes of the two colliders intersect.</summary>
        public static bool IsTouching(Collider2D colliderA, Collider2D colliderB) =>
            colliderA != null && colliderB != null && Physics2D.BoundsIntersect(colliderA, colliderB);

        /// <summary>Bytes the engine has allocated now; the memory clean-up compares it with its threshold.</summary>
        public static Func<long> AllocatedMemory
        {
            get => Slots._allocatedMemory ?? (() => GC.GetTotalMemory(false));
            set => Slots._allocatedMemory = value;
        }

        // Per run (see RunContext): one set for the player's process, one per test; unset reads the managed heap.
        private sealed class RunSlots
        {
            public Func<long>? _allocatedMemory;
        }

        private static RunSlots Slots => RunContext.Current.Part<RunSlots>();

        /// <summary>
        /// The text with no-break spaces, cut to what the component shows in its rectangle: the visible characters
        /// less three, followed by "...".
        /// </summary>
        public static string TextWithEllipsis(UIText textComponent, string value)
        {
            var text = (value ?? "").Replace(' ', '\u00A0');
            var generator = new TextGenerator();
            generator.Populate(text, textComponent.BuildSettings());
            int visible = generator.CharacterCountVisible;
            if (visible >= text.Length) return text;
            return text[..Math.Max(0, visible - 3)] + "...";
        }

        /// <summary>Above 50 MB allocated: a full collection of the script heap, the resource manager's release pass, then pending finalizers.</summary>
        public static void CallGC()
        {
            try
            {
                if (AllocatedMemory() / 1_000_000.0 <= 50) return;
                if (LuaManager.HasInstance) LuaManager.Instance.luaEnv?.FullGc();
                if (ResourceManager.HasInstance) ResourceManager.Instance.CallGC();
                GC.WaitForPendingFinalizers();
            }
            catch (Exception e)
            {
                CurrentWorld.Log.Warning("[CallGC] error: " + e);
            }
        }

        /// <summary>Sets the limit of the object's name-length checker.</summary>
        public static void SetInputField(SceneObject obj, int count)
        {
            var checker = obj?.GetComponent<CheckNameLengthScript>();
            if (checker != null) checker.CHARACTER_LIMIT = count;
        }

        /// <summary>The screen point in the rectangle's own space; zero when it cannot be converted.</summary>
        public static Vector2 ScreenPointToUIPoint(LayoutNode rect, Vector2 screenPos, object? camera = null) =>
            rect != null && rect.ScreenPointToLocalPoint(screenPos, out var local) ? local : Vector2.Zero;

        /// <summary>The screen point as a world point in the plane of the rectangle (UI world space is screen pixels from the bottom-left).</summary>
        public static Vector3 ScreenPointToWorldPoint(LayoutNode rect, Vector2 screenPos)
        {
            float height = CurrentWorld.Screen.Height;
            return new Vector3(screenPos.X, height - screenPos.Y, rect?.Transform.Position.Z ?? 0);
        }

        /// <summary>The world point's position on the screen as a fraction (0..1 each way), times the canvas rectangle's size.</summary>
        public static Vector2 WorldToUGUIPosition(LayoutNode canvasRectTransform, object? camera, Vector3 worldPosition)
        {
            var screen = CurrentWorld.Screen;
            var viewport = new Vector2(worldPosition.X / Math.Max(1, screen.Width), worldPosition.Y / Math.Max(1, screen.Height));
            var size = canvasRectTransform.Rect;
            return new Vector2(viewport.X * size.Width, viewport.Y * size.Height);
        }

        /// <summary>Counts a number from one value to another over <paramref name="time"/> seconds, reporting each step rounded down.</summary>
        public static Tween SetTextDoTweenAni(float mOldScore, float newScore, float time, Action<int>? finish) =>
            Tween.Float(mOldScore, newScore, time, v => finish?.Invoke((int)MathF.Floor(v)));

        /// <summary>A flight along a curve that bows 2 units up between the ends, turning <paramref name="arrow"/> along its path.</summary>
        public static Tween SetDoTweenFly(Vector3 startPos, Vector3 endPos, float totalTime, Transform? arrow, Action<Vector3>? onUpdate, Action? onFinish)
        {
            var control = (startPos + endPos) / 2 + new Vector3(0, 2, 0);
            var tween = Tween.Float(0f, 1f, totalTime, t =>
            {
                var position = Bezier(startPos, control, endPos, t);
                float ahead = totalTime > 0 ? MathF.Min(t + (float)CurrentWorld.Time.DeltaTime / totalTime, 1f) : 1f;
                var next = Bezier(startPos, control, endPos, ahead);
                if (arrow != null)
                {
                    var d = next - position;
                    float degrees = MathF.Atan2(d.Y, d.X) * 57.29578f;
                    arrow.LocalEulerZ = degrees;
                }
                onUpdate?.Invoke(position);
            }).SetEase(Ease.Linear);
            if (onFinish != null) tween.OnComplete(onFinish);
            return tween;
        }

        private static char? InitialOf(Rune rune)
        {
            if (rune.Value < 0x4E00 || rune.Value > 0x9FFF) return null;
            var bytes = Gb2312.Value.GetBytes(rune.ToString());
            if (bytes.Length != 2) return null;
            int code = bytes[0] * 256 + bytes[1];
            if (code < _gbInitials[0].Start || code >= GbLevelOneEnd) return null;
            char letter = _gbInitials[0].Letter;
            foreach (var (start, l) in _gbInitials)
            {
                if (code < start) break;
                letter = l;
            }
            return letter;
        }

        private static World CurrentWorld => World.RequireCurrent();
    }
}
